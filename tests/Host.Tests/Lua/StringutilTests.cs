/*
 * Runs a table of Lua expressions against the text, decimal and Base64 helpers and compares each
 * result, or error, as text. The culture is set for the length of one case and then restored,
 * since number formats and parsing depend on it. Two further tests cover what the table cannot
 * show: the type a decimal has on each side, and lone surrogates, which have to be passed in from
 * C#.
 */
using System.Globalization;
using Brandolix.Lua;

namespace Brandolix.Tests.Host.Lua;

/// <summary>The text, number and Base64 utilities as scripts call them, under two cultures.</summary>
public sealed class StringutilTests : LuaHostTest
{
    /// <summary>
    /// The two cultures swap the roles of comma and point. '1,5' is therefore 15 under Us, where
    /// the comma only groups digits, and 1.5 under Comma, where it is the decimal separator.
    /// </summary>
    private const string Us = "en-US", Comma = "de-DE";

    /// <summary>Culture, a Lua expression, and its text (tostring of the result) or "error: " and the error's text.</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // Format: items, alignment, braces, numbers as Lua hands them over.
        { Us, "S.Format('plain text')", "plain text" },
        { Us, "S.Format('{0}-{1}|{2}|', 'a', nil, 'c')", "a-|c|" },
        { Us, "S.Format('[{0,5}][{0,-5}][{1,2}]', 'ab', 'long')", "[   ab][ab   ][long]" },
        { Us, "S.Format('{{{0}}}', 7)", "{7}" },
        { Us, "S.Format('{0} {1} {2}', 9007199254740993, -12345678901234, 0)", "9007199254740993 -12345678901234 0" },
        { Us, "S.Format('{0}|{1}|{2}|{3}', 0.1 + 0.2, 1/3, 2.5, 3.0)", "0.3|0.333333333333333|2.5|3" },
        { Us, "S.Format('{0}|{1}|{2}|{3}', 1e15, 123456789012345.0, 0.0001, 0.00001)", "1E+15|123456789012345|0.0001|1E-05" },
        { Us, "S.Format('{0:F2}|{1:N0}', 3.14159, 1234567)", "3.14|1,234,567" },
        { Comma, "S.Format('{0}|{1:N1}', 2.5, 1234.56)", "2,5|1.234,6" },
        { Us, "S.Format('{1}', 'only')", "error: " },
        { Us, "S.Format('{0', 1)", "error: " },
        { Us, "S.Format('a } b')", "error: " },
        { Us, "S.Format(nil)", "error: " },
        // ToThousands.
        { Us, "S.ToThousands(1234567)", "1,234,567" },
        { Us, "S.ToThousands(-1234)", "-1,234" },
        { Us, "S.ToThousands(999) .. '|' .. S.ToThousands(0)", "999|0" },
        { Us, "S.ToThousands(math.mininteger)", "-9,223,372,036,854,775,808" },
        { Comma, "S.ToThousands(1234567)", "1.234.567" },
        // UTF-8 clean-up, lengths and cuts in UTF-16 units.
        { Us, "S.Utf8Length('')", "0" },
        { Us, "S.Utf8Length('中文') .. '|' .. S.Utf8Length('\\u{1F600}') .. '|' .. S.Utf8Length('abc')", "2|2|3" },
        { Us, "S.Utf8Length(nil)", "error: Value cannot be null. (Parameter 's')" },
        { Us, "S.Utf8Substring('', 5, 3)", "" },
        { Us, "S.Utf8Substring('hello', 1, 3)", "ell" },
        { Us, "S.Utf8Substring('a中文b', 1, 2)", "中文" },
        { Us, "S.Utf8Length(S.Utf8Substring('x\\u{1F600}', 1, 1))", "1" },
        { Us, "S.Utf8Substring('abc', 1, 5)", "error: " },
        { Us, "S.Utf8Substring('abc', -1, 1)", "error: " },
        { Us, "S.Utf8Substring(nil, 0, 0)", "error: Value cannot be null. (Parameter 's')" },
        { Us, "S.ToUtf8('ok 中')", "ok 中" },
        // ToDecimal: culture-aware, the exact allowances, 0 for the rest.
        { Us, "S.ToDecimal(' -12.50 ')", "-12.50" },
        { Us, "S.ToDecimal('12.50-')", "-12.50" },
        { Us, "S.ToDecimal('1,234.5')", "1234.5" },
        { Us, "S.ToDecimal('1e3')", "0" },
        { Us, "S.ToDecimal('$5')", "0" },
        { Us, "S.ToDecimal('(5)')", "0" },
        { Us, "S.ToDecimal('0x1F')", "0" },
        { Us, "S.ToDecimal('12.')", "0" },
        { Us, "S.ToDecimal('')", "0" },
        { Us, "S.ToDecimal(nil)", "0" },
        { Us, "S.ToDecimal('99999999999999999999999999999')", "0" },
        { Us, "S.ToDecimal('1,5')", "15" },
        { Comma, "S.ToDecimal('1,5')", "1.5" },
        { Comma, "S.ToDecimal('1.234,25')", "1234.25" },
        { Us, "S.ToDecimal('abc')", "0" },
        // ToDecimalRound: half to even, scale kept when nothing is cut.
        { Us, "tostring(S.ToDecimalRound(S.ToDecimal('2.345'), 2)) .. '|' .. tostring(S.ToDecimalRound(S.ToDecimal('2.355'), 2))", "2.34|2.36" },
        { Us, "tostring(S.ToDecimalRound(S.ToDecimal('0.5'), 0)) .. '|' .. tostring(S.ToDecimalRound(S.ToDecimal('1.5'), 0))", "0|2" },
        { Us, "S.ToDecimalRound(S.ToDecimal('2.50'), 5)", "2.50" },
        { Us, "S.ToDecimalRound(S.ToDecimal('1'), 29)", "error: " },
        { Us, "S.ToDecimalRound(S.ToDecimal('1'), -1)", "error: " },
        { Us, "S.ToDecimalRound('x', 1)", "error: invalid arguments to Stringutil.ToDecimalRound!" },
        // Base64 in both forms.
        { Us, "B.Encode('hello')", "aGVsbG8=" },
        { Us, "B.Encode('中')", "5Lit" },
        { Us, "B.Encode(nil) .. '|' .. B.Encode('')", "|" },
        { Us, "B.Encode(E.Unicode, 'hi') .. '|' .. B.Encode(E.BigEndianUnicode, 'hi')", "aABpAA==|AGgAaQ==" },
        { Us, "B.Encode(E.UTF32, 'a') .. '|' .. B.Encode(E.ASCII, 'a\\u{E9}') .. '|' .. B.Encode(E.Latin1, 'a\\u{E9}')", "YQAAAA==|YT8=|Yek=" },
        { Us, "B.Encode(E.UTF8, 'hello')", "aGVsbG8=" },
        // 86 bytes give 116 characters on one line (the reference from coreutils' base64 -w0).
        { Us, "B.Encode('The quick brown fox jumps over the lazy dog, then naps under the old oak tree at noon.')",
          "VGhlIHF1aWNrIGJyb3duIGZveCBqdW1wcyBvdmVyIHRoZSBsYXp5IGRvZywgdGhlbiBuYXBzIHVuZGVyIHRoZSBvbGQgb2FrIHRyZWUgYXQgbm9vbi4=" },
        { Us, "B.Encode(nil, '') .. '|' .. B.Encode(nil, nil) .. '|' .. B.Encode(E.ASCII, nil)", "||" },
        { Us, "B.Encode(nil, 'x')", "error: Value cannot be null. (Parameter 'encodeType')" },
        { Us, "B.Encode(E.StrictASCII, 'caf\\u{E9}')", "error: " },
        { Us, "B.Encode(E.StrictASCII, 'cafe')", "Y2FmZQ==" },
        { Us, "B.Encode(1)", "error: invalid arguments to Base64util.Encode!" },
        { Us, "B.Encode('a', 'b')", "error: invalid arguments to Base64util.Encode!" },
        { Us, "B.Encode(E.UTF8, 'a', 'b')", "error: invalid arguments to Base64util.Encode!" },
        // Neither class can be constructed.
        { Us, "S()", "error: Stringutil does not have a constructor!" },
        { Us, "B()", "error: Base64util does not have a constructor!" },
    };

    /// <summary>
    /// Some rows guard a precise choice. 9007199254740993 does not fit a double exactly, so its
    /// unchanged digits show that Lua integers are formatted as integers, while 0.1 + 0.2 giving
    /// 0.3 shows that floats are cut to 15 significant digits. In the rounding rows 2.345 and 2.355
    /// both go to an even last digit, 2.34 and 2.36. A doubled backslash in a row leaves the escape
    /// for Lua to read, not C#.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Scripts_get_the_text_or_the_error(string culture, string expression, string expected)
    {
        // The current culture outlives the test on its thread, so it is put back in the finally
        // block even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            string code = $"local S, B, E = Host.Stringutil, Host.Base64util, Host.TextEncoding\nreturn tostring({expression})";
            // The prefix in the expected column decides which way the case goes: without it the
            // expression must succeed, with it the call must raise.
            if (!expected.StartsWith("error: ", StringComparison.Ordinal))
            {
                Assert.Equal(expected, Env.Execute(code, "t").Single());
                return;
            }
            var e = Assert.Throws<LuaException>(() => Env.Execute(code, "t"));
            Assert.StartsWith("t:2: ", e.Message);
            Assert.StartsWith(expected["error: ".Length..], e.Message["t:2: ".Length..]);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Decimals_reach_scripts_as_host_values_and_keep_their_scale()
    {
        // A decimal stays a host object in Lua and compares by value, so -12.50 equals -12.5
        // despite the different scale. ToNumber is the step that turns it into an ordinary Lua
        // float.
        Assert.Equal(new object?[] { "userdata", true, -12.5 }, Env.Execute("""
            local d = Host.Stringutil.ToDecimal(' -12.50 ')
            return type(d), d == Host.Stringutil.ToDecimal('-12.5'), d:ToNumber()
            """, "t"));
        // A plain Lua number is accepted where a decimal is wanted, and the result comes back to
        // C# as a decimal.
        Assert.Equal(2.5m, Env.Execute("return Host.Stringutil.ToDecimalRound(2.5, 3)", "t").Single());
    }

    [Fact]
    public void An_unpaired_surrogate_becomes_the_replacement_character_and_keeps_the_length()
    {
        // Lua strings are UTF-8, so a lone surrogate only arrives from C#.
        Assert.Equal("a\uFFFDb", Brandolix.Host.Stringutil.ToUtf8("a\uD800b"));
        // A low surrogate before a high one is not a pair but two lone halves. Each becomes one
        // replacement character of one UTF-16 unit, so the length stays 2.
        Assert.Equal(2, Brandolix.Host.Stringutil.Utf8Length("\uDC00\uD800"));
        // The replacement character is the three UTF-8 bytes EF BF BD, which give exactly four
        // Base64 characters with no padding.
        Assert.Equal("77+9", Brandolix.Host.Base64util.Encode("\uD800"));
    }
}
