/*
 * Checks the app's start-up chain from the shipped file list to the entry script, through its log
 * lines, tip text and message panel. Setup builds and serves the content but leaves the boot to
 * each test, which first damages or changes the package, the remote folder or the source as its
 * case needs. Tests of a successful start run until the script's own output appears; tests of a
 * broken one run a fixed stretch of simulated time, then check the report and that later steps
 * stayed silent. Booting again within a test keeps the persistent folder but begins a new log, so
 * assertions after it see that start alone.
 */
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Host;

namespace Brandolix.Tests.Host.Boot;

public sealed class BootChainTests : IAsyncLifetime
{
    private readonly BootHarness _h = new();

    public async Task InitializeAsync()
    {
        _h.Build();
        await _h.ServeAsync();
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// Texts are matched as line beginnings, and each call searches from the first log line again,
    /// so two calls in a row say nothing about their order to each other.
    /// </summary>
    private void InOrder(params string[] expected) => _h.AssertInOrder(expected);

    /// <summary>
    /// The loader is looked up on each read, so after a second boot this shows the new scene's tip.
    /// </summary>
    private string Tip => _h.Loader.txt_downTips!.Value;

    private (bool Shown, string Text) Panel => (_h.Loader.msgPanel!.Active, _h.Loader.txt_msg!.Value);

    [Fact]
    public void A_first_boot_downloads_the_remote_bundles_and_a_second_boot_downloads_nothing()
    {
        _h.Boot();
        Assert.True(_h.RunUntil("main ran"), string.Join("\n", _h.Lines()));
        InOrder(
            "json_str:{",
            "Initialize...",
            "Check For Catalog Updates...",
            "Init end...",
            "init time: ",
            "Download Assets...",
            "LocatorId: demo keys:",
            "download size: ",
            "locList.Count ",
            "Certificate: ",
            "Download Assets Complete...",
            "download time: ",
            "Loading scripts...",
            "Loading scripts Complete...",
            "load script time: ",
            "total time: ",
            "main ran");
        var lines = _h.Lines();
        // The scripts group is marked as shipped and comes from the package, while game is not and
        // must come from the server.
        Assert.Contains(lines, l => l.StartsWith("exist, load from local: " + _h.Package + "/ab/scripts_") && l.EndsWith(".bundle"));
        Assert.Contains(lines, l => l.StartsWith("load from remote: " + _h.Address + "/game_"));
        Assert.DoesNotContain(lines, l => l.StartsWith("Update Catalog: "));
        Assert.Matches(@"^download size: \d+ KB, \d+\.\d M$", lines.Single(l => l.StartsWith("download size: ")));
        Assert.Matches(@"^init time: \d+\.\d s$", lines.Single(l => l.StartsWith("init time: ")));
        Assert.Equal("Loading scripts Complete...", Tip);
        Assert.False(Panel.Shown);

        // The downloads of the first start lie in the persistent folder, so this one finds 0 KB to
        // fetch and skips the location listing.
        _h.Boot();
        Assert.True(_h.RunUntil("main ran"));
        InOrder("download size: 0 KB, 0.0 M", "download not need...", "Download Assets Complete...", "download time: ", "Loading scripts...");
        Assert.DoesNotContain(_h.Lines(), l => l.StartsWith("locList.Count"));
    }

    [Fact]
    public void A_catalog_updated_between_two_boots_is_applied_and_kept_for_the_next_start()
    {
        _h.Boot();
        Assert.True(_h.RunUntil("main ran"));

        _h.Write("scripts/Main.lua", "print('main ran, version 2')");
        // The package keeps its older build, so the next start finds a remote catalog that differs
        // from the shipped one.
        _h.RebuildRemote();
        _h.Boot();
        Assert.True(_h.RunUntil("main ran, version 2"), string.Join("\n", _h.Lines()));
        InOrder("Check For Catalog Updates...", "Update Catalog: demo", "Update Catalogs...", "LocatorId: demo keys:", "Init end...");
        // The changed scripts bundle no longer matches the shipped copy's decision: it is fetched.
        InOrder("download size: ", "locList.Count ", "Download Assets Complete...");

        // No rebuild happened since the last start, so an update line here would mean that the
        // applied catalog had not been kept.
        _h.Boot();
        Assert.True(_h.RunUntil("main ran, version 2"));
        Assert.DoesNotContain(_h.Lines(), l => l.StartsWith("Update Catalog: "));
    }

    [Fact]
    public void The_entry_module_runs_no_sooner_than_0_3_s_of_game_time_after_the_scripts_loaded()
    {
        _h.Boot();
        Assert.True(_h.RunUntil("main ran"), string.Join("\n", _h.Lines()));
        double loaded = _h.Logs.Entries.Single(e => e.Text == "Loading scripts Complete...").Time;
        double ran = _h.Logs.Entries.Single(e => e.Text == "main ran").Time;
        // Entry times are simulated, so a slow machine does not affect the gap; the 1e-6 allows
        // for rounding in the summed frame times.
        Assert.True(ran - loaded >= 0.3 - 1e-6, $"Main ran {ran - loaded:0.###} s after the scripts loaded");
    }

    /// <summary>
    /// The three cases are a deleted file, an empty one, and valid JSON without the expected list.
    /// Each has its own log lines before the chain carries on to "Initialize...".
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "load asset bundle from local failed,load from remote,check " })]
    [InlineData("", new[] { "json_str:", "json_str is nil" })]
    [InlineData("{\"other\": 1}", new[] { "json_str:{\"other\": 1}" })]
    public void A_missing_or_empty_shipped_list_sends_every_bundle_to_its_remote_location(string? filesJson, string[] expected)
    {
        string file = Path.Combine(_h.Package, "ab", "files.json");
        if (filesJson is null) File.Delete(file); else File.WriteAllText(file, filesJson);
        _h.Boot();
        Assert.True(_h.RunUntil("main ran"), string.Join("\n", _h.Lines()));
        InOrder([.. expected, "Initialize..."]);
        Assert.Empty(_h.Loader.Files);
        Assert.DoesNotContain(_h.Lines(), l => l.StartsWith("exist, load from local: "));
        // Even the scripts bundle, which does lie in the package, is fetched from the server when
        // the list does not name it.
        Assert.Contains(_h.Lines(), l => l.StartsWith("load from remote: " + _h.Address + "/scripts_"));
        if (filesJson is null)
        {
            var warnings = _h.Logs.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
            Assert.Equal(2, warnings.Count);
            Assert.EndsWith(": " + _h.Package + "/ab/files.json", warnings[0].Text);
        }
    }

    [Fact]
    public void A_shipped_list_that_is_not_json_stops_the_chain_without_a_tip_or_panel()
    {
        File.WriteAllText(Path.Combine(_h.Package, "ab", "files.json"), "{files: [");
        _h.Boot();
        // The chain stops here, so there is no final line to wait for; two simulated seconds give
        // a wrongly continuing chain time to show itself.
        _h.RunSeconds(2);
        Assert.Contains(_h.Lines(), l => l == "json_str:{files: [");
        Assert.DoesNotContain(_h.Lines(), l => l == "Initialize...");
        Assert.Contains(_h.Logs.Entries, e => e.ExceptionType == typeof(FormatException).FullName);
        Assert.Equal("", Tip);
        Assert.False(Panel.Shown);
    }

    /// <summary>
    /// Shared check for a step that fails: tip, visible panel, log entries, and no entry script.
    /// Without exactPanel the panel must read panelStart, a line break, then a text that the last
    /// logged exception also contains. With exactPanel the whole panel text is compared, and
    /// panelStart is ignored.
    /// </summary>
    private void AssertFailureReport(string tip, string panelStart, string? exactPanel = null)
    {
        Assert.Equal(tip, Tip);
        Assert.True(Panel.Shown);
        if (exactPanel is not null) Assert.Equal(exactPanel, Panel.Text);
        else Assert.StartsWith(panelStart + "\n", Panel.Text);
        Assert.Contains(_h.Logs.Entries, e => e.Level == LogLevel.Info && e.Text == tip);
        // The content system's exception hook logs it too; the step's own report comes last.
        var error = _h.Logs.Entries.Last(e => e.ExceptionType is not null);
        Assert.Equal(LogLevel.Error, error.Level);
        // Cuts off the heading and its line break. For "Initialize Failed...", which is 20
        // characters long, the message starts at index 21.
        if (exactPanel is null) Assert.Contains(Panel.Text[(panelStart.Length + 1)..], error.Text);
        Assert.DoesNotContain(_h.Lines(), l => l == "main ran");
    }

    [Fact]
    public void A_failed_initialisation_reports_and_ends_the_chain()
    {
        File.WriteAllText(Path.Combine(_h.Package, "ab", "catalog.sig"), "not a signature");
        _h.Boot();
        _h.RunSeconds(2);
        AssertFailureReport("Initialize Failed...", "Initialize Failed...");
        Assert.DoesNotContain(_h.Lines(), l => l == "Check For Catalog Updates...");
    }

    [Fact]
    public void A_failed_catalog_check_shows_the_fixed_panel_text()
    {
        _h.Boot(remoteAddress: "http://127.0.0.1:9"); // nothing listens there
        _h.RunSeconds(3);
        // The panel text is fixed and does not quote the exception, so the exact form is used and
        // the heading stays empty.
        AssertFailureReport("Check For Catalog Updates Failed...", "", "Check for catalog updates failed...\nPlease check the network connection and try again.");
    }

    [Fact]
    public void A_failed_catalog_update_reports_the_update_exception()
    {
        // Without a changed source the remote catalog would offer no update, and the chain would
        // not reach the step under test.
        _h.Write("scripts/Main.lua", "print('v2')");
        _h.RebuildRemote();
        // Only the signature is spoiled, after the rebuild that wrote a good one. The check still
        // announces the update, and the failure falls in applying it.
        File.WriteAllText(Path.Combine(_h.Remote, "catalog.sig"), "bad");
        _h.Boot();
        _h.RunSeconds(3);
        AssertFailureReport("Update Catalogs Failed...", "Update Catalogs Failed...");
        Assert.Contains(_h.Lines(), l => l == "Update Catalog: demo");
    }

    [Fact]
    public void A_failed_location_query_reports_its_own_exception()
    {
        _h.Boot();
        // Added after Boot, which sets up the content system, and before the first frame is run,
        // so the chain meets this locator from its start.
        ContentSystem.AddLocator(new BreakingMap());
        _h.RunSeconds(3);
        AssertFailureReport("Load Resource Locations Failed...", "Load Resource Locations Failed...");
        Assert.Equal("Load Resource Locations Failed...\nthe breaking locator broke", Panel.Text);
        Assert.Contains(_h.Lines(), l => l == "LocatorId: breaking keys:1 type:" + typeof(BreakingMap).FullName);
    }

    [Fact]
    public void A_failed_download_reports_and_no_script_loads()
    {
        // The catalog still lists these bundles, so the steps before the download succeed and only
        // fetching fails.
        foreach (var f in Directory.GetFiles(_h.Remote, "game_*.bundle")) File.Delete(f);
        _h.Boot();
        _h.RunSeconds(4);
        AssertFailureReport("Download Dependencies Failed...", "Download Dependencies Failed...");
        Assert.DoesNotContain(_h.Lines(), l => l == "Loading scripts...");
    }

    [Fact]
    public void A_size_query_that_fails_reports_it()
    {
        // A transform installed before the loader's runs first for every location; one that fails for bundles fails the query.
        ContentSystem.InternalIdTransform = null;
        _h.Boot();
        // Other locations keep their id unchanged, so the earlier steps are not disturbed and the
        // failure comes with the first bundle looked at.
        ContentSystem.InternalIdTransform = l => l.ResourceType == ContentTypes.Bundle ? throw new InvalidOperationException("no bundles today") : l.InternalId;
        _h.RunSeconds(3);
        AssertFailureReport("Get Download Size Failed...", "Get Download Size Failed...");
        Assert.Contains("no bundles today", Panel.Text);
    }

    [Fact]
    public void Content_without_script_assets_fails_the_script_load()
    {
        // The template takes the place of the scripts, so the group still has an asset to build
        // but no script among its contents.
        foreach (var f in Directory.GetFiles(Path.Combine(_h.Source, "scripts"), "*.lua", SearchOption.AllDirectories)) File.Delete(f);
        _h.Write("scripts/readme.template.json", """{"objects": []}""");
        _h.Build();
        _h.Boot();
        _h.RunSeconds(4);
        AssertFailureReport("Loading scripts Failed...", "Loading scripts Failed...");
        Assert.DoesNotContain(_h.Lines(), l => l.StartsWith("load script time: "));
    }

    [Fact]
    public void A_script_entry_over_the_entry_limit_fails_the_script_load_naming_bundle_and_entry()
    {
        string settings = Path.Combine(_h.Package, "settings.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))!.AsObject();
        // Main.lua holds print('main ran'), which is 17 bytes, so a limit of 10 rejects it. The
        // edit must come before Boot, which reads the package settings.
        json[ContentSettings.MaxEntryBytesKey] = 10;
        File.WriteAllText(settings, json.ToJsonString());
        _h.Boot();
        _h.RunSeconds(4);
        AssertFailureReport("Loading scripts Failed...", "Loading scripts Failed...");
        Assert.Matches(@"^Loading scripts Failed\.\.\.\nbundle ""scripts_[0-9a-f]{32}\.bundle"": the entry ""scripts/Main\.lua"" declares 17 bytes, more than the entry limit of 10 \(content\.maxEntryBytes\)$", Panel.Text);
    }
}

/// <summary>A location map whose queries break from the second one on.</summary>
internal sealed class BreakingMap : LocationMap
{
    private int _calls;

    /// <summary>
    /// The single entry is what the chain logs as "keys:1", and its key is the one that later
    /// breaks.
    /// </summary>
    public BreakingMap() : base("breaking") => Add("trap", new ContentLocation("trap", "trap", typeof(TextAsset)));

    public override bool Locate(object key, Type? type, out IList<ContentLocation> locations)
    {
        // Queries for other keys are not counted, because the comparison comes first. The first
        // query for "trap" raises the count to 1 and is answered normally; the second makes it 2
        // and throws, as does each one after.
        if (Equals(key, "trap") && ++_calls >= 2) throw new ContentException("the breaking locator broke");
        return base.Locate(key, type, out locations);
    }
}
