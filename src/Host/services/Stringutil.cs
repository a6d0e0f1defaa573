using System.Globalization;
using System.Text;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>
/// Text and number chores for scripts: composite formatting, digit grouping, UTF-8 clean-up with
/// lengths and cuts in UTF-16 units, and decimal parsing and rounding, all under the current culture.
/// </summary>
[LuaVisible]
public static class Stringutil
{
    // Exactly the allowances ToDecimal grants: no exponent, currency, parentheses or hex.
    private const NumberStyles DecimalStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowTrailingSign | NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint;

    /// <summary>Composite formatting; a Lua float without an item format is written with 15 significant digits.</summary>
    public static string Format(string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        args ??= [];
        var shown = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            shown[i] = args[i] is double d ? new GeneralNumber(d) : args[i];
        return string.Format(CultureInfo.CurrentCulture, format, shown);
    }

    /// <summary>The digits of <paramref name="v"/> grouped by the culture, without a decimal part.</summary>
    public static string ToThousands(long v) => v.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary><paramref name="length"/> UTF-16 units from <paramref name="startIndex"/> of the cleaned-up text.</summary>
    public static string Utf8Substring(string s, int startIndex, int length)
    {
        string clean = ToUtf8(s);
        return clean.Length == 0 ? "" : clean.Substring(startIndex, length);
    }

    /// <summary>The text after a UTF-8 round trip: each unpaired surrogate becomes U+FFFD.</summary>
    public static string ToUtf8(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var utf8 = TextEncoding.UTF8;
        return utf8.GetString(utf8.GetBytes(s));
    }

    /// <summary>The cleaned-up text's length in UTF-16 units.</summary>
    public static int Utf8Length(string s) => ToUtf8(s).Length;

    /// <summary>The text as a decimal under the current culture; anything that does not parse is 0.</summary>
    public static decimal ToDecimal(string str)
    {
        if (string.IsNullOrEmpty(str) || EndsInBareSeparator(str)) return 0m;
        return decimal.TryParse(str, DecimalStyle, CultureInfo.CurrentCulture, out decimal value) ? value : 0m;
    }

    /// <summary><paramref name="num"/> rounded half to even to 0..28 places; fewer places come back unchanged.</summary>
    public static decimal ToDecimalRound(decimal num, int chainAssertDecimal) =>
        Math.Round(num, chainAssertDecimal, MidpointRounding.ToEven);

    // The class library takes "12." as 12; a decimal separator must be followed by digits.
    private static bool EndsInBareSeparator(string str)
    {
        var nf = NumberFormatInfo.CurrentInfo;
        string t = str.Trim();
        if (t.EndsWith(nf.NegativeSign, StringComparison.Ordinal)) t = t[..^nf.NegativeSign.Length].TrimEnd();
        else if (t.EndsWith(nf.PositiveSign, StringComparison.Ordinal)) t = t[..^nf.PositiveSign.Length].TrimEnd();
        return t.EndsWith(nf.NumberDecimalSeparator, StringComparison.Ordinal);
    }

    /// <summary>A Lua float as composite formatting shows it: its own item format, else up to 15 significant digits.</summary>
    private readonly struct GeneralNumber(double value) : IFormattable
    {
        public string ToString(string? format, IFormatProvider? provider) =>
            value.ToString(string.IsNullOrEmpty(format) ? "G15" : format, provider);

        public override string ToString() => ToString(null, CultureInfo.CurrentCulture);
    }
}

/// <summary>Base64 of a text's bytes.</summary>
[LuaVisible]
public static class Base64util
{
    /// <summary>The Base64 of the text's UTF-8 bytes.</summary>
    public static string Encode(string source) => Encode(TextEncoding.UTF8, source);

    /// <summary>The Base64 of the text's bytes in <paramref name="encodeType"/>; an encoding failure is raised.</summary>
    public static string Encode(Encoding encodeType, string source)
    {
        if (string.IsNullOrEmpty(source)) return "";
        ArgumentNullException.ThrowIfNull(encodeType);
        byte[] bytes = encodeType.GetBytes(source);
        try
        {
            return Convert.ToBase64String(bytes);
        }
        catch (Exception)
        {
            return source;
        }
    }
}

/// <summary>The class library's text encodings, as scripts name them.</summary>
[LuaVisible]
public static class TextEncoding
{
    /// <summary>UTF-8 without a byte-order mark; an unpaired surrogate becomes the bytes of U+FFFD.</summary>
    public static Encoding UTF8 { get; } = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>UTF-16, little endian.</summary>
    public static Encoding Unicode => Encoding.Unicode;

    /// <summary>UTF-16, big endian.</summary>
    public static Encoding BigEndianUnicode => Encoding.BigEndianUnicode;

    /// <summary>UTF-32, little endian.</summary>
    public static Encoding UTF32 => Encoding.UTF32;

    /// <summary>ASCII; a character outside it becomes "?".</summary>
    public static Encoding ASCII => Encoding.ASCII;

    /// <summary>ISO-8859-1; a character outside it becomes "?".</summary>
    public static Encoding Latin1 => Encoding.Latin1;

    /// <summary>ASCII that refuses, with an error, any character outside it.</summary>
    public static Encoding StrictASCII { get; } = Encoding.GetEncoding("us-ascii", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
}
