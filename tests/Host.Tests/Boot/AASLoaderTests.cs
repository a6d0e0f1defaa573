/*
 * Exercises a loader component on a small scene built from JSON, without starting the program
 * around it. One group of tests covers what the player sees: the progress bar, the tips line and
 * the message panel. The other covers where content comes from: ResolvePath adds a scheme by
 * platform, and TransformFunc maps a content location to a local or remote address. The log is
 * part of what is checked, so the tests compare its exact lines.
 */
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Host;

namespace Brandolix.Tests.Host.Boot;

/// <summary>The loader's load-screen helpers and its location transform, without a boot.</summary>
public sealed class AASLoaderTests : RunTest
{
    private readonly AASLoader _loader;

    /// <summary>
    /// Building from scene text fills the loader's fields through references, so the test needs no
    /// assignments of its own. The confirm and close fields both point at the one "ok" button.
    /// </summary>
    public AASLoaderTests()
    {
        SceneFile.Parse("""
            {"objects": [
              {"id": "bar", "name": "Bar", "rect": {}, "components": [{"type": "Slider"}]},
              {"id": "tip", "name": "Tip", "rect": {}, "components": [{"type": "Text"}]},
              {"id": "panel", "name": "Panel", "rect": {}, "children": [
                {"id": "msg", "name": "Msg", "rect": {}, "components": [{"type": "Text"}]},
                {"id": "ok", "name": "Ok", "rect": {}, "components": [{"type": "Panel"}, {"type": "Button"}]}]},
              {"name": "Loader", "components": [{"type": "AASLoader", "fields": {
                "m_slider": {"ref": "bar"}, "txt_downTips": {"ref": "tip"}, "msgPanel": {"ref": "panel"},
                "txt_msg": {"ref": "msg"}, "btn_confirm": {"ref": "ok"}, "btn_close": {"ref": "ok"}}}]}]}
            """, "loader.scene.json").BuildScene();
        _loader = Objects.FindOne<AASLoader>()!;
    }

    private float Bar => _loader.m_slider!.Value;

    /// <summary>
    /// The second argument asks for an immediate change, so the bar is read without a tick. Both 0
    /// and -3 rise to the floor of 0.05, 1.5 falls to 1, and 0.4 lies in range and passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(-3f, 0.05f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void SetProgress_at_once_clamps_to_the_5_percent_floor_and_1(float value, float shown)
    {
        _loader.SetProgress(value, true);
        Assert.Equal(shown, Bar, 5);
    }

    [Fact]
    public void SetProgress_otherwise_tweens_linearly_over_0_2_s()
    {
        // Sets a known start, so that the middle of the tween can be computed: (0.05 + 0.45) / 2 =
        // 0.25.
        _loader.SetProgress(0.05f, true);
        _loader.SetProgress(0.45f, false);
        Runtime.RunFrames(5);                     // 0.1 s: half way
        Assert.Equal(0.25f, Bar, 3);
        Runtime.RunFrames(5);
        Assert.Equal(0.45f, Bar, 3);
    }

    [Fact]
    public void Tips_log_only_when_asked_and_the_message_panel_shows_and_closes()
    {
        _loader.SetTips("quiet", false);
        _loader.SetTips("loud", true);
        Assert.Equal("loud", _loader.txt_downTips!.Value);
        Assert.Equal(["loud"], Logs.Texts);

        Runtime.Tick(0.02f);                      // the start moment: the panel closes, the buttons are wired
        Assert.False(_loader.msgPanel!.Active);
        _loader.ShowMessage("first");
        _loader.ShowMessage("second");
        // A second message replaces the first in the open panel instead of queueing behind it, so
        // a single click is enough to close it.
        Assert.Equal((true, "second"), (_loader.msgPanel.Active, _loader.txt_msg!.Value));
        _loader.btn_confirm!.Click();
        Assert.False(_loader.msgPanel.Active);
        // Closing a panel that is already closed must change nothing.
        _loader.CloseMessage();
        Assert.False(_loader.msgPanel.Active);
    }

    /// <summary>
    /// The rows pin both outcomes: 0, 1 and 8 get the scheme, while 2, 7, 11 and 13 leave the path
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData(0, "file:///data/x")]
    [InlineData(1, "file:///data/x")]
    [InlineData(8, "file:///data/x")]
    [InlineData(2, "/data/x")]
    [InlineData(7, "/data/x")]
    [InlineData(11, "/data/x")]
    [InlineData(13, "/data/x")]
    public void ResolvePath_adds_the_file_scheme_only_where_the_platform_wants_it(int platform, string expected)
    {
        App.Platform = platform;
        Assert.Equal(expected, _loader.ResolvePath("/data/x"));
    }

    /// <summary>
    /// Takes the key first, the other way round from ContentLocation, whose first argument is the
    /// internal id.
    /// </summary>
    private static ContentLocation Bundle(string key, string id) => new(id, key, ContentTypes.Bundle);

    [Fact]
    public void The_transform_decides_each_bundle_key_once_and_logs_catalogs_every_time()
    {
        // One of the platforms for which ResolvePath adds no scheme, which is why the local
        // addresses expected below are plain paths.
        App.Platform = 13;
        App.PackagePath = "/pkg";
        _loader.Files.Add("shipped_1.bundle");

        Assert.True(_loader.IsAssetBundleCached("shipped_1.bundle"));
        // The lookup is case-sensitive, so a key has to match the listed file name exactly.
        Assert.False(_loader.IsAssetBundleCached("SHIPPED_1.bundle"));
        // A listed file is served from the package: the package path, then "ab", then the key. The
        // http id is ignored. A key that is not listed keeps its id.
        Assert.Equal("/pkg/ab/shipped_1.bundle", _loader.TransformFunc(Bundle("shipped_1.bundle", "http://x/shipped_1.bundle")));
        Assert.Equal("http://x/remote_1.bundle", _loader.TransformFunc(Bundle("remote_1.bundle", "http://x/remote_1.bundle")));
        // Later calls keep the first decision, even with another internal id, and log nothing.
        Assert.Equal("/pkg/ab/shipped_1.bundle", _loader.TransformFunc(Bundle("shipped_1.bundle", "elsewhere")));
        Assert.Equal("http://x/remote_1.bundle", _loader.TransformFunc(Bundle("remote_1.bundle", "http://y/other")));
        // Four bundle calls leave only two lines, one for each key when it was first decided.
        Assert.Equal(["exist, load from local: /pkg/ab/shipped_1.bundle", "load from remote: http://x/remote_1.bundle"], Logs.Texts);

        var catalog = new ContentLocation("http://x/catalog.json", "catalog.json", ContentTypes.Catalog);
        var asset = new ContentLocation("entry.png", "logo", typeof(Texture));
        Assert.Equal("http://x/catalog.json", _loader.TransformFunc(catalog));
        Assert.Equal("http://x/catalog.json", _loader.TransformFunc(catalog));
        Assert.Equal("entry.png", _loader.TransformFunc(asset));
        Assert.Equal(2, Logs.Texts.Count(t => t == "http://x/catalog.json : CatalogDocument"));
        // Two lines for the bundles and two for the catalog: the texture location is returned as
        // it is and logs nothing.
        Assert.Equal(4, Logs.Entries.Count);
    }
}
