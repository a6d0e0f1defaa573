using System.Text;
using Brandolix.Content.Formats;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host.Security;

/// <summary>
/// The script face of the XXTEA cipher (<see cref="XxteaCipher"/>) over bytes and UTF-8 text,
/// with Base64 forms.
/// </summary>
/// <remarks>
/// From Lua a string is its bytes, so a script's string always meets the byte forms (a table of
/// byte values does too); the text forms give the same result for UTF-8 text and serve C# callers.
/// </remarks>
[LuaVisible(Constructible = false)]
public sealed class XXTEA
{
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private XXTEA() { }

    public static byte[] Encrypt(byte[] data, byte[] key) => XxteaCipher.Encrypt(data, key);

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(Utf8(data, nameof(data)), key);

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Utf8(key, nameof(key)));

    public static byte[] Encrypt(string data, string key) => Encrypt(Utf8(data, nameof(data)), Utf8(key, nameof(key)));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>The plain bytes, or none when the stored byte count does not fit the data (wrong key, damaged data).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key) => XxteaCipher.Decrypt(data, key);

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
}
