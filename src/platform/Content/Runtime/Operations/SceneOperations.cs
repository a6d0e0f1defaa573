/*
 * Builds a scene or a template instance from bundled content and ties it to the operation's
 * handle. Both operations pass their work to LoadBundles, which runs it once the bundles have
 * loaded or failed, and an exception thrown in that work fails the operation and gives back what
 * it holds. On release, LetGo first removes the scene or the tracked instance, then lets the base
 * class return the assets and bundles.
 */
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>Loads a scene from its bundle through the engine's scene files; releasing it unloads the scene.</summary>
internal sealed class LoadSceneOperation : HoldingOperation<SceneInstance>
{
    private SceneInstance? _instance;

    public LoadSceneOperation(ContentRuntime runtime, string debugName, int priority)
        : base(runtime, debugName, autoRelease: false)
    {
        Priority = priority;
    }

    /// <summary>Kept for the caller; one main thread loads one scene at a time, so it orders nothing.</summary>
    public int Priority { get; }

    public void Start(ContentLocation location, SceneLoadMode mode, bool activate) => LoadBundles([location], 1, () =>
    {
        // The first dependency is taken as the scene's bundle; if it failed to load, OpenBundle
        // throws that failure and the operation fails with it.
        var bundle = OpenBundle(location.Dependencies[0]);
        string entry = Runtime.ResolveInternalId(location);
        if (!Formats.SafeNames.IsSafeEntryName(entry))
            throw new ContentException($"scene \"{location.PrimaryKey}\": \"{entry}\" is not a valid entry name");
        string json = System.Text.Encoding.UTF8.GetString(bundle.ReadEntry(entry));
        // Assets resolved for the scene are held by this operation until LetGo. A key no catalog
        // knows gives null, but one outside the held bundles throws.
        var file = SceneFile.Parse(json, location.PrimaryKey, new HeldAssetResolver(this));
        // Stored before Succeed because a handle released during loading reaches LetGo from inside
        // Finish, which needs this field to unload the scene.
        _instance = new SceneInstance(file, mode == SceneLoadMode.Additive);
        if (activate)
            _instance.Activate();
        Succeed(_instance);
    });

    internal object? ResolveHeld(string key, Type type) => HoldResolved(key, type);

    protected override void LetGo()
    {
        // A scene that was never activated, or is already unloaded, is skipped.
        if (_instance?.Scene is { IsLoaded: true } scene)
            EngineRuntime.Current.UnloadScene(scene);
        _instance = null;
        base.LetGo();
    }

    private sealed class HeldAssetResolver(LoadSceneOperation op) : IAssetResolver
    {
        public Asset? Resolve(string key, Type expected) => op.ResolveHeld(key, expected) as Asset;
    }
}

/// <summary>Makes an instance of a scene-object template; a tracked instance is destroyed when the handle is released.</summary>
internal sealed class InstantiateOperation : HoldingOperation<SceneObject>
{
    private SceneObject? _tracked;

    public InstantiateOperation(ContentRuntime runtime, string debugName) : base(runtime, debugName, autoRelease: false) { }

    public void Start(ContentLocation location, Transform? parent, bool inWorldSpace, bool trackHandle) =>
        LoadBundles([location], 1, () =>
        {
            var template = (SceneObjectTemplate)LoadAsset(location, typeof(SceneObjectTemplate));
            SceneObject instance;
            if (inWorldSpace && parent is not null)
            {
                // Keep the template's position as a world position under the parent.
                instance = template.Instantiate(null);
                var world = instance.Transform.Position;
                instance.Parent = parent.SceneObject;
                instance.Transform.Position = world;
            }
            else
            {
                instance = template.Instantiate(parent?.SceneObject);
            }
            // An untracked instance outlives the handle, yet the template and bundles behind it
            // still go back on release.
            if (trackHandle)
            {
                _tracked = instance;
                Deliver(instance);
            }
            Succeed(instance);
        });

    protected override void LetGo()
    {
        if (_tracked is { } instance)
        {
            // Cleared before Destroy, so a LetGo reached again meanwhile finds no instance.
            _tracked = null;
            if (!instance.IsDestroyed)
                instance.Destroy();
        }
        base.LetGo();
    }
}
