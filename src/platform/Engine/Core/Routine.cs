using System.Collections;
using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>
/// A step routine: a C# iterator advanced by the engine on the main thread. It yields null
/// (next frame), a <see cref="WaitSeconds"/> (game time), an <see cref="IAwaitable"/> or a
/// <see cref="Task"/> (until done), or a nested iterator (run to its end first).
/// </summary>
[LuaVisible(Constructible = false)]
public sealed class Routine : IAwaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _resumeAt;
    private object? _waitingOn;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    [LuaHidden]
    public Component Owner { get; }

    [LuaName("isDone")]
    public bool IsDone { get; private set; }

    [LuaHidden]
    public void Stop() => IsDone = true;

    /// <summary>True when the routine is waiting and its wait is not over yet.</summary>
    internal bool IsWaiting()
    {
        switch (_waitingOn)
        {
            case null:
                return false;
            case WaitSeconds:
                // A small tolerance keeps simulated steps (0.02 × 150) from landing a frame late.
                if (Time.FrameTime + 1e-6 < _resumeAt) return true;
                break;
            case IAwaitable a:
                if (!a.IsDone) return true;
                break;
            case Task t:
                if (!t.IsCompleted) return true;
                break;
        }
        _waitingOn = null;
        return false;
    }

    /// <summary>Runs the routine up to its next wait. Returns false once it has ended.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, Owner);
                IsDone = true;
                return false;
            }
            if (IsDone) return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            object? current = top.Current;
            switch (current)
            {
                case null:
                    return true;
                case WaitSeconds w:
                    _waitingOn = w;
                    _resumeAt = Time.FrameTime + Math.Max(0, w.Seconds);
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IAwaitable or Task:
                    _waitingOn = current;
                    return true;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>The runtime's set of live routines, resumed once per frame after the frame moment.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _buffer = [];

    public int Count => _routines.Count;

    public void Start(Routine r)
    {
        if (!r.Step()) return;
        _routines.Add(r);
        r.Owner.RoutinesHeld++;
    }

    public void StopAll(Component owner)
    {
        // Most components hold no routine: destroying many of them must not scan every routine each.
        if (owner.RoutinesHeld == 0) return;
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public void ResumeAll()
    {
        _buffer.Clear();
        _buffer.AddRange(_routines);
        foreach (var r in _buffer)
        {
            if (r.IsDone) continue;
            if (!r.Owner.IsActiveAndEnabledForRoutines()) { r.Stop(); continue; }
            if (r.IsWaiting()) continue;
            r.Step();
        }
        _routines.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.Owner.RoutinesHeld--;
            return true;
        });
    }

    public void Clear()
    {
        foreach (var r in _routines)
        {
            r.Stop();
            r.Owner.RoutinesHeld--;
        }
        _routines.Clear();
    }
}
