using System.Collections;
using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>
/// A scene component: attached to one scene object, called by the engine at fixed moments.
/// Moment order: wake (once), enable, start (before the first frame call), then each frame,
/// late frame and fixed step; disable and destroy at the end. An exception in a moment is
/// logged and ends that moment only.
/// </summary>
[LuaVisible(Constructible = false)]
public abstract class Component : EngineObject
{
    private static readonly Dictionary<Type, Func<Component>> s_factories = [];
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameMoments> s_typeMoments = new();
    private bool _enabled = true;

    protected Component() : base("")
    {
        Moments = s_typeMoments.GetOrAdd(GetType(), MomentsOverriddenBy);
    }

    /// <summary>The scene object that carries this component; set when it is added.</summary>
    [LuaName("sceneObject")]
    public SceneObject SceneObject { get; internal set; } = null!;

    [LuaName("transform")]
    public Transform Transform => SceneObject.Transform;

    [LuaName("name")]
    public override string Name
    {
        get => SceneObject?.Name ?? base.Name;
        set { if (SceneObject is not null) SceneObject.Name = value; else base.Name = value; }
    }

    /// <summary>Whether the component takes part in the frame; toggling it sends enable or disable.</summary>
    [LuaName("enabled")]
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineRuntime.Current.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    [LuaName("isActiveAndEnabled")]
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is { ActiveInHierarchy: true };

    internal bool Woken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableSent { get; set; }
    internal bool InStartQueue { get; set; }

    /// <summary>The per-frame moments that do something for this component now.</summary>
    internal FrameMoments Moments { get; private set; }

    /// <summary>The per-frame moment lists of the runtime that hold this component.</summary>
    internal FrameMoments Listed { get; set; }

    /// <summary>Calls this component's per-frame moments together with its neighbours' of the same kind; null for one call each.</summary>
    internal MomentRunner? Runner { get; private set; }

    /// <summary>Place in the engine's order of components (the order they were added); 0 before that.</summary>
    internal long Order { get; set; }

    /// <summary>
    /// Says which per-frame moments do something for this component, for components whose moments
    /// depend on what they are given (a script's functions, callbacks). By default they are the
    /// moments its class overrides. A moment gained later is called in the engine's usual order.
    /// </summary>
    protected void SetFrameMoments(FrameMoments moments, MomentRunner? runner = null)
    {
        Runner = runner;
        if (Moments == moments) return;
        bool gained = (moments & ~Moments) != 0;
        Moments = moments;
        if (Order != 0 && !IsDestroyed) EngineRuntime.Current.OnFrameMomentsChanged(this, gained);
    }

    /// <summary>The per-frame moments of which each flag says that it does something.</summary>
    protected static FrameMoments MomentsWhere(bool fixedStep, bool frame, bool lateFrame) =>
        (fixedStep ? FrameMoments.FixedStep : 0) | (frame ? FrameMoments.Frame : 0) | (lateFrame ? FrameMoments.LateFrame : 0);

    private static FrameMoments MomentsOverriddenBy(Type type)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name) => type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return MomentsWhere(Overrides(nameof(OnFixedStep)), Overrides(nameof(OnFrame)), Overrides(nameof(OnLateFrame)));
    }

    /// <summary>Routines of this component in the runtime's list, finished or not.</summary>
    internal int RoutinesHeld { get; set; }

    /// <summary>Factories by type, so that adding a component by run-time type needs no reflection.</summary>
    [LuaHidden]
    public static void RegisterFactory(Type type, Func<Component> factory)
    {
        lock (s_factories) s_factories[type] = factory;
    }

    [LuaHidden]
    public static Component Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type");
        Func<Component>? factory;
        lock (s_factories) s_factories.TryGetValue(type, out factory);
        if (factory is not null) return factory();
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return (Component)Activator.CreateInstance(type)!;
    }

    /// <summary>Starts a step routine on this component; it runs to its first wait at once.</summary>
    [LuaName("StartRoutine")]
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || SceneObject is null || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on {Name}: its scene object is inactive or destroyed");
        var r = new Routine(this, routine);
        EngineRuntime.Current.Routines.Start(r);
        return r;
    }

    [LuaName("StopRoutine")]
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    [LuaName("StopAllRoutines")]
    public void StopAllRoutines() => EngineRuntime.Current.Routines.StopAll(this);

    [LuaName("GetComponent")]
    public Component? GetComponent(Type type) => SceneObject?.GetComponent(type);

    [LuaHidden]
    public T? GetComponent<T>() where T : class => SceneObject?.GetComponent<T>();

    protected internal virtual void OnWake() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnFocusChanged(bool hasFocus) { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnPointerUp() { }
    protected internal virtual void OnPointerDrag() { }

    internal void MarkComponentDestroyed() => MarkDestroyed();

    internal bool IsActiveAndEnabledForRoutines() => !IsDestroyed && SceneObject is { IsDestroyed: false, ActiveInHierarchy: true };
}

/// <summary>Receives the start of a UI drag on its element.</summary>
public interface IDragBeginHandler
{
    void OnDragBegin(PointerEvent e);
}

/// <summary>Receives each pointer move of a UI drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>Receives the end of a UI drag.</summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent e);
}

/// <summary>Receives a press on its element (buttons, sliders).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Receives a completed click on its element (press and release over it).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
