using System.Globalization;
using System.Reflection;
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
/// One package setting a layer reads: its key, kind, default and range, and an optional extra
/// check that gives the reason a value is refused (null: accepted). A layer declares each of its
/// settings once, as a static readonly field of the class that reads it (made by
/// <see cref="PackageSettings.Text"/>, <see cref="PackageSettings.Integer(string, int, int, int, string)"/>, ...),
/// and reads it through <see cref="PackageSetting{T}.Value"/>.
/// </summary>
public abstract class PackageSetting
{
    private protected PackageSetting(string key, SettingKind kind, string meaning)
    {
        Key = key;
        Kind = kind;
        Meaning = meaning;
    }

    public string Key { get; }

    public SettingKind Kind { get; }

    public string Meaning { get; }

    /// <summary>The default as a settings file writes it ("" for text: none).</summary>
    public abstract string DefaultText { get; }

    public double Min { get; internal init; } = double.NegativeInfinity;

    public double Max { get; internal init; } = double.PositiveInfinity;

    /// <summary>True when <see cref="Min"/> itself is refused (a positive number).</summary>
    public bool MinExclusive { get; internal init; }

    /// <summary>The only texts a text setting takes; empty: any text its check accepts.</summary>
    public IReadOnlyList<string> Choices { get; internal init; } = [];

    public Func<string, string?>? Check { get; internal init; }
}

/// <summary>A package setting read as a <typeparamref name="T"/>.</summary>
public sealed class PackageSetting<T> : PackageSetting
{
    private readonly Func<string, T> _parse;

    internal PackageSetting(string key, SettingKind kind, T @default, string meaning, Func<string, T> parse)
        : base(key, kind, meaning)
    {
        Default = @default;
        _parse = parse;
    }

    public T Default { get; }

    public override string DefaultText => Default switch
    {
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => Default?.ToString() ?? "",
    };

    /// <summary>The current run's value: what the package settings say, else the default.</summary>
    public T Value
    {
        get
        {
            PackageSettings.RequireDeclared(this);
            return ValueIn(RunContext.Current.App.Settings, "the package settings");
        }
    }

    /// <summary>
    /// The value that <paramref name="settings"/> (such as another package's settings file) give,
    /// else the default; a value a player would refuse throws <see cref="SettingsException"/> naming <paramref name="source"/>.
    /// </summary>
    public T ValueIn(JsonObject settings, string source)
    {
        var node = settings[Key];
        return node is null ? Default : _parse(PackageSettings.CheckValue(source, Key, node));
    }
}

/// <summary>Makes every other key under a prefix (such as "content.") that the class's layer does not declare an error.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class OwnsSettingsAttribute(string prefix) : Attribute
{
    public string Prefix { get; } = prefix;
}

/// <summary>
/// The model of the package settings: every setting that the layers of the process declare
/// (<see cref="PackageSetting"/> fields) and the prefixes they own (<see cref="OwnsSettingsAttribute"/>),
/// found once in <see cref="EngineLayers"/>. Settings files and overrides are checked against it when
/// they are loaded, so a wrong value ends the start-up with the file and the key named instead of
/// failing later.
/// </summary>
public static class PackageSettings
{
    private static readonly Lazy<Model> s_model = new(Model.Find);

    /// <summary>Every declared setting, by key.</summary>
    public static IReadOnlyList<PackageSetting> Known => s_model.Value.Ordered;

    /// <summary>The prefixes that layers own.</summary>
    public static IReadOnlyList<string> OwnedPrefixes => s_model.Value.Prefixes;

    public static PackageSetting<string> Text(string key, string @default, string meaning, Func<string, string?>? check = null) =>
        new(key, SettingKind.Text, @default, meaning, v => v) { Check = check };

    /// <summary>A text setting that takes one of <paramref name="choices"/>; the first is the default.</summary>
    public static PackageSetting<string> Choice(string key, string meaning, params string[] choices) =>
        new(key, SettingKind.Text, choices[0], meaning, v => v)
        {
            Choices = choices,
            Check = v => choices.Contains(v, StringComparer.Ordinal) ? null : $"must be {Alternatives(choices)}: {v}",
        };

    /// <summary>A text setting that is "true" or "false".</summary>
    public static PackageSetting<bool> Flag(string key, bool @default, string meaning) =>
        new(key, SettingKind.Text, @default, meaning, v => v == "true")
        {
            Choices = ["true", "false"],
            Check = v => v is "true" or "false" ? null : $"must be true or false: {v}",
        };

    public static PackageSetting<int> Integer(string key, int @default, int min, int max, string meaning) =>
        new(key, SettingKind.Integer, @default, meaning, v => (int)ParseNumber(v)) { Min = min, Max = max };

    public static PackageSetting<long> Integer(string key, long @default, long min, long max, string meaning) =>
        new(key, SettingKind.Integer, @default, meaning, v => (long)ParseNumber(v)) { Min = min, Max = max };

    /// <summary>A number setting of at least <paramref name="min"/> (more than it when <paramref name="minExclusive"/>) and at most <paramref name="max"/>.</summary>
    public static PackageSetting<double> Number(string key, double @default, string meaning, double min, double max = double.PositiveInfinity, bool minExclusive = false) =>
        new(key, SettingKind.Number, @default, meaning, ParseNumber) { Min = min, Max = max, MinExclusive = minExclusive };

    private static double ParseNumber(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>"a, b or c".</summary>
    private static string Alternatives(IReadOnlyList<string> choices) =>
        choices.Count == 1 ? choices[0] : string.Join(", ", choices.Take(choices.Count - 1)) + " or " + choices[^1];

    internal static void RequireDeclared(PackageSetting setting)
    {
        if (!s_model.Value.ByKey.TryGetValue(setting.Key, out var known) || !ReferenceEquals(known, setting))
            throw new InvalidOperationException($"the setting \"{setting.Key}\" is read but not declared: a setting is a static readonly field of the class that reads it");
    }

    /// <summary>
    /// Checks a value of a settings file and gives its text (a number as JSON writes it); throws
    /// <see cref="SettingsException"/> naming the file and the key.
    /// </summary>
    public static string CheckValue(string source, string key, JsonNode? value)
    {
        var model = s_model.Value;
        if (!model.ByKey.TryGetValue(key, out var known))
        {
            if (model.Prefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal))) throw new SettingsException(source, key, "is not a known setting");
            return value is JsonValue v && v.TryGetValue(out string? s) ? s : value?.ToJsonString() ?? "null";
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
        return text;
    }

    /// <summary>An override's text as the JSON value its key's kind asks for (text for unknown keys).</summary>
    public static JsonNode ParseOverride(string source, string key, string text)
    {
        s_model.Value.ByKey.TryGetValue(key, out var known);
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

    private static void CheckNumber(string source, PackageSetting known, string text)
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
    public static string RangeText(PackageSetting known)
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

    /// <summary>What the layers declare, found once.</summary>
    private sealed class Model
    {
        public required Dictionary<string, PackageSetting> ByKey { get; init; }

        public required IReadOnlyList<PackageSetting> Ordered { get; init; }

        public required IReadOnlyList<string> Prefixes { get; init; }

        public static Model Find()
        {
            var byKey = new Dictionary<string, PackageSetting>(StringComparer.Ordinal);
            var where = new Dictionary<string, string>(StringComparer.Ordinal);
            var prefixes = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var field in EngineLayers.StaticFieldsOf(typeof(PackageSetting<>)))
            {
                if (field.GetValue(null) is not PackageSetting setting) continue;
                var type = field.DeclaringType!;
                if (type.GetCustomAttribute<OwnsSettingsAttribute>(inherit: false) is { } owns) prefixes.Add(owns.Prefix);
                string site = $"{type.FullName}.{field.Name}";
                if (!where.TryAdd(setting.Key, site))
                    throw new InvalidOperationException($"the setting \"{setting.Key}\" is declared twice: {where[setting.Key]} and {site}");
                byKey[setting.Key] = setting;
            }
            return new Model
            {
                ByKey = byKey,
                Ordered = byKey.Values.OrderBy(s => s.Key, StringComparer.Ordinal).ToList(),
                Prefixes = [.. prefixes],
            };
        }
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
