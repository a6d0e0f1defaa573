namespace Brandolix.Lua.Interop;

/// <summary>
/// The C# objects that Lua userdata stand for. A userdata holds a slot number; the slot keeps the
/// object reachable while at least one userdata (in any environment) refers to it. An object has at
/// most one slot, so each environment can cache one userdata per slot and keep identity stable.
/// </summary>
internal static class ObjectSlots
{
    private static readonly object s_gate = new();
    private static object?[] s_objects = new object?[1024];
    private static int[] s_userdataCount = new int[1024];
    private static readonly Dictionary<object, int> s_slotOf = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1; // slot 0 is never used

    public static object? Get(int slot)
    {
        var objects = s_objects;
        return (uint)slot < (uint)objects.Length ? objects[slot] : null;
    }

    /// <summary>The object's slot, made on first use. Its userdata count is not changed.</summary>
    public static int SlotOf(object obj)
    {
        lock (s_gate)
        {
            if (s_slotOf.TryGetValue(obj, out int slot)) return slot;
            slot = s_free.Count > 0 ? s_free.Pop() : s_next++;
            if (slot >= s_objects.Length)
            {
                Array.Resize(ref s_objects, s_objects.Length * 2);
                Array.Resize(ref s_userdataCount, s_userdataCount.Length * 2);
            }
            s_objects[slot] = obj;
            s_userdataCount[slot] = 0;
            s_slotOf.Add(obj, slot);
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
            if ((uint)slot >= (uint)s_objects.Length || s_objects[slot] is not { } obj) return;
            if (--s_userdataCount[slot] > 0) return;
            s_slotOf.Remove(obj);
            s_objects[slot] = null;
            s_free.Push(slot);
        }
    }

    /// <summary>Number of objects currently held for Lua (for tests and diagnostics).</summary>
    public static int LiveCount
    {
        get { lock (s_gate) return s_slotOf.Count; }
    }
}
