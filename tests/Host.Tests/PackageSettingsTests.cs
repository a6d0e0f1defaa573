using Brandolix.Engine;
using Brandolix.Host;

namespace Brandolix.Tests.Host;

/// <summary>The package settings model: every known key's kind and range, checked where settings are read.</summary>
public class PackageSettingsTests : RunTest
{
    private readonly string _package = Directory.CreateTempSubdirectory("brandolix-settings-").FullName;

    public PackageSettingsTests() => HostSettings.DeclareAll();

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_package, recursive: true);
    }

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
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_refused_value_names_the_file_and_the_key(string json, string expected)
    {
        File.WriteAllText(Path.Combine(_package, "settings.json"), json);
        var ex = Assert.Throws<SettingsException>(() => App.LoadSettings(_package));
        Assert.StartsWith(Path.Combine(_package, "settings.json") + ": the setting", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Good_values_load_and_overrides_take_the_kind_of_their_key()
    {
        File.WriteAllText(Path.Combine(_package, "settings.json"),
            """{"version": "2.0.1", "content.stallTimeoutSeconds": 0.5, "content.maxConcurrentDownloads": 3, "game.title": 7}""");
        App.LoadSettings(_package, [new("content.maxConcurrentDownloads", "5"), new("anything", "else")]);

        Assert.Equal("2.0.1", App.Version);
        Assert.Equal("5", App.GetSetting("content.maxConcurrentDownloads"));
        Assert.Equal("0.5", App.GetSetting("content.stallTimeoutSeconds"));
        Assert.Equal("7", App.GetSetting("game.title")); // a key nobody declared is the game's own
        Assert.Equal("else", App.GetSetting("anything"));
    }

    [Theory]
    [InlineData("content.maxConcurrentDownloads", "many", "command line: the setting \"content.maxConcurrentDownloads\" must be a whole number: many")]
    [InlineData("content.stallTimeoutSeconds", "1e999", "must be a number: 1e999")]
    [InlineData("content.stallTimeoutSeconds", "7200", "must be more than 0 and at most 3600: 7200")]
    [InlineData("content.nope", "1", "\"content.nope\" is not a known setting")]
    public void A_refused_override_names_the_key(string key, string value, string expected)
    {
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

    [Theory]
    [MemberData(nameof(RangeTops))]
    public void The_top_of_a_range_is_accepted_and_one_past_it_refused_in_the_file_and_on_the_command_line(string key, string top, string past)
    {
        string file = Path.Combine(_package, "settings.json");
        foreach (var (json, accepted) in new[] { (top, true), (past, false) })
        {
            string text = json.Trim('"');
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
                    Assert.Contains($"the setting \"{key}\" must be ", Assert.Throws<SettingsException>(load).Message);
                }
            }
        }
    }

    [Fact]
    public void The_settings_doc_lists_every_known_key()
    {
        string doc = File.ReadAllText(Path.Combine(Boot.BootHarness.RepositoryRoot(), "docs", "settings.md"));
        foreach (var known in PackageSettings.Known)
            Assert.Contains($"`{known.Key}`", doc);
    }
}
