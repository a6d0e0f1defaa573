namespace Brandolix.Engine;

/// <summary>A loaded scene: a name, the file it came from and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private bool _destroyedToDrop;

    internal Scene(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    public string? Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => DestroyedEntries.Dropped(_roots, ref _destroyedToDrop);

    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = this;
        _roots.Add(obj);
    }

    /// <summary>A root being destroyed leaves the list at the next read, with every other destroyed root, in one pass.</summary>
    /// <returns>True when this is the first such root since the last pass.</returns>
    internal bool DropDestroyedRoot()
    {
        if (_destroyedToDrop) return false;
        _destroyedToDrop = true;
        return true;
    }

    internal void DropDestroyedRoots() => _ = Roots;

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public override string ToString() => Name;
}
