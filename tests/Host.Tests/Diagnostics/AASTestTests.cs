/*
 * Runs the diagnostics component's whole start-up against built content on a local server and
 * checks the log it leaves. StartHarness adds the component to an active object, and RunUntil then
 * advances the engine until an expected line appears. Booting again within a test begins a new run
 * over the same persistent folder, so cached bundles and updated catalogs carry over. NewHarness
 * also supplies the content for the routine tests.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Tests.Host.Boot;

namespace Brandolix.Tests.Host.Diagnostics;

/// <summary>The diagnostics harness run headless against built and served content.</summary>
public sealed partial class AASTestTests : IAsyncLifetime
{
    private readonly BootHarness _h = NewHarness();

    public const int FontBytes = 1_048_576;

    /// <summary>The boot harness's content with a remote group of 1 MiB of font under "Font".</summary>
    public static BootHarness NewHarness()
    {
        // The scripts group is marked as shipped and the others are not. The labels double as
        // keys: Prefabs, SpriteAtlas and Audio lead to the three bundles the start-up loads, while
        // Font is left to the download routines.
        var h = new BootHarness();
        h.Write("content.json", """
            {
              "catalogId": "demo",
              "groups": [
                { "name": "scripts", "folders": ["scripts"], "shipped": true },
                { "name": "game", "folders": ["game"], "labels": ["Prefabs"] },
                { "name": "art", "folders": ["art"], "labels": ["SpriteAtlas"] },
                { "name": "audio", "folders": ["audio"], "labels": ["Audio"] },
                { "name": "scenes", "folders": ["scenes"] },
                { "name": "fonts", "folders": ["fonts"], "labels": ["Font"] }
              ]
            }
            """);
        // One mebibyte of font data leaves plenty to send after a download is held at about 0.4
        // MB.
        h.WriteBytes("fonts/big.ttf", ContentFixture.Bytes(FontBytes, 9));
        return h;
    }

    public async Task InitializeAsync()
    {
        _h.Build();
        await _h.ServeAsync();
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private const string ListText = "System.Collections.Generic.List`1[Brandolix.Content.ContentLocation]";

    /// <summary>
    /// Allows for an exponent because a very short time can print as, say, 8E-05.
    /// </summary>
    [GeneratedRegex(@"^用时: \d+(\.\d+)?(E-\d\d+)?秒$")]
    private static partial Regex TimingLine();

    private AASTest StartHarness(bool clearCache = false)
    {
        // clearCache is set before the component is added, since the start-up reads it as it
        // begins.
        var harness = new AASTest { clearCache = clearCache };
        new SceneObject("Diagnostics").AddComponent(harness);
        return harness;
    }

    /// <summary>
    /// The returned position marks how far the match got; the update test uses it to count lines up
    /// to there.
    /// </summary>
    private int InOrder(params string[] expected) => _h.AssertInOrder(expected);

    private List<double> Timings() => _h.Lines().Where(l => l.StartsWith("用时: ")).Select(l =>
    {
        Assert.Matches(TimingLine(), l);
        // The prefix is four characters long and the unit one, so "用时: 0.25秒" leaves "0.25".
        return double.Parse(l[4..^1], CultureInfo.CurrentCulture);
    }).ToList();

    [Fact]
    public void A_run_without_updates_logs_the_paths_the_two_timings_and_the_dependencies_then_loads_them()
    {
        _h.Boot(bootScene: false);
        var harness = StartHarness();
        Assert.True(_h.RunUntil("Succeeded"), string.Join("\n", _h.Lines()));

        var lines = _h.Lines();
        // The log opens with five paths in a fixed order: bundle cache, persistent folder, remote
        // address, shipped folder and shipped catalog.
        Assert.Equal([Path.Combine(_h.Persistent, "bundle-cache"), _h.Persistent, _h.Address, Path.Combine(_h.Package, "ab"),
            Path.Combine(_h.Package, "ab", "catalog.json")], lines.Take(5));
        InOrder("Brandolix.Content.LocationMap demo (", "ContentSystem.InitializeAsync", "用时: ",
            "ContentSystem.CheckForCatalogUpdates", "用时: ", ListText, "System.String[] 依赖3 个文件");
        var timings = Timings();
        Assert.Equal(2, timings.Count);
        // The second reading may not be smaller than the first, as for a clock that is not
        // restarted between the two steps.
        Assert.True(timings[1] >= timings[0]);
        Assert.DoesNotContain(lines, l => l.StartsWith("catalog ") || l == "Unable to clear cache");

        // The three bundles once each, then the load's status; the transform saw every remote bundle.
        int count = lines.IndexOf("System.String[] 依赖3 个文件");
        // Cuts each address down to its group name. After the server address comes "/game_...":
        // the first range drops the address and the slash, and the second keeps the 5 characters
        // up to and including the underscore, "game_".
        Assert.Equal(["game_", "art_", "audio_"], lines.Skip(count + 1).Take(3).Select(l => l[(_h.Address.Length + 1)..][..(l.IndexOf('_', _h.Address.Length) - _h.Address.Length)]));
        Assert.Contains(lines, l => l.StartsWith("load from url: " + _h.Address + "/game_"));
        // Delegates compare by target and method, so this holds although the method group makes a
        // new delegate here.
        Assert.Equal(harness.MyCustomTransform, ContentSystem.InternalIdTransform);
        Assert.True(harness.Startup!.IsCompletedSuccessfully);
        // The load's handle was given back with its status logged: none of its bundles stays open.
        Assert.Equal(0, ContentSystem.Runtime.Bundles.OpenCount);
    }

    [Fact]
    public void A_catalog_changed_between_runs_is_updated_once()
    {
        _h.Boot(bootScene: false);
        StartHarness();
        Assert.True(_h.RunUntil("Succeeded"));

        // Changing a script and rebuilding gives the remote folder a newer catalog than the one
        // this run starts with.
        _h.Write("scripts/Main.lua", "print('v2')");
        _h.RebuildRemote();
        _h.Boot(bootScene: false);
        StartHarness();
        Assert.True(_h.RunUntil("Succeeded"), string.Join("\n", _h.Lines()));
        // "catalog demo" is logged twice, once for the check's result and once for the update's.
        int after = InOrder("ContentSystem.CheckForCatalogUpdates", "用时: ", "catalog demo", "ContentSystem.UpdateCatalogs", "catalog demo", ListText);
        Assert.Equal(2, Timings().Count);
        Assert.Equal(2, _h.Lines().Take(after).Count(l => l == "catalog demo"));

        // A third run over the same persistent folder finds nothing newer, which shows that the
        // update was kept.
        _h.Boot(bootScene: false);
        StartHarness();
        Assert.True(_h.RunUntil("Succeeded"));
        Assert.DoesNotContain(_h.Lines(), l => l.StartsWith("catalog "));
    }

    [Fact]
    public void A_failed_check_or_update_logs_its_message_and_ends_the_start_up()
    {
        // The check cannot reach the remote folder: the shipped catalog still initialises.
        _h.Boot(remoteAddress: "http://127.0.0.1:1", bootScene: false);
        var harness = StartHarness();
        // No line matches "never", so this simply runs for two seconds. A start-up that ends early
        // has no last line to wait for.
        _h.RunUntil("never", maxSeconds: 2);
        // Entries with an exception type are left out; what counts is the message logged as plain
        // text.
        var errors = _h.Logs.Entries.Where(e => e.Level == LogLevel.Error && e.ExceptionType is null).ToList();
        Assert.Single(errors);
        Assert.Contains("127.0.0.1:1", errors[0].Text);
        // One timing, from the initialisation; the failed check logs none.
        Assert.Single(Timings());
        Assert.DoesNotContain(_h.Lines(), l => l.StartsWith("ContentSystem.CheckForCatalogUpdates") || l == ListText);
        // The failure is handled inside the start-up, so its task still completes normally.
        Assert.True(harness.Startup!.IsCompletedSuccessfully);

        // A newer remote catalog whose signature does not match: found by the check, refused by the update.
        _h.Write("scripts/Main.lua", "print('v2')");
        _h.RebuildRemote();
        // Overwritten after the rebuild, so that the new catalog is in place but its signature
        // does not belong to it.
        File.WriteAllBytes(Path.Combine(_h.Remote, ContentFiles.Signature), new byte[64]);
        _h.Boot(bootScene: false);
        StartHarness();
        _h.RunUntil("never", maxSeconds: 2);
        InOrder("ContentSystem.CheckForCatalogUpdates", "用时: ", "catalog demo", "ContentSystem.UpdateCatalogs");
        var refused = _h.Logs.Entries.Where(e => e.Level == LogLevel.Error && e.ExceptionType is null).ToList();
        Assert.Single(refused);
        Assert.Contains("signature", refused[0].Text);
        Assert.DoesNotContain(_h.Lines(), l => l == ListText);
    }

    [Fact]
    public void Clearing_the_cache_at_start_logs_only_when_it_fails()
    {
        _h.Boot(bootScene: false);
        StartHarness();
        Assert.True(_h.RunUntil("Succeeded"));
        string cache = Path.Combine(_h.Persistent, "bundle-cache");
        // Makes sure there is something to clear, or the next run would prove nothing.
        Assert.NotEmpty(Directory.GetFiles(cache));

        _h.Boot(bootScene: false);
        StartHarness(clearCache: true);
        Assert.True(_h.RunUntil("Succeeded"));
        Assert.DoesNotContain("Unable to clear cache", _h.Lines());
        // Cleared before the start-up loaded anything: the bundles came again from the server.
        Assert.Contains(_h.Lines(), l => l.StartsWith("load from url: " + _h.Address + "/game_"));

        // A file in place of the cache folder makes the clearing fail.
        Directory.Delete(cache, recursive: true);
        File.WriteAllText(cache, "not a folder");
        _h.Boot(bootScene: false);
        StartHarness(clearCache: true);
        // The result is ignored on purpose: with no usable cache folder the test relies only on
        // the lines up to the initialisation, which must follow the failure message.
        _h.RunUntil("Succeeded", maxSeconds: 3);
        InOrder(Path.Combine(_h.Package, "ab", "catalog.json"), "Unable to clear cache", "Brandolix.Content.LocationMap demo (", "ContentSystem.InitializeAsync");
    }

    [Fact]
    public void With_the_boot_chain_in_the_same_scene_both_transforms_run_in_the_order_installed()
    {
        _h.Boot();
        StartHarness();
        Assert.True(_h.RunUntil("main ran"), string.Join("\n", _h.Lines()));
        var lines = _h.Lines();
        // The harness replaced the hook first; the boot chain appended its transform after it, so its result is used.
        Assert.Contains(Enumerable.Range(0, lines.Count - 1), i => lines[i].StartsWith("load from url: " + _h.Address + "/game_")
            && lines[i + 1] == "load from remote: " + lines[i]["load from url: ".Length..]);
    }
}
