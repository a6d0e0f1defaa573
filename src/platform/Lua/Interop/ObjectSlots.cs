namespace Brandolix.Lua.Interop;

/// <summary>
/// The C# objects that Lua userdata stand for. A userdata holds a slot number; the slot keeps the
/// object reachable while at least one userdata of its environment refers to it. Slots belong to
/// one environment (its <see cref="Owner"/>): an object has at most one slot per environment, so
/// each environment can cache one userdata per slot and keep identity stable, and closing an
/// environment gives back every slot it still holds. All slots share one array, so a C function
/// finds a userdata's object without asking which environment it runs in.
/// </summary>
internal static class ObjectSlots
{
    /// <summary>The slots of one environment.</summary>
    internal sealed class Owner
    {
        internal readonly Dictionary<object, int> SlotOf = new(ReferenceEqualityComparer.Instance);

        /// <summary>Number of objects this environment holds for Lua (for tests and diagnostics).</summary>
        public int Count
        {
            get { lock (s_gate) return SlotOf.Count; }
        }
    }

    private static readonly object s_gate = new();
    private static object?[] s_objects = new object?[1024];
    private static int[] s_userdataCount = new int[1024];
    private static Owner?[] s_owners = new Owner?[1024];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1; // slot 0 is never used

    public static object? Get(int slot)
    {
        var objects = s_objects;
        return (uint)slot < (uint)objects.Length ? objects[slot] : null;
    }

    /// <summary>The object's slot in the owner's environment, made on first use. Its userdata count is not changed.</summary>
    public static int SlotOf(Owner owner, object obj)
    {
        lock (s_gate)
        {
            if (owner.SlotOf.TryGetValue(obj, out int slot)) return slot;
            slot = s_free.Count > 0 ? s_free.Pop() : s_next++;
            if (slot >= s_objects.Length)
            {
                Array.Resize(ref s_objects, s_objects.Length * 2);
                Array.Resize(ref s_userdataCount, s_userdataCount.Length * 2);
                Array.Resize(ref s_owners, s_owners.Length * 2);
            }
            s_objects[slot] = obj;
            s_userdataCount[slot] = 0;
            s_owners[slot] = owner;
            owner.SlotOf.Add(obj, slot);
            return slot;
        }
    }

    /// <summary>Counts a userdata for the slot; call before making it, so that a collection step
    /// during the allocation cannot free the slot under it.</summary>
    public static void AddUserdata(int slot)
    {
        lock (s_gate) s_userdataCount[slot]++;
    }

    /// <summary>Called when a userdata is collected; frees the slot when it was the last one.</summary>
    public static void RemoveUserdata(int slot)
    {
        lock (s_gate)
        {
            if ((uint)slot >= (uint)s_objects.Length || s_objects[slot] is null) return;
            if (--s_userdataCount[slot] > 0) return;
            Free(slot);
        }
    }

    /// <summary>Frees every slot the owner still holds: its environment is closed, so no userdata
    /// refers to them any more.</summary>
    public static void ReleaseAll(Owner owner)
    {
        lock (s_gate)
        {
            foreach (int slot in owner.SlotOf.Values.ToArray()) Free(slot);
        }
    }

    private static void Free(int slot)
    {
        s_owners[slot]!.SlotOf.Remove(s_objects[slot]!);
        s_objects[slot] = null;
        s_owners[slot] = null;
        s_free.Push(slot);
    }

    /// <summary>Number of objects currently held for Lua by every environment (for tests and diagnostics).</summary>
    public static int LiveCount
    {
        get { lock (s_gate) return s_next - 1 - s_free.Count; }
    }
}
