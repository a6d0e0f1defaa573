using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>Scene loads: single (replaces every loaded scene but kept objects) or additive.</summary>
[LuaVisible(Constructible = false)]
public static class Scenes
{
    /// <summary>Loads a scene file from disk.</summary>
    [LuaName("Load")]
    public static Scene Load(string path, bool additive = false) => SceneFile.Load(path).BuildScene(additive);

    [LuaHidden]
    public static Scene Load(SceneAsset scene, bool additive, IAssetResolver? resolver = null) =>
        SceneFile.Parse(scene.Json, scene.Name, resolver ?? scene.Resolver).BuildScene(additive);

    [LuaName("activeName")]
    public static string ActiveName => EngineRuntime.Current.ActiveScene.Name;

    [LuaHidden]
    public static IEnumerable<Scene> Loaded => EngineRuntime.Current.LoadedScenes;
}

/// <summary>A scene as content: its file text and the resolver for the assets it names.</summary>
[LuaVisible(Constructible = false)]
public sealed class SceneAsset(string name, string json, IAssetResolver? resolver = null) : Asset(name)
{
    [LuaHidden]
    public string Json { get; } = json;

    [LuaHidden]
    public IAssetResolver? Resolver { get; } = resolver;
}

/// <summary>A scene-object template: objects kept as file text, built anew on each instantiation.</summary>
[LuaVisible(Constructible = false)]
public sealed class SceneObjectTemplate : Asset
{
    private SceneFile? _parsed;

    public SceneObjectTemplate(string name, string json, IAssetResolver? resolver = null) : base(name)
    {
        Json = json;
        Resolver = resolver;
    }

    [LuaHidden]
    public string Json { get; }

    [LuaHidden]
    public IAssetResolver? Resolver { get; }

    /// <summary>Builds the template's first root under a parent (none: a root of the active scene).</summary>
    [LuaName("Instantiate")]
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template {Name} has been unloaded");
        _parsed ??= SceneFile.Parse(Json, Name, Resolver);
        var roots = _parsed.Instantiate(parent);
        if (roots.Count == 0) throw new SceneFileException($"{Name}: the template holds no object");
        for (int i = 1; i < roots.Count; i++) roots[i].Parent = roots[0];
        return roots[0];
    }
}
