namespace Brandolix.Content;

/// <summary>How a loaded scene joins the open ones: single replaces them all, additive adds to them.</summary>
public enum SceneLoadMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>The result of a scene load: the loaded scene and whether it has been activated.</summary>
public sealed class SceneInstance
{
    private readonly IContentSceneHost _host;

    internal SceneInstance(IContentSceneHost host, object scene, bool activated)
    {
        _host = host;
        Scene = scene;
        IsActivated = activated;
    }

    public object Scene { get; }

    public bool IsActivated { get; private set; }

    /// <summary>Activates a scene that was loaded with activate-on-load off.</summary>
    public void Activate()
    {
        if (IsActivated)
            return;
        _host.ActivateScene(Scene);
        IsActivated = true;
    }

    public override string ToString() => $"{Scene}";
}

/// <summary>Finds the assets that a scene or template names, among what its operation has loaded.</summary>
public interface IContentAssetResolver
{
    /// <summary>The asset under <paramref name="key"/> as <paramref name="type"/>; an error when it is not available.</summary>
    object Resolve(string key, Type type);
}

/// <summary>What the content system needs of the engine to load scenes and make instances.</summary>
public interface IContentSceneHost
{
    object LoadScene(string name, string json, IContentAssetResolver resolver, SceneLoadMode mode, bool activate);

    void ActivateScene(object scene);

    void UnloadScene(object scene);

    object Instantiate(object template, object? parent, bool inWorldSpace, IContentAssetResolver resolver);

    void DestroyInstance(object instance);
}
