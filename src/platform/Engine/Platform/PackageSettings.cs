using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brandolix.Engine;

/// <summary>What a known package setting holds.</summary>
public enum SettingKind
{
    /// <summary>A JSON string.</summary>
    Text,

    /// <summary>A JSON whole number (or its text in an override).</summary>
    Integer,

    /// <summary>A JSON number (or its text in an override).</summary>
    Number,
}

/// <summary>
/// One known package setting: its key, kind, range and default, and an optional extra check that
/// gives the reason a value is refused (null: accepted).
/// </summary>
public sealed record KnownSetting(string Key, SettingKind Kind, string Default, string Meaning)
{
    public double Min { get; init; } = double.NegativeInfinity;

    public double Max { get; init; } = double.PositiveInfinity;

    /// <summary>True when <see cref="Min"/> itself is refused (a positive number).</summary>
    public bool MinExclusive { get; init; }

    public Func<string, string?>? Check { get; init; }
}

/// <summary>
/// The model of the package settings: every layer declares the keys it reads, with their kinds and
/// ranges, and a prefix it owns (such as "content.") so that a misspelt key under it is refused.
/// Settings files and overrides are checked against it when they are loaded, so a wrong value
/// ends the start-up with the file and the key named instead of failing later.
/// </summary>
public static class PackageSettings
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, KnownSetting> s_known = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_ownedPrefixes = new(StringComparer.Ordinal);

    static PackageSettings()
    {
        Declare(null,
            new KnownSetting("version", SettingKind.Text, "1.0.0", "the app version"));
    }

    /// <summary>Declares known keys; <paramref name="ownedPrefix"/> (such as "content.") makes every other key under it an error.</summary>
    public static void Declare(string? ownedPrefix, params KnownSetting[] settings)
    {
        lock (s_gate)
        {
            if (ownedPrefix is not null) s_ownedPrefixes.Add(ownedPrefix);
            foreach (var known in settings) s_known[known.Key] = known;
        }
    }

    public static IReadOnlyList<KnownSetting> Known
    {
        get
        {
            lock (s_gate) return s_known.Values.OrderBy(s => s.Key, StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>Checks a value of a settings file; throws <see cref="SettingsException"/> naming the file and the key.</summary>
    public static void CheckValue(string source, string key, JsonNode? value)
    {
        KnownSetting? known;
        bool owned;
        lock (s_gate)
        {
            s_known.TryGetValue(key, out known);
            owned = s_ownedPrefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal));
        }
        if (known is null)
        {
            if (owned) throw new SettingsException(source, key, "is not a known setting");
            return;
        }
        if (value is null) throw new SettingsException(source, key, $"must be {KindName(known.Kind)}, not null");
        var kind = value.GetValueKind();
        string text;
        switch (known.Kind)
        {
            case SettingKind.Text:
                if (kind != JsonValueKind.String) throw new SettingsException(source, key, $"must be text, not {KindName(kind)}");
                text = value.GetValue<string>();
                break;
            default:
                if (kind != JsonValueKind.Number) throw new SettingsException(source, key, $"must be {KindName(known.Kind)}, not {KindName(kind)}");
                text = value.ToJsonString();
                CheckNumber(source, known, text);
                break;
        }
        if (known.Check?.Invoke(text) is { } reason) throw new SettingsException(source, key, reason);
    }

    /// <summary>An override's text as the JSON value its key's kind asks for (text for unknown keys).</summary>
    public static JsonNode ParseOverride(string source, string key, string text)
    {
        KnownSetting? known;
        lock (s_gate) s_known.TryGetValue(key, out known);
        JsonNode node = known?.Kind switch
        {
            SettingKind.Integer when long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) => JsonValue.Create(n),
            SettingKind.Number when double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) => JsonValue.Create(d),
            SettingKind.Integer or SettingKind.Number => throw new SettingsException(source, key, $"must be {KindName(known.Kind)}: {text}"),
            _ => JsonValue.Create(text),
        };
        CheckValue(source, key, node);
        return node;
    }

    private static void CheckNumber(string source, KnownSetting known, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new SettingsException(source, known.Key, $"is not a usable number: {text}");
        if (known.Kind == SettingKind.Integer && Math.Floor(v) != v)
            throw new SettingsException(source, known.Key, $"must be a whole number: {text}");
        bool low = known.MinExclusive ? v <= known.Min : v < known.Min;
        if (low || v > known.Max)
            throw new SettingsException(source, known.Key, $"must be {RangeText(known)}: {text}");
    }

    /// <summary>The range as docs and errors say it, such as "more than 0 and at most 3600".</summary>
    public static string RangeText(KnownSetting known)
    {
        string F(double d) => d.ToString(CultureInfo.InvariantCulture);
        bool hasMin = !double.IsNegativeInfinity(known.Min), hasMax = !double.IsPositiveInfinity(known.Max);
        string min = known.MinExclusive ? $"more than {F(known.Min)}" : $"at least {F(known.Min)}";
        return (hasMin, hasMax) switch
        {
            (true, true) when !known.MinExclusive => $"from {F(known.Min)} to {F(known.Max)}",
            (true, true) => $"{min} and at most {F(known.Max)}",
            (true, false) => min,
            (false, true) => $"at most {F(known.Max)}",
            _ => "any",
        };
    }

    private static string KindName(SettingKind kind) => kind switch
    {
        SettingKind.Text => "text",
        SettingKind.Integer => "a whole number",
        _ => "a number",
    };

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => "null",
    };
}

/// <summary>A package setting that the settings model refuses; the message names the file (or override) and the key.</summary>
public sealed class SettingsException(string source, string key, string reason)
    : Exception($"{source}: the setting \"{key}\" {reason}")
{
    public string Key { get; } = key;
}
