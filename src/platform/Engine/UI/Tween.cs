using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>Animates a float from its current value to a target over a span of game time, linearly.</summary>
[LuaVisible(Constructible = false)]
public sealed class Tween : IAwaitable
{
    private readonly Action<float> _set;
    private readonly float _from;
    private readonly float _to;
    private double _elapsed;

    internal Tween(float from, float to, float duration, Action<float> set, EngineObject? target)
    {
        _from = from;
        _to = to;
        Duration = Math.Max(0, duration);
        _set = set;
        Target = target;
    }

    [LuaHidden]
    public EngineObject? Target { get; }

    [LuaName("duration")]
    public float Duration { get; }

    [LuaName("isDone")]
    public bool IsDone { get; private set; }

    [LuaHidden]
    public event Action? Completed;

    /// <summary>Animates <paramref name="set"/> from <paramref name="from"/> to <paramref name="to"/>. The tween ends when its target is destroyed.</summary>
    [LuaHidden]
    public static Tween To(float from, float to, float duration, Action<float> set, EngineObject? target = null)
    {
        var t = new Tween(from, to, duration, set, target);
        EngineRuntime.Current.Tweens.Add(t);
        return t;
    }

    /// <summary>Animates a slider's value.</summary>
    [LuaName("SliderTo")]
    public static Tween SliderTo(Slider slider, float to, float duration) =>
        To(slider.Value, to, duration, v => slider.Value = v, slider);

    /// <summary>Stops the tween where it is.</summary>
    [LuaName("Kill")]
    public void Kill() => IsDone = true;

    internal void Advance(float dt)
    {
        if (IsDone) return;
        if (Target is not null && Target.IsDestroyed) { IsDone = true; return; }
        _elapsed += dt;
        // The tolerance lets simulated steps that add up to the duration finish on that frame.
        float k = Duration <= 0 || _elapsed >= Duration - 1e-6 ? 1 : (float)(_elapsed / Duration);
        try { _set(_from + (_to - _from) * k); }
        catch (Exception ex) { Log.Exception(ex); IsDone = true; return; }
        if (k >= 1)
        {
            IsDone = true;
            try { Completed?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>Advances the runtime's tweens once per frame, in game time.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];

    public int Count => _tweens.Count;

    internal void Add(Tween t) => _tweens.Add(t);

    internal void Update(float dt)
    {
        foreach (var t in _tweens.ToArray()) t.Advance(dt);
        _tweens.RemoveAll(t => t.IsDone);
    }

    internal void Clear() => _tweens.Clear();
}
