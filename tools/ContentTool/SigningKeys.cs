using System.Text;
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.Engine;

namespace Brandolix.ContentTool;

/// <summary>
/// The catalog signing key of whoever builds content. It lives outside every build output
/// (by default in the user's configuration folder) and is never shipped; the player gets
/// only the public key.
/// </summary>
public static class SigningKeys
{
    public const string EnvironmentVariable = "BRANDOLIX_SIGNING_KEY";

    /// <summary>The key file used when no --signing-key is given.</summary>
    public static string DefaultPath =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } path
            ? path
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create),
                "brandolix", "content-signing-key.pem");

    /// <summary>Writes a new key pair: the private key to <paramref name="path"/> (owner-only), the public key beside it as ".pub".</summary>
    public static string Create(string path) =>
        TryCreate(path) ?? throw new ContentException($"{path}: a key file is already there; it is not overwritten");

    /// <summary>Makes a key pair unless a key file is there; true when this call made it.</summary>
    public static bool CreateIfMissing(string path) => TryCreate(path) is not null;

    /// <summary>
    /// The key appears whole or not at all, and only once: when another process makes it at the same
    /// moment, the first one's key stays and this call gives null, as for a key that was already there.
    /// </summary>
    private static string? TryCreate(string path)
    {
        if (File.Exists(path))
            return null;
        var (pem, publicKey) = CatalogSigner.CreateKeyPair();
        if (!AtomicFile.WriteNew(path, Encoding.UTF8.GetBytes(pem), UnixFileMode.UserRead | UnixFileMode.UserWrite))
            return null;
        AtomicFile.Write(path + ".pub", Encoding.UTF8.GetBytes(publicKey + "\n"));
        return publicKey;
    }

    /// <summary>Reads a key file; the default one is made on first use.</summary>
    public static string Load(string? path, TextWriter output)
    {
        string file = path ?? DefaultPath;
        if (!File.Exists(file))
        {
            if (path is not null)
                throw new ContentException($"{file}: the signing key file does not exist (make one with \"content keygen --out {file}\")");
            if (CreateIfMissing(file))
                output.WriteLine($"made a new signing key at {file}");
        }
        string pem = File.ReadAllText(file);
        try
        {
            CatalogSigner.PublicKeyOf(pem); // says clearly when the file is not a key
        }
        catch (ContentException ex)
        {
            throw new ContentException($"{file}: {ex.Message}", ex);
        }
        return pem;
    }
}
