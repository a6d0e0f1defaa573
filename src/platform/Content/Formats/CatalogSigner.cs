using System.Security.Cryptography;
using System.Text;

namespace Brandolix.Content.Formats;

/// <summary>
/// Catalog signatures: ECDSA over P-256 with SHA-256, the signature stored as Base64 of its
/// fixed 64-byte form. The private key stays with whoever builds content; the player only
/// holds the public key (Base64 of its SubjectPublicKeyInfo) in its package settings.
/// </summary>
public static class CatalogSigner
{
    /// <summary>A new key pair: the private key as PEM (PKCS#8) and the public key as Base64.</summary>
    public static (string PrivateKeyPem, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The Base64 public key that belongs to a PEM private key.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = LoadPrivateKey(privateKeyPem, "the signing key");
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Signature file text for some catalog bytes.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        using var key = LoadPrivateKey(privateKeyPem, "the signing key");
        byte[] signature = key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature) + "\n");
    }

    /// <summary>True when <paramref name="signatureFile"/> is a valid signature of <paramref name="data"/> by the key.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile, string publicKey)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        if (signature.Length != 64)
            return false;
        using var key = LoadPublicKey(publicKey);
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// A catalog and its signature as one file: the signature file's line, then the catalog's bytes.
    /// Written in one rename, a pair can never hold the signature of another catalog.
    /// </summary>
    public static byte[] Pair(ReadOnlySpan<byte> catalogJson, ReadOnlySpan<byte> signatureFile)
    {
        var line = signatureFile.TrimEnd("\r\n"u8);
        return [.. line, (byte)'\n', .. catalogJson];
    }

    /// <summary>The catalog and the signature of a <see cref="Pair"/>; false when the bytes hold no signature line.</summary>
    public static bool TrySplit(ReadOnlySpan<byte> pair, out byte[] catalogJson, out byte[] signatureFile)
    {
        int end = pair.IndexOf((byte)'\n');
        catalogJson = end < 0 ? [] : pair[(end + 1)..].ToArray();
        signatureFile = end < 0 ? [] : pair[..(end + 1)].ToArray();
        return end >= 0;
    }

    /// <summary>Reads a Base64 SubjectPublicKeyInfo of a P-256 key, or explains what is wrong with it.</summary>
    public static ECDsa LoadPublicKey(string publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.KeySize != 256)
                throw new ContentException("the catalog public key is not a P-256 key");
            return key;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new ContentException("the catalog public key is not a Base64 P-256 public key", ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static ECDsa LoadPrivateKey(string pem, string what)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
                throw new ContentException($"{what} is not a P-256 key");
            return key;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentException($"{what} is not a PEM EC private key", ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
