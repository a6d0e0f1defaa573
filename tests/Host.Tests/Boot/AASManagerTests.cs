/*
 * Exercises the content API that scripts see as Host.AASManager, calling it from Lua chunks after
 * a complete boot. xUnit makes a new instance for each test, so every test has its own harness,
 * build, server and started app. A test starts loads through Run, lets the Lua callbacks store
 * what they receive in globals, and calls Until to tick frames until such a global is set. Results
 * are then read back with a further chunk, so anything shared between chunks must be a Lua global,
 * not a local.
 */
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;

namespace Brandolix.Tests.Host.Boot;

/// <summary>The scripts' content API, driven from Lua against built and served content after a boot.</summary>
public sealed class AASManagerTests : IAsyncLifetime
{
    private readonly BootHarness _h = new();

    public async Task InitializeAsync()
    {
        // The order matters: the server needs the remote folder that Build writes, and Boot reads
        // the server's address, which throws until ServeAsync has finished.
        _h.Build();
        await _h.ServeAsync();
        _h.Boot();
        Assert.True(_h.RunUntil("main ran"), string.Join("\n", _h.Lines()));
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private LuaEnvironment Env => MonoSingleton<LuaManager>.GetInstance()!.luaEnv;

    /// <summary>
    /// The chunk name "test" is what puts "test:1: " at the front of the error messages asserted
    /// below.
    /// </summary>
    private object?[] Run(string code) => Env.Execute(code, "test");

    /// <summary>Runs frames until the global <paramref name="flag"/> is set (content completes on later frames).</summary>
    private void Until(string flag)
    {
        // The flag is pasted in as a Lua expression, so a parenthesised condition works as well as
        // a name. The test is against nil, so a global holding false already counts as set. The
        // limit of 500 frames turns a lost callback into a failed assertion instead of an endless
        // loop.
        for (int i = 0; i < 500 && Run($"return {flag} ~= nil")[0] is false; i++)
        {
            MainThread.WaitForWork(TimeSpan.FromSeconds(5));
            _h.Runtime.Tick(Time.FixedStep);
        }
        Assert.True(Run($"return {flag} ~= nil")[0] is true, $"{flag} was never set");
    }

    private string LuaError(string code) => Assert.Throws<LuaException>(() => Run(code)).Message;

    /// <summary>
    /// Finds the bundle by its key, which starts with the group name and an underscore. Single
    /// throws unless exactly one bundle matches.
    /// </summary>
    private static bool BundleOpen(string group) =>
        ContentSystem.Runtime.Bundles.IsOpen(ContentSystem.Runtime.RequireCatalog().Document.Bundles.Single(b => b.Key.StartsWith(group + "_")).File);

    [Fact]
    public void The_class_cannot_be_constructed_and_sprite_forms_are_chosen_by_their_arguments()
    {
        Assert.Equal("test:1: AASManager does not have a constructor!", LuaError("Host.AASManager()"));
        // A failed load would pass nil and leave the global unset; "s or false" stores false
        // instead, so the wait ends and the name lookup below fails at once.
        Run("""
            Host.AASManager.LoadSpriteAsync('icons', 'gem', function(s) atlasSprite = s or false end)
            Host.AASManager.LoadSpriteAsync('logo', function(s) plainSprite = s or false end)
            """);
        Until("atlasSprite");
        Until("plainSprite");
        // The gem is the right half of the 16 by 8 icons texture, hence 8 wide, while logo is a
        // whole 4 by 4 picture. Whole numbers come back from Lua as long.
        Assert.Equal(new object?[] { "gem", 8L, "logo", 4L }, Run("return atlasSprite.name, atlasSprite.rect.Width, plainSprite.name, plainSprite.texture.width"));
        // In turn: no callback, one argument too many, a number as the key, and a number where the
        // callback belongs.
        foreach (var bad in new[] { "('icons')", "('icons', 'gem', nil, 4)", "(3, function() end)", "('a', 'b', 5)" })
            Assert.Equal("test:1: invalid arguments to AASManager.LoadSpriteAsync!", LuaError("Host.AASManager.LoadSpriteAsync" + bad));
    }

    [Fact]
    public void Failed_loads_call_back_with_nil_and_a_failed_scene_load_still_calls_back()
    {
        // Each result is wrapped in a table, because a bare nil would leave the global unset and
        // Until could not tell a nil result from a missing call. The scene callback records its
        // argument count, which must be 0. The beep load is a valid one among the failures.
        Run("""
            Host.AASManager.LoadTextureAsync('no-such-texture', function(t) tex = { t } end)
            Host.AASManager.LoadSpriteAsync('no-such-atlas', 'star', function(s) spr = { s } end)
            Host.AASManager.LoadAudioAsync('beep', function(a) audio = { a } end)
            Host.AASManager.LoadSceneAsync('no-such-scene', function(...) scene = { n = select('#', ...) } end)
            """);
        Until("tex");
        Until("spr");
        Until("audio");
        Until("scene");
        Assert.Equal(new object?[] { true, true, "beep", 0L }, Run("return tex[1] == nil, spr[1] == nil, audio[1].name, scene.n"));
    }

    [Fact]
    public void A_callback_that_raises_is_logged_and_kept_from_the_caller()
    {
        // The counter goes up before the error is raised, so Until still sees that the callback
        // ran.
        Run("Host.AASManager.LoadTextureAsync('logo', function(t) calls = (calls or 0) + 1; error('callback broke') end)");
        Until("calls");
        // Further frames give a repeated call the chance to show up as a count above 1.
        _h.RunSeconds(0.2);
        Assert.Equal(1L, Run("return calls")[0]);
        Assert.Contains(_h.Logs.Entries, e => e.ExceptionType is not null && e.Text.Contains("callback broke"));
    }

    [Fact]
    public void A_scene_loads_in_single_mode_and_templates_instantiate_and_release()
    {
        Run("""
            Host.AASManager.LoadSceneAsync('arena', function() loaded = true end)
            """);
        Until("loaded");
        Assert.NotNull(SceneObject.Find("Arena"));
        Assert.Equal("arena", _h.Runtime.ActiveScene.Name);

        Run("""
            local root = Engine.SceneObject('Root')
            Host.AASManager.InstantiateAsync('card', root.transform, function(card) made = card end)
            """);
        Until("made");
        // Take the reference before the release, since its destroyed state is read afterwards.
        var card = SceneObject.Find("Card")!;
        Assert.Equal("Root", card.Parent!.Name);
        Run("Host.AASManager.ReleaseObject(made)");
        _h.RunSeconds(0.1);
        Assert.True(card.IsDestroyed);
    }

    [Fact]
    public void Releases_give_content_back_so_bundles_unload()
    {
        // One asset, beep, carries the Audio label, so the list holds 1 item and the per-asset
        // callback runs once.
        Run("""
            handle = Host.AASManager.LoadObjectWithKeyAsync('icons')
            list = Host.AASManager.LoadAllObjectsWithKeyAsync('Audio', function(o) perAsset = (perAsset or 0) + 1 end)
            """);
        Until("perAsset");
        _h.RunSeconds(0.1);
        Assert.Equal(new object?[] { true, "icons", 1L, 1L }, Run("return handle.IsDone, handle.Result.name, list.Result.Count, perAsset"));
        Assert.True(BundleOpen("art"));
        Assert.True(BundleOpen("audio"));

        var atlas = (EngineObject)Run("return handle.Result")[0]!;
        // The atlas is released through the loaded object and the audio list through its handle.
        // No frame runs before the checks, so both bundles must close within the release calls.
        Run("Host.AASManager.ReleaseObject(handle.Result) Host.AASManager.ReleaseHandleList(list)");
        Assert.True(atlas.IsDestroyed);
        Assert.False(BundleOpen("art"));
        Assert.False(BundleOpen("audio"));

        // A typed release takes only its own kind of handle.
        Run("sizeHandle = Host.AASManager.GetDownloadSizeAsync({ 'card' })");
        Assert.Equal("test:1: invalid arguments to AASManager.ReleaseHandleList!", LuaError("Host.AASManager.ReleaseHandleList(sizeHandle)"));
    }

    [Fact]
    public void Handle_style_members_answer_through_their_handles()
    {
        // The boot has already downloaded the remote bundles, so the size still to fetch is 0.
        Run("""
            sizeHandle = Host.AASManager.GetDownloadSizeAsync({ 'card', 'beep' })
            locs = Host.AASManager.LoadResLocWithKeysAsync({ 'card', 'notes' }, 1, nil)
            down = Host.AASManager.DownloadDependenciesAsync({ 'arena' }, 0)
            """);
        // IsDone is false while work is pending, and false counts as set; "or nil" keeps the wait
        // going until it is true.
        Until("(down.IsDone or nil)");
        Assert.Equal(new object?[] { 0L, 2L, true }, Run("return sizeHandle.Result, locs.Result.Count, down.IsDone"));
        Run("Host.AASManager.ReleaseResLocList(locs) Host.AASManager.Release(down)");
    }

    [Fact]
    public void Catalog_callbacks_receive_their_lists_and_LoadLuaScript_faults_its_task_for_an_unknown_key()
    {
        Run("""
            Host.AASManager.CheckForCatalogUpdates(function(ids) checked = ids end)
            Host.AASManager.UpdateCatalogs(nil, function(locators) updated = locators end)
            good = Host.AASManager.LoadLuaScript('util.text.lua')
            bad = Host.AASManager.LoadLuaScript('no.such.lua')
            """);
        Until("checked");
        Until("updated");
        Until("(Host.TaskResults.IsDone(good) and Host.TaskResults.IsDone(bad) or nil)");
        // The remote catalog comes from the same build as the package, so the check lists 0
        // updates. The script at util/text.lua is known by the dotted name util.text.lua. The last
        // value is false because the faulted task does carry an error.
        Assert.Equal(new object?[] { 0L, true, 1L, "util.text.lua", true, false }, Run("""
            local T = Host.TaskResults
            return checked.Count, updated ~= nil, T.Result(good).Count, T.Result(good)[0].name, T.IsFaulted(bad), T.Error(bad) == nil
            """));
    }
}
