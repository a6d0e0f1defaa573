using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>How a loaded scene joins the open ones: single replaces them all, additive adds to them.</summary>
public enum SceneLoadMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>
/// The result of a scene load. A scene loaded with activate-on-load off is read and checked,
/// with its assets resolved, and built into the world when <see cref="Activate"/> is called.
/// </summary>
public sealed class SceneInstance
{
    private readonly SceneFile _file;
    private readonly bool _additive;

    internal SceneInstance(SceneFile file, bool additive)
    {
        _file = file;
        _additive = additive;
    }

    /// <summary>The scene in the world; null until activated.</summary>
    public Scene? Scene { get; private set; }

    public bool IsActivated => Scene is not null;

    /// <summary>Builds the scene into the world (once).</summary>
    public void Activate()
    {
        if (Scene is null)
            Scene = _file.BuildScene(_additive);
    }

    public override string ToString() => Scene?.Name ?? _file.Name;
}
