using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>
/// A node of the scene graph: a name, an own active flag, a parent, children, components
/// and a transform (a rectangle transform for UI elements).
/// </summary>
[LuaVisible]
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private List<SceneObject>? _children; // made with the first child: most objects have none
    private static readonly List<SceneObject> s_noChildren = [];
    private bool _destroyedChildrenToDrop;
    private bool _activeSelf = true;
    private bool _warnedNotDrawn;
    private SceneObject? _parent;

    /// <summary>Makes a scene object in the active scene, with a plain transform.</summary>
    public SceneObject(string name) : this(name, ui: false) { }

    /// <summary>Makes a scene object; a UI element (<paramref name="ui"/> true) gets a rectangle transform.</summary>
    public SceneObject(string name, bool ui) : base(name ?? "SceneObject")
    {
        Transform = ui ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        _components.Add(Transform);
        EngineRuntime.Current.Register(this);
    }

    [LuaName("name")]
    public override string Name { get => base.Name; set => base.Name = value ?? ""; }

    [LuaName("transform")]
    public Transform Transform { get; private set; }

    /// <summary>The rectangle transform of a UI element, or none.</summary>
    [LuaName("rectTransform")]
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The object's own active flag.</summary>
    [LuaName("active")]
    public bool Active
    {
        get => _activeSelf;
        set => SetActive(value);
    }

    /// <summary>Active itself and all its ancestors.</summary>
    [LuaName("activeInHierarchy")]
    public bool ActiveInHierarchy { get; private set; } = true;

    [LuaName("parent")]
    public SceneObject? Parent
    {
        get => _parent;
        set => SetParent(value);
    }

    [LuaHidden]
    public IReadOnlyList<SceneObject> Children => Kids;

    /// <summary>The children, once destroyed ones have left in one pass (a destroyed child is dropped lazily).</summary>
    private List<SceneObject> Kids => _children is null ? s_noChildren : DestroyedEntries.Dropped(_children, ref _destroyedChildrenToDrop);

    [LuaName("childCount")]
    public int ChildCount => Kids.Count;

    [LuaName("GetChild")]
    public SceneObject GetChild(int index) => Kids[index];

    [LuaHidden]
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    [LuaHidden]
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Objects kept across scene loads live in the runtime's own scene.</summary>
    [LuaName("keptAcrossSceneLoads")]
    public bool KeptAcrossSceneLoads => Scene == EngineRuntime.Current.KeptScene;

    [LuaName("SetActive")]
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        EngineRuntime.Current.RefreshActivation(this);
    }

    [LuaHidden]
    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"cannot parent {Name} to a destroyed object");
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"cannot parent {Name} to its own descendant {parent.Name}");
        }
        var runtime = EngineRuntime.Current;
        if (_parent is null) Scene.RemoveRoot(this); else _parent.Kids.Remove(this);
        _parent = parent;
        if (parent is null) runtime.ActiveScene.AddRoot(this);
        else
        {
            (parent._children ??= []).Add(this);
            SetSceneRecursive(parent.Scene);
        }
        runtime.RefreshActivation(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Kids) child.SetSceneRecursive(scene);
    }

    internal bool ComputeActiveInHierarchy() => _activeSelf && !IsDestroyed && (_parent is null || _parent.ActiveInHierarchy);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    [LuaHidden]
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a run-time type (a class table in Lua).</summary>
    [LuaName("AddComponent")]
    public Component AddComponent(Type type) => AddComponent(Component.Create(type));

    /// <summary>Attaches a new component; on an active object it wakes and enables during the add.</summary>
    [LuaHidden]
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed {Name}");
        if (component.SceneObject is not null) throw new InvalidOperationException("the component already belongs to a scene object");
        if (component is Transform) throw new InvalidOperationException("a scene object has exactly one transform");
        component.SceneObject = this;
        _components.Add(component);
        if (component is Graphic or Slider && RectTransform is null) WarnNotDrawn(component);
        EngineRuntime.Current.OnComponentAdded(component);
        return component;
    }

    /// <summary>Widgets are drawn and hit inside a rectangle only: say so once per object, rather than draw nothing silently.</summary>
    private void WarnNotDrawn(Component widget)
    {
        if (_warnedNotDrawn) return;
        _warnedNotDrawn = true;
        Log.Warning($"{widget.GetType().Name} is not drawn: the scene object has no rectangle transform "
            + "(make UI elements with Engine.SceneObject(name, true), or give them \"rect\" in a scene file)", this);
    }

    [LuaHidden]
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    [LuaName("GetComponent")]
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    [LuaHidden]
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    [LuaHidden]
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Kids)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>Finds a direct or deeper child by name ("a/b" walks a path).</summary>
    [LuaName("FindChild")]
    public SceneObject? FindChild(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.Kids.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Destroys the object, its children and its components at the end of the frame.</summary>
    [LuaName("Destroy")]
    public void Destroy() => EngineRuntime.Current.Destroy(this);

    [LuaName("KeepAcrossSceneLoads")]
    public void KeepAcrossSceneLoads()
    {
        if (_parent is not null) throw new InvalidOperationException($"only a root object can be kept across scene loads ({Name} has a parent)");
        Scene.RemoveRoot(this);
        EngineRuntime.Current.KeptScene.AddRoot(this);
        SetSceneRecursive(EngineRuntime.Current.KeptScene);
    }

    /// <summary>The active scene object of that name, or none.</summary>
    [LuaName("Find")]
    public static SceneObject? Find(string name) => EngineRuntime.Current.FindByName(name);

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Drops destroyed children now (the runtime calls this at the end of a frame).</summary>
    internal void DropDestroyedChildren() => _ = Kids;

    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            if (!_parent._destroyedChildrenToDrop)
            {
                _parent._destroyedChildrenToDrop = true;
                EngineRuntime.Current.CompactLater(_parent);
            }
        }
        else if (Scene is { } scene && scene.DropDestroyedRoot())
        {
            EngineRuntime.Current.CompactLater(scene);
        }
    }
}
