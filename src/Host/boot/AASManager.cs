/*
 * Wraps ContentSystem for scripts, with no state of its own. Callback members subscribe to
 * Completed and pass on the result; they return nothing, so their callers never hold a handle, and
 * a null callback still lets the operation run. List loads go through LoadList and single loads
 * through LoadOne, so those members differ only in asset type. Handle members return the running
 * operation, which the script later gives back through the matching release member. LoadLuaScript
 * alone returns a task.
 */
using System.Collections;
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>
/// The scripts' content API: each member starts one content operation (callback style, handle
/// style, awaitable) or gives one back. No member tests an operation's status: a failed load
/// calls back like a successful one, with what the failed operation carries (nil for a load).
/// </summary>
[LuaVisible]
public static class AASManager
{
    // ---- callback style ----

    public static void CheckForCatalogUpdates(Action<List<string>?>? onCompleted)
    {
        // The caller never sees this handle and cannot release it, so autoRelease leaves that to
        // the content system. The result is read when Completed fires, not when this method
        // returns.
        var handle = ContentSystem.CheckForCatalogUpdates(autoRelease: true);
        handle.Completed += _ => onCompleted?.Invoke(handle.Result);
    }

    /// <summary>
    /// A null catalog list is passed on unchanged, so its meaning is decided in ContentSystem.
    /// </summary>
    public static void UpdateCatalogs(List<string>? catalogs, Action<List<IContentLocator>?>? onCompleted)
    {
        var handle = ContentSystem.UpdateCatalogs(catalogs, autoRelease: true);
        handle.Completed += _ => onCompleted?.Invoke(handle.Result);
    }

    /// <summary>
    /// The callback takes no argument, so a script learns only that the operation has ended. Use
    /// LoadSceneWithKeyAsync where the handle, another load mode or another priority is needed.
    /// </summary>
    public static void LoadSceneAsync(string sceneName, Action? onCompleted) =>
        ContentSystem.LoadSceneAsync(sceneName, SceneLoadMode.Single, activateOnLoad: true, priority: 100).Completed += _ => onCompleted?.Invoke();

    public static void LoadGameObjectsAsync(List<object> keys, Action<IList<SceneObjectTemplate>?>? onCompleted) => LoadList(keys, onCompleted);

    public static void LoadTexturesAsync(List<object> keys, Action<IList<Texture>?>? onCompleted) => LoadList(keys, onCompleted);

    public static void LoadSpriteAtlasAsync(List<object> keys, Action<IList<SpriteAtlas>?>? onCompleted) => LoadList(keys, onCompleted);

    public static void LoadAudiosAsync(List<object> keys, Action<IList<AudioClip>?>? onCompleted) => LoadList(keys, onCompleted);

    /// <summary>
    /// Calls back with a created scene object, whereas LoadGameObjectsAsync delivers templates.
    /// </summary>
    public static void InstantiateAsync(string name, Transform? parent, Action<SceneObject?>? onCompleted) =>
        ContentSystem.InstantiateAsync(name, parent, instantiateInWorldSpace: false, trackHandle: true).Completed += h => onCompleted?.Invoke(h.Result);

    /// <summary>Loads an atlas and calls back with its sprite of that name (nil when the atlas did not load).</summary>
    public static void LoadSpriteAsync(string atlasName, string spriteName, Action<Sprite?>? onCompleted) =>
        ContentSystem.LoadAssetAsync<SpriteAtlas>(atlasName).Completed += h =>
        {
            // Without a callback the atlas is still loaded, but no sprite is looked up in it.
            if (onCompleted is null) return;
            onCompleted(h.Result is { } atlas ? atlas.GetSprite(spriteName) : null);
        };

    /// <summary>
    /// Here the name is itself a content key; in the atlas overload the sprite name is only looked
    /// up inside the loaded atlas.
    /// </summary>
    public static void LoadSpriteAsync(string spriteName, Action<Sprite?>? onCompleted) => LoadOne(spriteName, onCompleted);

    public static void LoadAudioAsync(string audioName, Action<AudioClip?>? onCompleted) => LoadOne(audioName, onCompleted);

    public static void LoadTextureAsync(string textureName, Action<Texture?>? onCompleted) => LoadOne(textureName, onCompleted);

    // ---- handle style ----

    public static OperationHandle<long> GetDownloadSizeAsync(List<object> keys) => ContentSystem.GetDownloadSizeAsync((IEnumerable)keys);

    /// <summary>
    /// With autoRelease off the handle outlives completion, so a script can go on reading its
    /// status and must then pass it to Release.
    /// </summary>
    public static OperationHandle DownloadDependenciesAsync(List<object> keys, MergeMode mode) =>
        ContentSystem.DownloadDependenciesAsync((IEnumerable)keys, mode, autoRelease: false);

    public static OperationHandle<IList<ContentLocation>> LoadResLocWithKeyAsync(string key, Type? type) =>
        ContentSystem.LoadLocationsAsync(key, type);

    public static OperationHandle<IList<ContentLocation>> LoadResLocWithKeysAsync(List<string> keys, MergeMode mode, Type? type) =>
        ContentSystem.LoadLocationsAsync(keys, mode, type);

    public static OperationHandle<EngineObject> LoadObjectWithKeyAsync(object key) => ContentSystem.LoadAssetAsync<EngineObject>(key);

    /// <summary>The locator itself is the load's key, as the scripts expect of this member.</summary>
    public static OperationHandle<EngineObject> LoadObjectWithLocAsync(IContentLocator location) => ContentSystem.LoadAssetAsync<EngineObject>(location);

    /// <summary>
    /// The callback takes a single object, while the handle's result holds the whole list.
    /// </summary>
    public static OperationHandle<IList<EngineObject>> LoadAllObjectsWithKeyAsync(string key, Action<EngineObject>? callback) =>
        ContentSystem.LoadAssetsAsync(key, callback);

    public static OperationHandle<IList<EngineObject>> LoadAllObjectsWithKeysAsync(List<string> keys, Action<EngineObject>? callback, MergeMode mode) =>
        ContentSystem.LoadAssetsAsync(keys, callback, mode);

    /// <summary>
    /// Takes locations that are already resolved, such as the result of LoadResLocWithKeysAsync, so
    /// it needs no merge mode.
    /// </summary>
    public static OperationHandle<IList<EngineObject>> LoadAllObjectsWithLocAsync(IList<ContentLocation> locations, Action<EngineObject>? callback) =>
        ContentSystem.LoadAssetsAsync(locations, callback);

    /// <summary>
    /// The returned handle goes back through ReleaseSceneInstance.
    /// </summary>
    public static OperationHandle<SceneInstance> LoadSceneWithKeyAsync(object key, SceneLoadMode loadMode, bool activateOnLoad, int priority) =>
        ContentSystem.LoadSceneAsync(key, loadMode, activateOnLoad, priority);

    public static OperationHandle<SceneInstance> LoadSceneWithLocAsync(ContentLocation location, SceneLoadMode loadMode, bool activateOnLoad, int priority) =>
        ContentSystem.LoadSceneAsync(location, loadMode, activateOnLoad, priority);

    // ---- release ----

    public static void Release(OperationHandle handle) => ContentSystem.Release(handle);

    public static void ReleaseSceneInstance(OperationHandle<SceneInstance> handle) => ContentSystem.Release(handle);

    /// <summary>
    /// Gives back a loaded object rather than an operation handle; the cast makes the compiler
    /// choose the overload by the type object.
    /// </summary>
    public static void ReleaseObject(EngineObject obj) => ContentSystem.Release((object)obj);

    /// <summary>
    /// The release members from here on differ only in the handle's result type. A script picks the
    /// one that fits, for example ReleaseResLocList for a handle from LoadResLocWithKeyAsync.
    /// </summary>
    public static void ReleaseStringList(OperationHandle<List<string>> handler) => ContentSystem.Release(handler);

    public static void ReleaseHandleList(OperationHandle<IList<EngineObject>> handler) => ContentSystem.Release(handler);

    public static void ReleaseResLocator(OperationHandle<IContentLocator> handler) => ContentSystem.Release(handler);

    public static void ReleaseResLocatorList(OperationHandle<List<IContentLocator>> handler) => ContentSystem.Release(handler);

    public static void ReleaseResLoc(OperationHandle<ContentLocation> handler) => ContentSystem.Release(handler);

    public static void ReleaseResLocList(OperationHandle<IList<ContentLocation>> handler) => ContentSystem.Release(handler);

    // ---- awaitable ----

    /// <summary>Loads the script assets under one key; the task faults (this call never raises) when none load.</summary>
    public static Task<List<TextAsset>> LoadLuaScript(string key)
    {
        // An exception raised while starting the load becomes a faulted task, so a caller meets
        // early and late failures in the same place, when it awaits.
        try
        {
            var keys = new List<string> { key };
            var load = ContentSystem.LoadAssetsAsync<TextAsset>(keys, null, MergeMode.None);
            // The continuation runs whether the load succeeded or not. Reading Result of a faulted
            // load throws, and so does a null result, and either one faults the returned task. On
            // success the caller gets a new list, not the one the operation holds.
            return load.Task.ContinueWith(
                t => new List<TextAsset>(t.Result ?? throw new ArgumentNullException("collection")),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            return Task.FromException<List<TextAsset>>(ex);
        }
    }

    /// <summary>
    /// The cast makes the compiler see a plain IEnumerable when it picks the overload, so the list
    /// is passed as a collection of keys.
    /// </summary>
    private static void LoadList<T>(List<object> keys, Action<IList<T>?>? onCompleted) =>
        ContentSystem.LoadAssetsAsync<T>((IEnumerable)keys, null, MergeMode.None).Completed += h => onCompleted?.Invoke(h.Result);

    /// <summary>
    /// The class constraint makes an absent result a true null, which the callback has to expect.
    /// </summary>
    private static void LoadOne<T>(string key, Action<T?>? onCompleted) where T : class =>
        ContentSystem.LoadAssetAsync<T>(key).Completed += h => onCompleted?.Invoke(h.Result);
}
