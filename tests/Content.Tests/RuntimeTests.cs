using System.Numerics;
using Brandolix.Content;
using Brandolix.ContentTool;
using Brandolix.Engine;

namespace Brandolix.Tests.Content;

public sealed class RuntimeTests : ContentTestBase
{
    private readonly ContentServer _server;

    public RuntimeTests()
    {
        _server = ContentServer.StartAsync(Content.Remote).GetAwaiter().GetResult();
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private void StartShipped()
    {
        ContentSystem.InternalIdTransform = ShippedTransform.For(Content.Package);
        Start(_server.Address);
    }

    private static IList<ContentLocation> Locations(OperationHandle<IList<ContentLocation>> h) => Pump.Succeeded(h).Result!;

    [Fact]
    public void Transforms_run_in_order_for_every_location_and_the_last_result_is_loaded()
    {
        var calls = new List<string>();
        Func<ContentLocation, string> first = l => { calls.Add("first " + l.ResourceType.Name); return "/nowhere"; };
        ContentSystem.InternalIdTransform = first;
        ContentSystem.InternalIdTransform += l => { calls.Add("second " + l.ResourceType.Name); return ShippedTransform.For(Content.Package)(l); };
        Start(_server.Address);

        // The catalog locations pass through the hook too, each transform in turn.
        Assert.Equal(["first CatalogDocument", "second CatalogDocument"], calls.Take(2));
        var map = Assert.IsAssignableFrom<LocationMap>(Assert.Single(ContentSystem.Locators));
        Assert.Equal("main", map.LocatorId);

        calls.Clear();
        var text = Pump.Succeeded(ContentSystem.LoadAssetAsync<TextAsset>("ui.panel.lua")).Result!;
        Assert.Equal("return {}", text.Text);
        Assert.Equal(["first IBundleResource", "second IBundleResource", "first TextAsset", "second TextAsset"], calls);
    }

    [Fact]
    public void Location_queries_merge_keys_and_filter_by_type()
    {
        StartShipped();
        string Keys(IList<ContentLocation> list) => string.Join(",", list.Select(l => l.PrimaryKey + ":" + l.ResourceType.Name));

        Assert.Equal("Main.lua:TextAsset,ui.panel.lua:TextAsset", Keys(Locations(ContentSystem.LoadLocationsAsync("LuaScript"))));
        Assert.Equal("icons:SpriteAtlas,icons:Texture,logo:Texture,button:SceneObjectTemplate",
            Keys(Locations(ContentSystem.LoadLocationsAsync(new[] { "SpriteAtlas", "Prefabs" }, MergeMode.Union))));
        Assert.Equal("icons:SpriteAtlas,icons:Texture,logo:Texture",
            Keys(Locations(ContentSystem.LoadLocationsAsync(new[] { "SpriteAtlas", "Prefabs" }, MergeMode.None))));
        Assert.Equal("icons:SpriteAtlas,icons:Texture",
            Keys(Locations(ContentSystem.LoadLocationsAsync(new[] { "SpriteAtlas", "icons" }, MergeMode.Intersection))));
        Assert.Equal("icons:Texture", Keys(Locations(ContentSystem.LoadLocationsAsync("icons", typeof(Texture)))));
        Assert.Equal("icons:Texture", Keys(Locations(ContentSystem.LoadLocationsAsync("icons", typeof(Sprite)))));
        Assert.Empty(Locations(ContentSystem.LoadLocationsAsync("no such key")));

        // An asset location depends on its own bundle first, then on what it refers to; bundle data are request options.
        var menu = Assert.Single(Locations(ContentSystem.LoadLocationsAsync("menu")));
        Assert.Equal([Content.Key("scenes"), Content.Key("ui"), Content.Key("audio"), Content.Key("art")], menu.Dependencies.Select(d => d.PrimaryKey));
        var options = Assert.IsType<BundleRequestOptions>(menu.Dependencies[2].Data);
        Assert.Equal((Content.RemoteFile(Content.Key("audio")), Content.Last.Catalog.Bundles.Single(b => b.Key == Content.Key("audio")).Size),
            (options.BundleName, options.BundleSize));
        Assert.Equal($"{_server.Address}/{options.BundleName}", menu.Dependencies[2].ToString());
    }

    [Fact]
    public void Download_size_and_dependency_download_fetch_only_remote_bundles_into_the_cache()
    {
        StartShipped();
        var keys = ContentSystem.Locators.Single().Keys;
        long remoteBytes = Content.Last.Catalog.Bundles.Where(b => !b.Shipped).Sum(b => b.Size);
        Assert.Equal(remoteBytes, Pump.Succeeded(ContentSystem.GetDownloadSizeAsync(keys)).Result);

        var all = Locations(ContentSystem.LoadLocationsAsync(keys, MergeMode.Union));
        var download = ContentSystem.DownloadDependenciesAsync(all);
        Assert.False(download.IsDone);
        Pump.Succeeded(download);
        var status = download.GetDownloadStatus();
        Assert.Equal((remoteBytes, remoteBytes, true, 1f), (status.TotalBytes, status.DownloadedBytes, status.IsDone, status.Percent));
        var bundles = download.Result!;
        Assert.Equal(6, bundles.Count);
        Assert.All(bundles, b => Assert.True(b.Bundle!.IsOpen));

        Assert.Equal(0, Pump.Succeeded(ContentSystem.GetDownloadSizeAsync(keys)).Result);
        Assert.Equal(4, Directory.GetFiles(ContentSystem.BundleCacheFolder).Length);
        var audio = all.First(l => l.PrimaryKey == Content.Key("audio"));
        Assert.True(ContentSystem.IsBundleCached(audio));
        ContentSystem.Release(download);
        Assert.All(bundles, b => Assert.False(b.Bundle!.IsOpen));

        // A second download finds everything in place: nothing to fetch, done at once.
        var again = ContentSystem.DownloadDependenciesAsync("click");
        Pump.Succeeded(again);
        Assert.Equal(0, again.GetDownloadStatus().TotalBytes);
        ContentSystem.Release(again);

        Assert.True(ContentSystem.ClearBundleCache());
        Assert.False(ContentSystem.IsBundleCached(audio));
        Assert.Equal(remoteBytes, Pump.Succeeded(ContentSystem.GetDownloadSizeAsync(keys)).Result);
    }

    [Fact]
    public void Loads_share_assets_and_the_last_release_unloads_assets_and_bundles()
    {
        StartShipped();
        var seen = new List<string>();
        var scripts = ContentSystem.LoadAssetsAsync<TextAsset>("LuaScript", a => seen.Add(a.Name));
        var panel = ContentSystem.LoadAssetAsync<TextAsset>("ui.panel.lua");
        Pump.Succeeded(scripts);
        Pump.Succeeded(panel);
        Assert.Equal(["Main.lua", "ui.panel.lua"], seen);
        Assert.Same(panel.Result, scripts.Result![1]);
        Assert.Equal(1f, scripts.PercentComplete);

        ContentSystem.Release(scripts);
        Assert.False(panel.Result!.IsDestroyed);
        Assert.True(scripts.Result[0].IsDestroyed);
        Assert.True(ContentSystem.Runtime.Bundles.IsOpen(Content.RemoteFile(Content.Key("scripts"))));

        Assert.True(ContentSystem.Release((object)panel.Result));
        Assert.True(panel.Result.IsDestroyed);
        Assert.False(ContentSystem.Runtime.Bundles.IsOpen(Content.RemoteFile(Content.Key("scripts"))));
        Assert.False(ContentSystem.Release((object)panel.Result));
        Assert.False(ContentSystem.Release(new object()));
        Assert.Throws<InvalidOperationException>(() => ContentSystem.Release(scripts));

        // A texture location can be loaded as a sprite; a remote bundle is downloaded on the way.
        var sprite = Pump.Succeeded(ContentSystem.LoadAssetAsync<Sprite>("logo"));
        Assert.Equal(("logo", 20, 10), (sprite.Result!.Name, sprite.Result.Rect.Width, sprite.Result.Texture.Height));
        Assert.True(sprite.GetDownloadStatus().TotalBytes > 0);
    }

    [Fact]
    public void A_failed_load_completes_with_no_result_and_gives_back_what_it_took()
    {
        StartShipped();
        var missing = ContentSystem.LoadAssetAsync<TextAsset>("no such key");
        Assert.True(missing.IsDone);
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.IsType<UnknownKeyException>(missing.OperationException);
        Assert.True(missing.Task.IsCompletedSuccessfully);
        Assert.Null(missing.Result);

        // One good and one broken location: with release on failure nothing stays held; without, the good one does.
        var good = Locations(ContentSystem.LoadLocationsAsync("Main.lua"))[0];
        var broken = new ContentLocation("scripts/missing.lua", "missing.lua", typeof(TextAsset), good.Dependencies);
        var strict = Pump.Wait(ContentSystem.LoadAssetsAsync<TextAsset>(new List<ContentLocation> { good, broken }, null));
        Assert.Equal(OperationStatus.Failed, strict.Status);
        Assert.Contains("no entry \"scripts/missing.lua\"", strict.OperationException!.Message);
        Assert.Null(strict.Result);
        Assert.False(ContentSystem.Runtime.Bundles.IsOpen(Content.RemoteFile(Content.Key("scripts"))));

        var lenient = Pump.Wait(ContentSystem.LoadAssetsAsync<TextAsset>(new List<ContentLocation> { good, broken }, null, releaseDependenciesOnFailure: false));
        Assert.Equal(OperationStatus.Failed, lenient.Status);
        Assert.Equal("print('main')", lenient.Result![0].Text);
        Assert.Null(lenient.Result[1]);
        Assert.True(ContentSystem.Runtime.Bundles.IsOpen(Content.RemoteFile(Content.Key("scripts"))));
        ContentSystem.Release(lenient);
        Assert.True(lenient.Result[0].IsDestroyed);
    }

    [Fact]
    public async Task Completion_handlers_run_once_on_the_main_thread_and_a_throwing_one_spares_the_others()
    {
        StartShipped();
        var seen = new List<string>();
        var reported = new List<string>();
        ContentSystem.ExceptionHandler = (h, ex) => reported.Add(h.DebugName + ": " + ex.GetType().Name);
        var load = ContentSystem.LoadAssetAsync<Texture>("logo");
        load.Completed += _ => throw new InvalidOperationException("handler broke");
        load.Completed += h => seen.Add($"{h.Status} {h.Result!.Name} main={MainThread.IsCurrent}");
        ((OperationHandle)load).Completed += h => seen.Add("untyped " + h.Status);
        _ = Pump.Wait(load);
        Assert.Equal(["Succeeded logo main=True", "untyped Succeeded"], seen);
        Assert.Contains(LogSink.Entries, e => e.ExceptionType == typeof(InvalidOperationException).FullName && e.Text.Contains("handler broke"));

        load.Completed += _ => seen.Add("late");
        Assert.Equal("late", seen[^1]);
        Assert.Same(load.Result, await load.Task);

        var failed = ContentSystem.LoadAssetAsync<Texture>("no such key");
        Assert.Null(await failed.Task);
        Assert.Equal(["Load Texture no such key: UnknownKeyException"], reported);

        // Automatic release: the handle gives itself back after its handlers, and its result stays readable there.
        List<string>? inHandler = null;
        var check = ContentSystem.CheckForCatalogUpdates(autoRelease: true);
        check.Completed += h => inHandler = h.Result;
        _ = Pump.Succeeded(check);
        Assert.NotNull(inHandler);
        Assert.False(check.IsValid);
    }

    [Fact]
    public void Catalog_update_is_verified_persisted_and_used_at_the_next_start()
    {
        StartShipped();
        Assert.Empty(Pump.Succeeded(ContentSystem.CheckForCatalogUpdates(false)).Result!);

        var oldCatalog = File.ReadAllBytes(Path.Combine(Content.Remote, "catalog.json"));
        var oldSig = File.ReadAllBytes(Path.Combine(Content.Remote, "catalog.sig"));
        var oldHash = File.ReadAllBytes(Path.Combine(Content.Remote, "catalog.hash"));
        Content.Write("scripts/ui/panel.lua", "return { v = 2 }");
        // Rebuild into the remote folder only: the package keeps the old shipped catalog.
        var packageCatalog = File.ReadAllBytes(Path.Combine(Content.Package, "ab", "catalog.json"));
        Content.Build();
        File.WriteAllBytes(Path.Combine(Content.Package, "ab", "catalog.json"), packageCatalog);
        File.WriteAllBytes(Path.Combine(Content.Package, "ab", "catalog.sig"), oldSig);

        var ids = Pump.Succeeded(ContentSystem.CheckForCatalogUpdates(false)).Result!;
        Assert.Equal(["main"], ids);
        var updated = Pump.Succeeded(ContentSystem.UpdateCatalogs(ids, false)).Result!;
        Assert.Equal("main", Assert.Single(updated).LocatorId);
        Assert.Same(updated[0], ContentSystem.Locators.Single());
        // The changed script is no longer shipped in the package's form: it comes from the remote bundle.
        ContentSystem.InternalIdTransform = null;
        Assert.Equal("return { v = 2 }", Pump.Succeeded(ContentSystem.LoadAssetAsync<TextAsset>("ui.panel.lua")).Result!.Text);

        // The next start puts the cached (newer) catalog in force.
        ContentSystem.Configure(Content.Settings(_server.Address));
        Pump.Succeeded(ContentSystem.InitializeAsync());
        Assert.Empty(Pump.Succeeded(ContentSystem.CheckForCatalogUpdates(false)).Result!);
        Assert.Equal("return { v = 2 }", Pump.Succeeded(ContentSystem.LoadAssetAsync<TextAsset>("ui.panel.lua")).Result!.Text);

        // An older catalog on the server is seen as different but refused.
        File.WriteAllBytes(Path.Combine(Content.Remote, "catalog.json"), oldCatalog);
        File.WriteAllBytes(Path.Combine(Content.Remote, "catalog.sig"), oldSig);
        File.WriteAllBytes(Path.Combine(Content.Remote, "catalog.hash"), oldHash);
        Assert.Equal(["main"], Pump.Succeeded(ContentSystem.CheckForCatalogUpdates(false)).Result!);
        var refused = Pump.Wait(ContentSystem.UpdateCatalogs(null, false));
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Contains($"{_server.Address}/catalog.json", refused.OperationException!.Message);
        Assert.Contains("version 1 is not newer than version 2", refused.OperationException.Message);
        Assert.Equal(2, ContentSystem.Runtime.InForce!.Document.Version);

        // A cached catalog whose signature no longer matches is not used: the shipped one is.
        File.AppendAllText(Path.Combine(Content.Persistent, "catalog-cache", Brandolix.Content.Formats.ContentFiles.CachedCatalog), " ");
        ContentSystem.Configure(Content.Settings(_server.Address));
        Pump.Succeeded(ContentSystem.InitializeAsync());
        Assert.Equal(1, ContentSystem.Runtime.InForce!.Document.Version);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("the cached catalog is not used") && e.Text.Contains("signature"));
    }

    [Fact]
    public void Internal_ids_cannot_reach_outside_the_package_or_the_cache()
    {
        ContentSystem.InternalIdTransform = l => l.ResourceType == ContentTypes.Bundle ? "/etc/passwd" : l.InternalId;
        Start(_server.Address);
        var load = Pump.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Main.lua"));
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("/etc/passwd\" lies outside the app package", load.OperationException!.Message);

        ContentSystem.InternalIdTransform = l => l.ResourceType == ContentTypes.Bundle ? l.InternalId : "../../../../etc/passwd";
        var entry = Pump.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Main.lua"));
        Assert.Equal(OperationStatus.Failed, entry.Status);
        Assert.Contains("is not a valid entry name", entry.OperationException!.Message);
    }

    [Fact]
    public void A_shipped_bundle_that_does_not_match_its_hash_is_not_loaded()
    {
        StartShipped();
        var path = Path.Combine(Content.Package, "ab", Content.Key("scripts"));
        var bytes = File.ReadAllBytes(path);
        bytes[^10] ^= 0x55;
        File.WriteAllBytes(path, bytes);
        var load = Pump.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Main.lua"));
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("SHA-256 mismatch", load.OperationException!.Message);
        Assert.Contains(path, load.OperationException.Message);
    }

    [Fact]
    public void Scenes_and_instances_come_from_their_bundles_and_go_with_their_handles()
    {
        StartShipped();
        var scene = Pump.Succeeded(ContentSystem.LoadSceneAsync("menu", SceneLoadMode.Additive));
        var loaded = scene.Result!.Scene!;
        var refs = loaded.Roots.Single().GetComponent<ContentRefs>()!;
        Assert.Equal(("button", "click"), (refs.Template!.Name, refs.Click!.Name));
        ContentSystem.Release(scene);
        Assert.False(loaded.IsLoaded);
        Assert.True(refs.Click.IsDestroyed);
        Assert.True(refs.Template.IsDestroyed);

        var later = Pump.Succeeded(ContentSystem.LoadSceneAsync("menu", SceneLoadMode.Additive, activateOnLoad: false));
        Assert.Null(later.Result!.Scene);
        later.Result.Activate();
        Assert.True(later.Result.Scene!.IsLoaded);
        ContentSystem.Release(later);

        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var relative = Pump.Succeeded(ContentSystem.InstantiateAsync("button", parent.Transform));
        var instance = relative.Result!;
        Assert.Same(parent, instance.Parent);
        Assert.Equal(new Vector3(105, 6, 0), instance.Transform.Position);
        var sprite = instance.GetComponent<Image>()!.Sprite!;
        Assert.Equal("logo", sprite.Name);
        var world = Pump.Succeeded(ContentSystem.InstantiateAsync("button", parent.Transform, instantiateInWorldSpace: true));
        Assert.Equal(new Vector3(5, 6, 0), world.Result!.Transform.Position);

        // A tracked instance goes back by itself: it is destroyed, and the template with its sprite once nothing holds them.
        Assert.True(ContentSystem.Release((object)instance));
        EngineRuntime.Current.Tick(0.02f);
        Assert.True(instance.IsDestroyed);
        Assert.False(sprite.IsDestroyed);
        ContentSystem.Release(world);
        EngineRuntime.Current.Tick(0.02f);
        Assert.True(world.Result.IsDestroyed);
        Assert.True(sprite.IsDestroyed);

        var atlas = Pump.Succeeded(ContentSystem.LoadAssetAsync<SpriteAtlas>("icons")).Result!;
        Assert.Equal(8, atlas.GetSprite("star")!.Rect.Width);
    }

    [Fact]
    public void A_load_from_a_small_shipped_bundle_is_done_in_the_call_that_asks()
    {
        StartShipped();
        var load = ContentSystem.LoadAssetsAsync<TextAsset>("LuaScript", null);
        Assert.True(load.IsDone);
        Assert.Equal(["Main.lua", "ui.panel.lua"], Pump.Succeeded(load).Result!.Select(t => t.Name).Order());
    }

    private sealed class Waiter : Component
    {
        public List<string> Seen { get; } = [];

        public System.Collections.IEnumerator LoadThenLog()
        {
            var load = ContentSystem.LoadAssetAsync<TextAsset>("ui.panel.lua");
            Seen.Add("asked " + load.IsDone);
            yield return load;
            Seen.Add("resumed " + load.Result!.Text);
        }
    }

    [Fact]
    public void A_step_routine_waits_for_an_operation_handle()
    {
        Start(_server.Address); // every bundle comes from the server: the load waits for a download
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.LoadThenLog());
        // The load runs on a worker; on a quick machine it may already be done when asked.
        Assert.StartsWith("asked ", Assert.Single(waiter.Seen));
        var deadline = Environment.TickCount64 + 10_000;
        while (waiter.Seen.Count < 2 && Environment.TickCount64 < deadline)
        {
            EngineRuntime.Current.Tick(0.02f);
            Thread.Sleep(1);
        }
        Assert.Equal("resumed return {}", waiter.Seen[^1]);
        Assert.Equal(2, waiter.Seen.Count);
    }
}
