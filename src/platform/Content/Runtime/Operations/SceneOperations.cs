namespace Brandolix.Content;

/// <summary>Resolves scene and template references to assets of bundles that the operation holds.</summary>
internal sealed class HeldAssetResolver(Func<string, Type, object> resolve) : IContentAssetResolver
{
    public object Resolve(string key, Type type) => resolve(key, type);
}

/// <summary>Loads a scene from its bundle through the engine's scene loader; releasing it unloads the scene.</summary>
internal sealed class LoadSceneOperation : HoldingOperation<SceneInstance>
{
    private readonly IContentSceneHost _host;
    private object? _scene;

    public LoadSceneOperation(ContentRuntime runtime, IContentSceneHost host, string debugName, int priority)
        : base(runtime, debugName, autoRelease: false)
    {
        _host = host;
        Priority = priority;
    }

    /// <summary>Kept for the caller; one main thread loads one scene at a time, so it orders nothing.</summary>
    public int Priority { get; }

    public void Start(ContentLocation location, SceneLoadMode mode, bool activate) => LoadBundles([location], 1, () =>
    {
        var bundle = OpenBundle(location.Dependencies[0]);
        string entry = Runtime.ResolveInternalId(location);
        string json = System.Text.Encoding.UTF8.GetString(bundle.ReadEntry(entry));
        _scene = _host.LoadScene(location.PrimaryKey, json, Resolver(), mode, activate);
        Succeed(new SceneInstance(_host, _scene, activate));
    });

    internal IContentAssetResolver Resolver() => new HeldAssetResolver((key, type) =>
    {
        var found = ContentSystem.Locate([key], MergeMode.None, type);
        if (found.Count == 0)
            throw new UnknownKeyException(key, type);
        var location = found[0];
        if (!location.Dependencies.All(d => Bundles.Any(b => b.Location == d)))
            throw new ContentException($"\"{key}\" is not in the bundles of {DebugName}");
        return LoadAsset(location, type);
    });

    protected override void LetGo()
    {
        if (_scene is { } scene)
        {
            _scene = null;
            _host.UnloadScene(scene);
        }
        base.LetGo();
    }
}

/// <summary>Makes an instance of a scene-object template; a tracked instance is destroyed when the handle is released.</summary>
internal sealed class InstantiateOperation<TInstance> : HoldingOperation<TInstance> where TInstance : class
{
    private readonly IContentSceneHost _host;
    private TInstance? _tracked;

    public InstantiateOperation(ContentRuntime runtime, IContentSceneHost host, string debugName)
        : base(runtime, debugName, autoRelease: false)
    {
        _host = host;
    }

    public void Start(ContentLocation location, Type templateType, object? parent, bool inWorldSpace, bool trackHandle) =>
        LoadBundles([location], 1, () =>
        {
            object template = LoadAsset(location, templateType);
            var resolver = new HeldAssetResolver((key, type) =>
            {
                var found = ContentSystem.Locate([key], MergeMode.None, type);
                if (found.Count == 0)
                    throw new UnknownKeyException(key, type);
                if (!found[0].Dependencies.All(d => Bundles.Any(b => b.Location == d)))
                    throw new ContentException($"\"{key}\" is not in the bundles of {DebugName}");
                return LoadAsset(found[0], type);
            });
            var instance = (TInstance)_host.Instantiate(template, parent, inWorldSpace, resolver);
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
            _tracked = null;
            _host.DestroyInstance(instance);
        }
        base.LetGo();
    }
}
