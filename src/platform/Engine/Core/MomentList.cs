namespace Brandolix.Engine;

/// <summary>
/// The components that one per-frame moment calls, in the engine's order (the order in which they
/// were added). A component that gains the moment later takes its place in that order; if a pass
/// is under way, the pass goes on with the component after the current one. Entries that were
/// destroyed or lost the moment leave in one compaction at the end of the frame. Each entry keeps
/// what the component's <see cref="MomentRunner"/> captured for the moment when it joined.
/// </summary>
public sealed class MomentList
{
    private readonly FrameMoments _moment;
    private Entry[] _items = new Entry[16];
    private int _count;
    private bool _toCompact;

    private struct Entry
    {
        public Component Component;
        public long Data;
    }

    /// <summary>Index of the entry the current pass is calling; -1 outside a pass.</summary>
    internal int Cursor = -1;

    internal MomentList(FrameMoments moment) => _moment = moment;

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
    public bool MoveNext(MomentRunner runner)
    {
        int next = Cursor + 1;
        while (next < _count && !IsDue(_items[next].Component)) next++;
        if (next < _count && _items[next].Component.Runner == runner)
        {
            Cursor = next;
            return true;
        }
        Cursor = next - 1;
        return false;
    }

    /// <summary>Whether a pass calls the component's moment now.</summary>
    internal static bool IsDue(Component c) => c.Started && c.EnableSent && !c.IsDestroyed;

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
        _items[at] = new Entry { Component = c, Data = c.Runner?.Capture(c, _moment) ?? 0 };
        _count++;
        if (Cursor >= at) Cursor++;
    }

    internal void CompactLater() => _toCompact = true;

    /// <summary>Drops the entries that were destroyed or no longer have the moment (never during a pass).</summary>
    internal void Compact()
    {
        if (!_toCompact || Cursor >= 0) return;
        _toCompact = false;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i].Component;
            if (c.IsDestroyed || (c.Moments & _moment) == 0) c.Listed &= ~_moment;
            else _items[kept++] = _items[i];
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
    }
}
