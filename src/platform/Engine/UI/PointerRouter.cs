using System.Numerics;

namespace Brandolix.Engine;

/// <summary>
/// Turns raw pointer input into engine moments: pointer up and drag on the pressed object,
/// drag begin, drag and drag end on the topmost UI element under the pointer (or its nearest
/// ancestor that handles drags), and clicks on press-and-release over the same element.
/// Input is queued by the window and dispatched at the start of a frame.
/// </summary>
public sealed class PointerRouter
{
    private const float DragThreshold = 5f;
    private readonly Queue<(int Kind, Vector2 Pos)> _queue = new();
    private SceneObject? _pressed;
    private SceneObject? _dragTarget;
    private PointerEvent? _event;
    private Vector2 _last;

    public Vector2 Position => _last;

    public bool IsDown => _pressed is not null;

    public void Down(Vector2 p) => _queue.Enqueue((0, p));

    public void Move(Vector2 p) => _queue.Enqueue((1, p));

    public void Up(Vector2 p) => _queue.Enqueue((2, p));

    /// <summary>Presses and releases at one point: a click, as tests and scripts need it.</summary>
    public void Click(Vector2 p)
    {
        Down(p);
        Up(p);
    }

    internal void Dispatch(EngineRuntime runtime)
    {
        while (_queue.TryDequeue(out var input))
        {
            switch (input.Kind)
            {
                case 0: OnDown(input.Pos); break;
                case 1: OnMove(input.Pos); break;
                default: OnUp(input.Pos); break;
            }
        }
    }

    /// <summary>The topmost element under a point that takes pointer input, or none.</summary>
    public static SceneObject? HitTest(Vector2 p)
    {
        SceneObject? hit = null;
        foreach (var scene in EngineRuntime.Current.LoadedScenes)
            foreach (var root in scene.Roots)
                Visit(root, p, ref hit);
        return hit;

        static void Visit(SceneObject obj, Vector2 p, ref SceneObject? hit)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
            if (obj.RectTransform is { } rt)
            {
                // A slider takes the pointer on its own; other elements through a graphic.
                bool target = obj.GetComponent<Graphic>() is { Enabled: true, RaycastTarget: true } || obj.GetComponent<Slider>() is { Enabled: true };
                if (target && rt.ScreenRect.Contains(p)) hit = obj;
            }
            else if (obj.GetComponent<SpriteRenderer>() is { Enabled: true } sr && sr.Bounds.Contains(p)) hit = obj;
            foreach (var child in obj.Children) Visit(child, p, ref hit);
        }
    }

    private void OnDown(Vector2 p)
    {
        _last = p;
        _pressed = HitTest(p);
        _dragTarget = null;
        _event = new PointerEvent { Position = p, PressPosition = p, Pressed = _pressed };
        if (_pressed is null) return;
        foreach (var h in Handlers<IPointerDownHandler>(_pressed)) Safe(h, e => h.OnPointerDown(e));
    }

    private void OnMove(Vector2 p)
    {
        var delta = p - _last;
        _last = p;
        if (_pressed is null || _event is null) return;
        _event.Delta = delta;
        _event.Position = p;
        if (_pressed.IsDestroyed) { _pressed = null; return; }
        SendMoment(_pressed, static c => c.OnPointerDrag());
        if (!_event.Dragging && Vector2.Distance(p, _event.PressPosition) >= DragThreshold)
        {
            _event.Dragging = true;
            _dragTarget = FindUp<IDragBeginHandler, IDragHandler, IDragEndHandler>(_pressed);
            if (_dragTarget is not null)
                foreach (var h in Handlers<IDragBeginHandler>(_dragTarget)) Safe(h, e => h.OnDragBegin(e));
        }
        if (_event.Dragging && _dragTarget is { IsDestroyed: false })
            foreach (var h in Handlers<IDragHandler>(_dragTarget)) Safe(h, e => h.OnDrag(e));
    }

    private void OnUp(Vector2 p)
    {
        if (p != _last) OnMove(p);
        var pressed = _pressed;
        var ev = _event;
        _pressed = null;
        if (pressed is null || ev is null || pressed.IsDestroyed) return;
        ev.Position = p;
        SendMoment(pressed, static c => c.OnPointerUp());
        if (ev.Dragging && _dragTarget is { IsDestroyed: false })
            foreach (var h in Handlers<IDragEndHandler>(_dragTarget)) Safe(h, e => h.OnDragEnd(e));
        // A click is a release over the element that was pressed, or inside it.
        var over = HitTest(p);
        for (var o = over; o is not null; o = o.Parent)
        {
            if (o != pressed) continue;
            var target = FindUp<IPointerClickHandler, IPointerClickHandler, IPointerClickHandler>(pressed);
            if (target is not null)
                foreach (var h in Handlers<IPointerClickHandler>(target)) Safe(h, e => h.OnPointerClick(e));
            break;
        }
        _dragTarget = null;

        void Safe<T>(T handler, Action<PointerEvent> call) => Invoke(handler, call, ev);
    }

    private void Safe<T>(T handler, Action<PointerEvent> call) => Invoke(handler, call, _event!);

    private static void Invoke<T>(T handler, Action<PointerEvent> call, PointerEvent ev)
    {
        if (handler is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled)) return;
        try { call(ev); }
        catch (Exception ex) { Log.Exception(ex, handler as Component); }
    }

    private static void SendMoment(SceneObject obj, Action<Component> moment)
    {
        foreach (var c in obj.Components.ToArray())
            if (c is not Transform && c.IsActiveAndEnabled && c.Woken) EngineRuntime.Guard(c, moment);
    }

    private static IEnumerable<T> Handlers<T>(SceneObject obj) where T : class =>
        obj.Components.OfType<T>().ToArray();

    private static SceneObject? FindUp<T1, T2, T3>(SceneObject? obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.Components.Any(c => c is T1 or T2 or T3 && c.IsActiveAndEnabled)) return o;
        return null;
    }
}
