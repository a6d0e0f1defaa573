/*
 * Pins down how the XXTEA class behaves when called from C# and when reached from Lua as
 * Host.Security.XXTEA. The tests cover a fixed text and cipher pair, output sizes, the fitting of
 * keys, bad inputs and the errors a script sees. The C# calls are static and need no set-up, while
 * the script calls run in the Env that comes with the LuaHostTest base. Failure has two forms that
 * the tests keep apart: Decrypt returns null for data that does not decipher, and DecryptToString
 * throws.
 */
using System.Text;
using Brandolix.Host.Security;
using Brandolix.Lua;

namespace Brandolix.Tests.Host.Lua;

public sealed class XxteaTests : LuaHostTest
{
    /// <summary>
    /// Twelve bytes, so tests using it also go through the padding of short keys; the same text is
    /// spelt out again below where a string key must match it.
    /// </summary>
    private static readonly byte[] Key = Encoding.ASCII.GetBytes("0123456789AB");

    [Fact]
    public void A_published_vector_enciphers_and_deciphers_alike_from_CSharp_and_from_Lua()
    {
        // The reference vector of a widely used XXTEA library with the same length word and key fitting.
        const string plain = "Hello World! 你好，中国🇨🇳！";
        const string cipher = "D4t0rVXUDl3bnWdERhqJmFIanfn/6zAxAY9jD6n9MSMQNoD8TOS4rHHcGuE=";
        Assert.Equal(cipher, XXTEA.EncryptToBase64String(plain, "1234567890"));
        Assert.Equal(cipher, XXTEA.EncryptToBase64String(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes("1234567890")));
        Assert.Equal(plain, XXTEA.DecryptBase64StringToString(cipher, "1234567890"));
        Assert.Equal(Encoding.UTF8.GetBytes(plain), XXTEA.Decrypt(Convert.FromBase64String(cipher), "1234567890"));

        Env.Globals.Set("plain", plain);
        // The last result compares two separately made byte results with Lua's ==, so it is true
        // only if bytes compare by content in a script, as Lua strings do.
        Assert.Equal(new object?[] { cipher, plain, plain, true }, Env.Execute("""
            local X = Host.Security.XXTEA
            local c = X.EncryptToBase64String(plain, '1234567890')
            local bytes = X.Encrypt(plain, '1234567890')
            return c, X.DecryptBase64StringToString(c, '1234567890'), X.DecryptToString(bytes, '1234567890'),
                   X.Decrypt(bytes, '1234567890') == X.DecryptBase64String(c, '1234567890')
            """, "t"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 8)]
    [InlineData(3, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(64, 68)]
    public void The_result_is_the_data_in_whole_words_plus_a_length_word_and_deciphers_back(int length, int expected)
    {
        // A length of 0 gives an empty array, and the bytes otherwise count up from 1.
        var data = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        var cipher = XXTEA.Encrypt(data, Key);
        // Five bytes fill two 4-byte words (8) and the length word makes 12; empty data gets no
        // length word and stays at 0.
        Assert.Equal(expected, cipher.Length);
        // With no data both sides would be empty and equal, so the check is skipped for length 0.
        if (length > 0) Assert.NotEqual(data, cipher.AsSpan(0, length).ToArray());
        Assert.Equal(data, XXTEA.Decrypt(cipher, Key));
        Assert.Equal(data, XXTEA.Decrypt(cipher, "0123456789AB"));
    }

    [Fact]
    public void Keys_are_fitted_to_16_bytes_and_a_text_key_is_its_UTF8_bytes()
    {
        var data = Encoding.UTF8.GetBytes("return 42");
        var one = XXTEA.Encrypt(data, [7]);
        Assert.Equal(one, XXTEA.Encrypt(data, [7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        // The two keys agree in their first 16 bytes and differ only after them, so equal results
        // show that the rest is cut off.
        Assert.Equal(XXTEA.Encrypt(data, "0123456789abcdefXYZ"), XXTEA.Encrypt(data, "0123456789abcdef!!"));
        Assert.Equal(XXTEA.Encrypt(data, "ключ"), XXTEA.Encrypt(data, Encoding.UTF8.GetBytes("ключ")));
        Assert.Equal(XXTEA.Encrypt("return 42", Key), XXTEA.Encrypt(data, Key));
    }

    [Fact]
    public void Short_empty_wrong_key_and_damaged_inputs_give_none_or_an_error_never_wrong_lengths()
    {
        Assert.Empty(XXTEA.Decrypt([0, 0, 0, 0], Key)!);          // one word reading 0: nothing enciphered
        Assert.Empty(XXTEA.Decrypt([0], Key)!);
        // A single word leaves no room for data beside the length, so a nonzero reading gives
        // null, wherever in the word the nonzero byte stands.
        Assert.Null(XXTEA.Decrypt([1, 0, 0, 0], Key));
        Assert.Null(XXTEA.Decrypt([0, 0, 0, 1], Key));
        Assert.Null(XXTEA.Decrypt([9, 9], Key));

        Assert.Empty(XXTEA.Encrypt([], Key));
        Assert.Empty(XXTEA.Encrypt([], (byte[])null!));           // a byte key is not looked at for empty data
        Assert.Empty(XXTEA.Decrypt([], Key)!);
        Assert.Equal("", XXTEA.EncryptToBase64String("", Key));
        Assert.Equal("", XXTEA.DecryptBase64StringToString("", Key));

        var cipher = XXTEA.Encrypt(Encoding.UTF8.GetBytes("print('secret module')"), Key);
        Assert.Null(XXTEA.Decrypt(cipher, "another key!"));
        Assert.Null(XXTEA.Decrypt(cipher[..^4], Key));            // truncated by a word
        var damaged = (byte[])cipher.Clone();
        // Changing one bit is enough for Decrypt to return null instead of altered data.
        damaged[^1] ^= 0x40;
        Assert.Null(XXTEA.Decrypt(damaged, Key));
        Assert.Throws<InvalidDataException>(() => XXTEA.DecryptToString(cipher, "another key!"));

        Assert.Throws<ArgumentNullException>(() => XXTEA.Encrypt((byte[])null!, Key));
        Assert.Throws<ArgumentNullException>(() => XXTEA.Decrypt((byte[])null!, Key));
        // Unlike a byte key, a text key is checked even when there is nothing to encipher.
        Assert.Throws<ArgumentNullException>(() => XXTEA.Encrypt("", (string)null!));
        Assert.Throws<ArgumentNullException>(() => XXTEA.Encrypt((string)null!, Key));
        Assert.Throws<FormatException>(() => XXTEA.DecryptBase64String("not base64!", Key));
    }

    [Fact]
    public void Scripts_cannot_construct_the_cipher_and_get_the_overload_error_for_wrong_arguments()
    {
        Assert.Equal("t:1: XXTEA does not have a constructor!",
            Assert.Throws<LuaException>(() => Env.Execute("Host.Security.XXTEA()", "t")).Message);
        Assert.Equal("t:1: invalid arguments to XXTEA.Encrypt!",
            Assert.Throws<LuaException>(() => Env.Execute("Host.Security.XXTEA.Encrypt(1, 'k')", "t")).Message);
        Assert.Equal("t:1: invalid arguments to XXTEA.DecryptToString!",
            Assert.Throws<LuaException>(() => Env.Execute("Host.Security.XXTEA.DecryptToString('x')", "t")).Message);
        // Eight characters make two whole words and the key is present, so an overload matches and
        // the failure comes from deciphering.
        var e = Assert.Throws<LuaException>(() => Env.Execute("Host.Security.XXTEA.DecryptToString('12345678', 'k')", "t"));
        Assert.Equal("t:1: the data does not decipher under this key", e.Message);
    }
}
