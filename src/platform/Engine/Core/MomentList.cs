namespace Brandolix.Engine;

/// <summary>
/// The components that one per-frame moment calls, in the engine's order (the order in which they
/// were added). A component that gains the moment later takes its place in that order; if a pass
/// is under way, the pass goes on with the component after the current one. Entries that were
/// destroyed or lost the moment leave in one compaction at the end of the frame. Each entry keeps
/// what the component's <see cref="MomentRunner"/> captured for the moment when it joined, and
/// whether a pass calls it: a pass reads that from the list instead of from each component, for as
/// long as no component's start, enable or destroy state changed since it was read (the
/// runtime's <see cref="EngineRuntime.DueVersion"/>); after a change it reads the components.
/// </summary>
public sealed class MomentList
{
    private readonly FrameMoments _moment;
    private readonly EngineRuntime _runtime;
    private int _dueVersion = -1; // the runtime's DueVersion when the entries' Due was read
    private Entry[] _items = new Entry[16];
    private int _count;
    private bool _toCompact;
    private long[] _released = []; // what leaving entries' runners captured, given back in one call per runner

    private struct Entry
    {
        public Component Component;
        public long Data;
        public MomentRunner? Runner; // the runner that captured Data
        public bool Due;
    }

    /// <summary>Index of the entry the current pass is calling; -1 outside a pass.</summary>
    internal int Cursor = -1;

    internal MomentList(FrameMoments moment, EngineRuntime runtime)
    {
        _moment = moment;
        _runtime = runtime;
    }

    internal int Count => _count;

    internal Component this[int index] => _items[index].Component;

    /// <summary>The component that the pass is calling.</summary>
    public Component Current => _items[Cursor].Component;

    /// <summary>What the current component's runner captured for this moment.</summary>
    public long CurrentData => _items[Cursor].Data;

    /// <summary>
    /// For a <see cref="MomentRunner"/>: moves the pass to the next component that the moment is
    /// for (started, enabled, not destroyed) when that one has the same runner, and returns true;
    /// otherwise leaves it to the engine and returns false.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool MoveNext(MomentRunner runner)
    {
        // The usual case inline in the runner's loop: the next entry due and of the same runner.
        int next = Cursor + 1;
        var items = _items;
        if ((uint)next < (uint)_count && (uint)next < (uint)items.Length && _dueVersion == _runtime.DueVersion)
        {
            ref var entry = ref items[next];
            if (entry.Due && entry.Runner == runner)
            {
                Cursor = next;
                return true;
            }
        }
        return MoveNextPast(runner);
    }

    private bool MoveNextPast(MomentRunner runner)
    {
        int next = Cursor + 1;
        while (next < _count && !IsDueAt(next)) next++;
        if (next < _count && _items[next].Runner == runner)
        {
            Cursor = next;
            return true;
        }
        Cursor = next - 1;
        return false;
    }

    /// <summary>Whether a pass calls the component's moment now.</summary>
    internal static bool IsDue(Component c) => c.Started && c.EnableSent && !c.IsDestroyed;

    /// <summary>Whether a pass calls the entry's component now.</summary>
    internal bool IsDueAt(int index) =>
        _dueVersion == _runtime.DueVersion ? _items[index].Due : IsDue(_items[index].Component);

    /// <summary>The runner that captured the entry's data, if any.</summary>
    internal MomentRunner? RunnerAt(int index) => _items[index].Runner;

    /// <summary>Before a pass: reads again whether each component is due, if any state changed since.</summary>
    internal void ReadDue()
    {
        int version = _runtime.DueVersion;
        if (_dueVersion == version) return;
        for (int i = 0; i < _count; i++) _items[i].Due = IsDue(_items[i].Component);
        _dueVersion = version;
    }

    internal void Insert(Component c)
    {
        int at = _count;
        if (at > 0 && _items[at - 1].Component.Order > c.Order)
        {
            int lo = 0, hi = at - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (_items[mid].Component.Order > c.Order) hi = mid; else lo = mid + 1;
            }
            at = lo;
        }
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Array.Copy(_items, at, _items, at + 1, _count - at);
        var runner = c.Runner;
        _items[at] = new Entry { Component = c, Data = runner?.Capture(c, _moment) ?? 0, Runner = runner, Due = IsDue(c) };
        _count++;
        if (Cursor >= at) Cursor++;
    }

    internal void CompactLater() => _toCompact = true;

    /// <summary>Drops the entries that were destroyed or no longer have the moment (never during a pass).</summary>
    internal void Compact()
    {
        if (!_toCompact || Cursor >= 0) return;
        _toCompact = false;
        int kept = 0, released = 0;
        MomentRunner? releasing = null;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i].Component;
            if (c.IsDestroyed || (c.Moments & _moment) == 0)
            {
                c.Listed &= ~_moment;
                if (_items[i].Runner is not { } runner) continue;
                if (runner != releasing)
                {
                    releasing?.Release(_released.AsSpan(0, released));
                    releasing = runner;
                    released = 0;
                }
                if (released == _released.Length) Array.Resize(ref _released, Math.Max(64, released * 2));
                _released[released++] = _items[i].Data;
            }
            else _items[kept++] = _items[i];
        }
        releasing?.Release(_released.AsSpan(0, released));
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
    }
}
