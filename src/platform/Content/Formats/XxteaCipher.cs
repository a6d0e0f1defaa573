namespace Brandolix.Content.Formats;

/// <summary>
/// The XXTEA block cipher (Corrected Block TEA) over bytes. The whole input is one block of
/// little-endian 32-bit words with the byte count appended as one more word; the key is fitted to
/// 16 bytes. Enciphered script assets (<see cref="LuaAssetFile"/>) depend on every one of these
/// conventions: the content tool enciphers with it and the host deciphers with it.
/// </summary>
public static class XxteaCipher
{
    private const uint delta = 0x9E3779B9;

    /// <summary>The encipherment of <paramref name="data"/>; empty data comes back as it is, without looking at the key.</summary>
    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        ArgumentNullException.ThrowIfNull(key);
        return ToByteArray(Encrypt(ToUInt32Array(data, true), ToUInt32Array(FixKey(key), false)), false)!;
    }

    /// <summary>The plain bytes, or none when the stored byte count does not fit the data (wrong key, damaged data).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        ArgumentNullException.ThrowIfNull(key);
        return ToByteArray(Decrypt(ToUInt32Array(data, false), ToUInt32Array(FixKey(key), false)), true);
    }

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
