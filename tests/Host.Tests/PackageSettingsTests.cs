/*
 * Checks the rules for package settings, which come from a settings.json in the package folder and
 * from overrides given as key and value pairs. Each test loads them through App.LoadSettings and
 * then either reads values back or inspects the exception. A declared key has a kind, a default
 * and perhaps a range, and a bad value is refused at load time, not when it is read. Undeclared
 * keys are let through as the game's own unless they look like keys the layers own. The last tests
 * hold the declarations against the fields in the loaded assemblies and against the table in
 * docs/settings.md.
 */
using System.Reflection;
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Services;

namespace Brandolix.Tests.Host;

/// <summary>The package settings model: every declared key's kind, default and range, checked where settings are read.</summary>
public class PackageSettingsTests : RunTest
{
    /// <summary>
    /// A fresh folder for each test, since xUnit creates the class anew every time; it starts
    /// without a settings.json, so a test that writes none sees overrides and defaults alone.
    /// </summary>
    private readonly string _package = Directory.CreateTempSubdirectory("brandolix-settings-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // Recursive because tests leave a settings.json inside, and a plain delete fails on a
        // folder that is not empty.
        Directory.Delete(_package, recursive: true);
    }

    /// <summary>
    /// Pairs of file content and a part of the expected message. They cover a wrong JSON kind,
    /// where text is not turned into a number or the reverse, values outside a range or a list of
    /// choices, and misspelt keys. A trailing space in a key is enough to make it unknown.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"version": 1.5}""", "\"version\" must be text, not a number" },
        { """{"content.maxConcurrentDownloads": "8"}""", "\"content.maxConcurrentDownloads\" must be a whole number, not text" },
        { """{"content.maxConcurrentDownloads": 65}""", "\"content.maxConcurrentDownloads\" must be from 1 to 64: 65" },
        { """{"content.maxConcurrentDownloads": 2.5}""", "must be a whole number: 2.5" },
        { """{"content.stallTimeoutSeconds": 0}""", "\"content.stallTimeoutSeconds\" must be more than 0 and at most 3600: 0" },
        { """{"content.stallTimeoutSeconds": null}""", "must be a number, not null" },
        { """{"content.remoteUrl": "ftp://127.0.0.1/"}""", "\"content.remoteUrl\" must be an http or https address" },
        { """{"content.catalogPublicKey": "not base64!"}""", "\"content.catalogPublicKey\" must be Base64 text" },
        { """{"content.remoteUrl ": "http://127.0.0.1/"}""", "\"content.remoteUrl \" is not a known setting" },
        { """{"analytics_dependency_status": "broken"}""", "must be a whole number or \"error\"" },
        { """{"camera.synthetic.rotation": 360}""", "\"camera.synthetic.rotation\" must be from 0 to 359: 360" },
        { """{"camera.source": "front"}""", "\"camera.source\" must be system, synthetic or auto: front" },
        { """{"camera.synthetic.mirrored": "yes"}""", "must be true or false: yes" },
        { """{"camera.stallSecond": 2}""", "\"camera.stallSecond\" is not a known setting" },
        { """{"signin_result": "maybe"}""", "\"signin_result\" must be success or failure: maybe" },
        { """{"tts_address": "file:///etc"}""", "\"tts_address\" must be an http or https address" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_refused_value_names_the_file_and_the_key(string json, string expected)
    {
        File.WriteAllText(Path.Combine(_package, "settings.json"), json);
        // Assert.Throws wants exactly this type, so a general parse error would not pass for a
        // refused setting.
        var ex = Assert.Throws<SettingsException>(() => App.LoadSettings(_package));
        Assert.StartsWith(Path.Combine(_package, "settings.json") + ": the setting", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_key_given_twice_is_refused_naming_the_file_the_spot_and_the_key()
    {
        string file = Path.Combine(_package, "settings.json");
        // The second line begins with one space, which puts the repeated key at column 2. This is
        // refused as malformed input with InvalidDataException, not as a setting with a bad value.
        File.WriteAllText(file, "{\"version\": \"1.0\",\n \"version\": \"2.0\"}");
        var ex = Assert.Throws<InvalidDataException>(() => App.LoadSettings(_package));
        Assert.Equal($"{file}: line 2, column 2: the key \"version\" appears twice", ex.Message);
    }

    [Fact]
    public void Good_values_load_and_overrides_take_the_kind_of_their_key()
    {
        File.WriteAllText(Path.Combine(_package, "settings.json"),
            """{"version": "2.0.1", "content.stallTimeoutSeconds": 0.5, "content.maxConcurrentDownloads": 3, "game.title": 7}""");
        // The override arrives as text and is parsed by the kind of its key; it wins over the 3 in
        // the file.
        App.LoadSettings(_package, [new("content.maxConcurrentDownloads", "5"), new("anything", "else")]);

        Assert.Equal("2.0.1", App.Version);
        Assert.Equal("5", App.GetSetting("content.maxConcurrentDownloads"));
        Assert.Equal("0.5", App.GetSetting("content.stallTimeoutSeconds"));
        Assert.Equal("7", App.GetSetting("game.title")); // a key nobody declared is the game's own
        Assert.Equal("else", App.GetSetting("anything"));
    }

    [Fact]
    public void A_layer_reads_its_settings_typed_with_the_declared_default_where_unset()
    {
        // No file exists here, so whatever is not in this list must come from the declared
        // defaults, such as the 30 s stall time and the 256 MiB entry limit asserted below.
        App.LoadSettings(_package, [
            new("content.remoteUrl", "http://127.0.0.1:1/"), new("content.catalogPublicKey", "AAAA"),
            new("content.maxConcurrentDownloads", "5"), new("camera.synthetic.rotation", "90"), new("camera.synthetic.mirrored", "true"),
        ]);

        var content = ContentSettings.FromApp();
        Assert.Equal(5, content.MaxConcurrentDownloads);
        Assert.Equal(TimeSpan.FromSeconds(30), content.StallTimeout);
        Assert.Equal(256L * 1024 * 1024, content.MaxEntryBytes);
        Assert.Equal(90, CameraSettings.Rotation.Value);
        Assert.True(CameraSettings.Mirrored.Value);
        Assert.False(CameraSettings.OpenFails.Value);
        Assert.Equal(2.0, CameraSettings.StallSeconds.Value);
    }

    [Fact]
    public void Every_setting_field_of_the_layers_is_known_and_a_setting_made_elsewhere_cannot_be_read()
    {
        // Gathers by reflection the static fields that hold a PackageSetting, private ones
        // included. Only assemblies already loaded are seen, and DeclaredOnly keeps an inherited
        // field from being counted under a derived type too.
        var fields = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("Brandolix.", StringComparison.Ordinal) == true)
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => typeof(PackageSetting).IsAssignableFrom(f.FieldType))
            .Select(f => (PackageSetting)f.GetValue(null)!)
            .ToList();
        // Assert.All passes on an empty list, so one field that must be there is looked for first
        // to prove that the search found something.
        Assert.Contains(fields, f => f.Key == "tts_address");
        Assert.All(fields, f => Assert.Contains(f, PackageSettings.Known));

        // Creating a setting does not declare it: this one is a local and no field of a layer, so
        // reading its value throws.
        var stray = PackageSettings.Text("game.nowhere", "", "a setting that is no layer's field");
        var ex = Assert.Throws<InvalidOperationException>(() => stray.Value);
        Assert.Contains("\"game.nowhere\" is read but not declared", ex.Message);
    }

    [Theory]
    [InlineData("content.maxConcurrentDownloads", "many", "command line: the setting \"content.maxConcurrentDownloads\" must be a whole number: many")]
    [InlineData("content.stallTimeoutSeconds", "1e999", "must be a number: 1e999")]
    [InlineData("content.stallTimeoutSeconds", "7200", "must be more than 0 and at most 3600: 7200")]
    [InlineData("content.nope", "1", "\"content.nope\" is not a known setting")]
    public void A_refused_override_names_the_key(string key, string value, string expected)
    {
        // There is no file, so the refusal comes from the override. The cases differ in where they
        // fail: "many" does not parse, 1e999 is too large for a double and counts as no number,
        // 7200 parses but lies above the top, and the last key is unknown.
        var ex = Assert.Throws<SettingsException>(() => App.LoadSettings(_package, [new(key, value)]));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>Every setting whose range has a top (docs/settings.md): the top as JSON, and the value one past it.</summary>
    public static TheoryData<string, string, string> RangeTops => new()
    {
        { "camera.synthetic.size", "\"8192x8192\"", "\"8193x8192\"" },
        { "camera.synthetic.size", "\"8192x8192\"", "\"8192x8193\"" },
        { "camera.synthetic.rotation", "359", "360" },
        { "camera.stallSeconds", "3600", "3600.001" },
        { "content.stallTimeoutSeconds", "3600", "3600.001" },
        { "content.maxConcurrentDownloads", "64", "65" },
        { "content.maxEntryBytes", "2147483591", "2147483592" },
        { "realtime_video_config_result", "2147483647", "2147483648" },
        { "realtime_content_inspect_result", "2147483647", "2147483648" },
    };

    /// <summary>
    /// Each row is run four ways: the top and the value past it, each from the file and from the
    /// command line. The size has two rows so that width and height are each pushed over the limit
    /// alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(RangeTops))]
    public void The_top_of_a_range_is_accepted_and_one_past_it_refused_in_the_file_and_on_the_command_line(string key, string top, string past)
    {
        string file = Path.Combine(_package, "settings.json");
        foreach (var (json, accepted) in new[] { (top, true), (past, false) })
        {
            // JSON needs quotes around a size while the command line takes bare text, so
            // "8192x8192" loses its quotes here; numbers have none and stay as they are.
            string text = json.Trim('"');
            // The second route deletes the file first. Otherwise the value left by the first route
            // would be read as well, and its refusal could hide what the override does.
            var loads = new Action[]
            {
                () => { File.WriteAllText(file, $$"""{"{{key}}": {{json}}}"""); App.LoadSettings(_package); },
                () => { File.Delete(file); App.LoadSettings(_package, [new(key, text)]); },
            };
            foreach (var load in loads)
            {
                if (accepted)
                {
                    load();
                    Assert.Equal(text, App.GetSetting(key));
                }
                else
                {
                    // Only the common start of the message is compared, because the rest differs
                    // with kind and range.
                    Assert.Contains($"the setting \"{key}\" must be ", Assert.Throws<SettingsException>(load).Message);
                }
            }
        }
    }

    [Fact]
    public void The_settings_doc_gives_every_known_key_with_its_kind_default_and_range()
    {
        // Splitting a row at its bars leaves an empty cell 0 before the first bar, so key, kind,
        // default and range are cells 1 to 4. A bar inside a cell would shift them, and a key
        // listed twice makes ToDictionary throw.
        string[] doc = File.ReadAllLines(Path.Combine(Boot.BootHarness.RepositoryRoot(), "docs", "settings.md"));
        // | `key` | kind | default | range or form | meaning |
        var rows = doc.Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('|').Select(c => c.Trim()).ToArray())
            .ToDictionary(c => c[1].Trim('`'), c => (Kind: c[2], Default: c[3], Range: c[4]));

        // Comparing both sorted lists catches a setting without a row as well as a row without a
        // setting, and makes the lookup by key below certain to succeed.
        Assert.Equal(PackageSettings.Known.Select(k => k.Key).Order(StringComparer.Ordinal), rows.Keys.Order(StringComparer.Ordinal));
        foreach (var known in PackageSettings.Known)
        {
            var row = rows[known.Key];
            Assert.True(row.Kind == KindName(known.Kind), $"{known.Key}: kind {row.Kind}, declared {KindName(known.Kind)}");
            // An empty default is written as a word in the table, a text default stands in
            // backticks and a number stands bare. StartsWith lets the cell go on after the value,
            // for example with a unit.
            bool defaultShown = known.DefaultText == ""
                ? row.Default is "empty" or "none"
                : row.Default.StartsWith(known.Kind == SettingKind.Text ? $"`{known.DefaultText}`" : known.DefaultText, StringComparison.Ordinal);
            Assert.True(defaultShown, $"{known.Key}: default {row.Default}, declared {known.DefaultText}");
            // Ranges of text settings are free wording and are not compared; their fixed choices
            // are checked one by one below.
            if (known.Kind != SettingKind.Text)
                Assert.True(row.Range.StartsWith(PackageSettings.RangeText(known), StringComparison.Ordinal), $"{known.Key}: range {row.Range}, declared {PackageSettings.RangeText(known)}");
            foreach (var choice in known.Choices)
                Assert.True(row.Range.Contains($"`{choice}`", StringComparison.Ordinal), $"{known.Key}: range {row.Range} lacks {choice}");
        }
        // Keeps the loop after it from passing without checking a single prefix.
        Assert.NotEmpty(PackageSettings.OwnedPrefixes);
        foreach (var prefix in PackageSettings.OwnedPrefixes)
            Assert.Contains($"`{prefix}`", string.Join("\n", doc));
    }

    private static string KindName(SettingKind kind) => kind switch
    {
        SettingKind.Text => "text",
        SettingKind.Integer => "whole number",
        _ => "number",
    };
}
