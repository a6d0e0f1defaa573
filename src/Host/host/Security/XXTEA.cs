using System.Text;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host.Security;

/// <summary>
/// The XXTEA block cipher (Corrected Block TEA) over bytes and UTF-8 text. The whole input is one
/// block of little-endian 32-bit words with the byte count appended as one more word; the key is
/// fitted to 16 bytes. Enciphered script assets depend on every one of these conventions.
/// </summary>
/// <remarks>
/// From Lua a string is its bytes, so a script's string always meets the byte forms (a table of
/// byte values does too); the text forms give the same result for UTF-8 text and serve C# callers.
/// </remarks>
[LuaVisible(Constructible = false)]
public sealed class XXTEA
{
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private const uint delta = 0x9E3779B9;

    private XXTEA() { }

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        ArgumentNullException.ThrowIfNull(key);
        return ToByteArray(Encrypt(ToUInt32Array(data, true), ToUInt32Array(FixKey(key), false)), false)!;
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(Utf8(data, nameof(data)), key);

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Utf8(key, nameof(key)));

    public static byte[] Encrypt(string data, string key) => Encrypt(Utf8(data, nameof(data)), Utf8(key, nameof(key)));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>The plain bytes, or none when the stored byte count does not fit the data (wrong key, damaged data).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        ArgumentNullException.ThrowIfNull(key);
        return ToByteArray(Decrypt(ToUInt32Array(data, false), ToUInt32Array(FixKey(key), false)), true);
    }

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, Utf8(key, nameof(key)));

    public static byte[]? DecryptBase64String(string data, byte[] key) => Decrypt(FromBase64(data), key);

    public static byte[]? DecryptBase64String(string data, string key) => Decrypt(FromBase64(data), key);

    public static string DecryptToString(byte[] data, byte[] key) => Text(Decrypt(data, key));

    public static string DecryptToString(byte[] data, string key) => Text(Decrypt(data, key));

    public static string DecryptBase64StringToString(string data, byte[] key) => Text(DecryptBase64String(data, key));

    public static string DecryptBase64StringToString(string data, string key) => Text(DecryptBase64String(data, key));

    private static byte[] Utf8(string text, string name) =>
        utf8.GetBytes(text ?? throw new ArgumentNullException(name));

    private static byte[] FromBase64(string data) =>
        Convert.FromBase64String(data ?? throw new ArgumentNullException(nameof(data)));

    private static string Text(byte[]? plain) =>
        utf8.GetString(plain ?? throw new InvalidDataException("the data does not decipher under this key"));

    private static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z = v[n], y, sum = 0;
        int q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + delta);
            uint e = sum >> 2 & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = unchecked(v[p] += MX(sum, y, z, p, e, k));
            }
            y = v[0];
            z = unchecked(v[n] += MX(sum, y, z, p, e, k));
        }
        return v;
    }

    private static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z, y = v[0];
        int q = 6 + 52 / (n + 1);
        uint sum = unchecked((uint)q * delta);
        while (sum != 0)
        {
            uint e = sum >> 2 & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = unchecked(v[p] -= MX(sum, y, z, p, e, k));
            }
            z = v[n];
            y = unchecked(v[0] -= MX(sum, y, z, p, e, k));
            sum = unchecked(sum - delta);
        }
        return v;
    }

    private static uint MX(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked(((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z)));

    /// <summary>Exactly 16 bytes: cut, or filled up with zeros.</summary>
    private static byte[] FixKey(byte[] key)
    {
        if (key.Length == 16) return key;
        var fixedKey = new byte[16];
        Array.Copy(key, fixedKey, Math.Min(key.Length, 16));
        return fixedKey;
    }

    private static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        int length = data.Length;
        int n = (length + 3) >> 2;
        var result = new uint[includeLength ? n + 1 : n];
        if (includeLength) result[n] = (uint)length;
        for (int i = 0; i < length; i++)
            result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        return result;
    }

    private static byte[]? ToByteArray(uint[] data, bool includeLength)
    {
        long n = (long)data.Length << 2;
        if (includeLength)
        {
            long m = data[^1];
            n -= 4;
            if (m < n - 3 || m > n) return null;
            n = m;
        }
        var result = new byte[n];
        for (int i = 0; i < n; i++)
            result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }
}
