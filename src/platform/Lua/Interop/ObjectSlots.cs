using Brandolix.Engine;
namespace Brandolix.Lua.Interop;

/// <summary>
/// The C# objects that Lua userdata stand for. A userdata holds a slot number and the slot's
/// generation; the slot keeps the object reachable while its environment's identity cache still
/// holds the slot's userdata (a weak table: Lua drops the entry when it collects the userdata).
/// The environment gives back the slots whose entry is gone in its maintenance step
/// (<see cref="Sweep"/>), so userdata need no finalizer, which would cost every collection cycle a
/// walk over all of them in its one unsplittable phase. A freed slot's generation moves on, so a
/// userdata that outlived its cache entry (one kept alive by a script's finalizer) finds no object
/// rather than the slot's next one. Slots belong to one environment (its <see cref="Owner"/>): an
/// object has at most one slot per environment, and closing an environment gives back every slot
/// it still holds. All slots share one array, so a C function finds a userdata's object without
/// asking which environment it runs in.
/// </summary>
internal static class ObjectSlots
{
    /// <summary>The slots of one environment.</summary>
    internal sealed class Owner
    {
        // Slots of objects that do not keep their slot themselves (see EngineObject.ScriptSlotOwner).
        internal readonly Dictionary<object, int> SlotOf = new(ReferenceEqualityComparer.Instance);
        // The same slots as a list, for the sweep, which walks it from the end down.
        internal readonly List<int> Slots = [];
        internal int SweepAt = int.MaxValue; // where the pass goes on; past the end: a new pass

        /// <summary>Number of objects this environment holds for Lua (for tests and diagnostics).</summary>
        public int Count
        {
            get { lock (s_gate) return Slots.Count; }
        }
    }

    private static readonly object s_gate = new();
    private static object?[] s_objects = new object?[1024];
    private static int[] s_generations = new int[1024];
    private static int[] s_positions = new int[1024]; // the slot's index in its owner's list
    private static Owner?[] s_owners = new Owner?[1024];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1; // slot 0 is never used

    /// <summary>The object of a slot, when the slot still has that generation.</summary>
    public static object? Get(int slot, int generation)
    {
        var objects = s_objects;
        var generations = s_generations;
        return (uint)slot < (uint)objects.Length && (uint)slot < (uint)generations.Length && generations[slot] == generation
            ? objects[slot]
            : null;
    }

    /// <summary>The current generation of a slot.</summary>
    public static int Generation(int slot)
    {
        lock (s_gate) return s_generations[slot];
    }

    /// <summary>The object's slot in the owner's environment, made on first use.</summary>
    public static int SlotOf(Owner owner, object obj)
    {
        lock (s_gate)
        {
            var engineObject = obj as EngineObject;
            if (engineObject is not null && engineObject.ScriptSlotOwner == owner) return engineObject.ScriptSlot;
            // Looked up also for an engine object: it may have been given its slot here while
            // another environment held it.
            if (owner.SlotOf.Count > 0 && owner.SlotOf.TryGetValue(obj, out int slot)) return slot;
            if (engineObject?.ScriptSlotOwner is not null) engineObject = null; // held by another environment
            slot = s_free.Count > 0 ? s_free.Pop() : s_next++;
            if (slot >= s_objects.Length)
            {
                int size = s_objects.Length * 2;
                Array.Resize(ref s_objects, size);
                Array.Resize(ref s_generations, size);
                Array.Resize(ref s_positions, size);
                Array.Resize(ref s_owners, size);
            }
            s_objects[slot] = obj;
            s_owners[slot] = owner;
            s_positions[slot] = owner.Slots.Count;
            owner.Slots.Add(slot);
            if (engineObject is not null)
            {
                engineObject.ScriptSlotOwner = owner;
                engineObject.ScriptSlot = slot;
            }
            else owner.SlotOf.Add(obj, slot);
            return slot;
        }
    }

    /// <summary>
    /// Looks at up to <paramref name="count"/> of the owner's slots, going on from where the last
    /// call stopped, and frees those for which <paramref name="inUse"/> says no userdata is left.
    /// Returns true when the call reached the end of a pass over all of them.
    /// </summary>
    public static bool Sweep(Owner owner, int count, Func<int, bool> inUse)
    {
        lock (s_gate)
        {
            var slots = owner.Slots;
            int i = Math.Min(owner.SweepAt, slots.Count);
            for (; count > 0 && i > 0; count--)
            {
                int slot = slots[--i];
                // The last slot moves into a freed one's place; the walk has already seen it.
                if (!inUse(slot)) Free(slot);
            }
            bool passDone = i == 0;
            owner.SweepAt = passDone ? int.MaxValue : i;
            return passDone;
        }
    }

    /// <summary>Frees every slot the owner still holds: its environment is closed, so no userdata
    /// refers to them any more.</summary>
    public static void ReleaseAll(Owner owner)
    {
        lock (s_gate)
        {
            foreach (int slot in owner.Slots.ToArray()) Free(slot);
        }
    }

    private static void Free(int slot)
    {
        var owner = s_owners[slot]!;
        var obj = s_objects[slot]!;
        if (obj is EngineObject e && e.ScriptSlotOwner == owner) e.ScriptSlotOwner = null;
        else owner.SlotOf.Remove(obj);
        var slots = owner.Slots;
        int at = s_positions[slot];
        int last = slots[^1];
        slots[at] = last;
        s_positions[last] = at;
        slots.RemoveAt(slots.Count - 1);
        s_objects[slot] = null;
        s_owners[slot] = null;
        s_generations[slot]++;
        s_free.Push(slot);
    }

    /// <summary>Number of objects currently held for Lua by every environment (for tests and diagnostics).</summary>
    public static int LiveCount
    {
        get { lock (s_gate) return s_next - 1 - s_free.Count; }
    }
}
