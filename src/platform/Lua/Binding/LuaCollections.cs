/*
 * Presents lists, arrays and dictionaries to Lua as host classes and installs the readers that
 * turn Lua values back into them. RegisterList and RegisterMap do the work once per element type:
 * they build the classes, hand them to LuaClasses and set the LuaConverter readers. The native
 * callbacks are not generic and see a collection only as ICollection, IList or IDictionary. Those
 * that need an element or key type take it from the Adapter on the class, which Self finds by the
 * userdata's class id. Callbacks read self at stack index 1 and arguments from index 2, and return
 * the number of results pushed.
 */
using System.Collections;
using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brandolix.Lua.Interop;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua.Binding;

/// <summary>
/// Lists, arrays and maps reach Lua as host objects: <c>Count</c>, <c>list[i]</c> with the C# index
/// from 0, <c>map[key]</c>, a few methods, and iteration with <c>pairs</c>. A Lua table is accepted
/// where one is expected. The generated bindings register each element type they use.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaCollections
{
    /// <summary>
    /// Carries the element types to the callbacks: a method marked UnmanagedCallersOnly cannot be
    /// generic, so it converts Lua values through this untyped view.
    /// </summary>
    private abstract class Adapter
    {
        public abstract bool TryKey(IntPtr L, int i, out object? key);
        public abstract bool TryValue(IntPtr L, int i, out object? value);
    }

    /// <summary>
    /// Lists use int for TKey, but their callbacks read the index with TryInt32 and need only
    /// TryValue from here.
    /// </summary>
    private sealed class Adapter<TKey, TValue> : Adapter
    {
        public override bool TryKey(IntPtr L, int i, out object? key)
        {
            bool ok = LuaStack.TryValue(L, i, out TKey k);
            key = k;
            // A null key counts as a failed read, because a dictionary throws on null keys;
            // callers may use the key only after true.
            return ok && k is not null;
        }

        public override bool TryValue(IntPtr L, int i, out object? value)
        {
            // Unlike a key, a value may be null and still succeed. Converting to TValue before
            // boxing matters: List<int> accepts a boxed int through IList, not a boxed double.
            bool ok = LuaStack.TryValue(L, i, out TValue v);
            value = v;
            return ok;
        }
    }

    /// <summary>
    /// Holds List&lt;T&gt; and Dictionary&lt;TKey, TValue&gt; types already handled, and doubles as
    /// the lock for both Register methods.
    /// </summary>
    private static readonly HashSet<Type> s_registered = [];

    public static void RegisterList<T>()
    {
        // List<T> stands for the whole family, so this one entry also covers T[] and the
        // interfaces below.
        lock (s_registered)
            if (!s_registered.Add(typeof(List<T>))) return;
        // The adapter has no state, so the list class and the array class share it.
        var adapter = new Adapter<int, T>();
        LuaClasses.Register([ListClass(typeof(List<T>), "List", adapter), ListClass(typeof(T[]), "Array", adapter)]);
        LuaConverter<List<T>>.Reader = ReadList;
        // A reader's out parameter must have the exact interface type, so each interface wraps
        // ReadList in a lambda and lets Assign do the upcast.
        LuaConverter<IList<T>>.Reader = (IntPtr L, int i, out IList<T> v) => Assign(ReadList(L, i, out List<T> l), l, out v);
        LuaConverter<IReadOnlyList<T>>.Reader = (IntPtr L, int i, out IReadOnlyList<T> v) => Assign(ReadList(L, i, out List<T> l), l, out v);
        LuaConverter<ICollection<T>>.Reader = (IntPtr L, int i, out ICollection<T> v) => Assign(ReadList(L, i, out List<T> l), l, out v);
        LuaConverter<IEnumerable<T>>.Reader = (IntPtr L, int i, out IEnumerable<T> v) => Assign(ReadList(L, i, out List<T> l), l, out v);
        LuaConverter<T[]>.Reader = ReadArray;

        static bool ReadList(IntPtr L, int i, out List<T> value)
        {
            value = null!;
            int t = lua_type(L, i);
            // Covers both an absent argument (none, -1) and nil (0): each reads as null and counts
            // as success.
            if (t <= TNil) return true;
            if (t == TUserData) return LuaStack.TryObject(L, i, out value!) && value is not null;
            if (!LuaStack.TryTableElements(L, i, LuaStack.TryValue, out T[]? items)) return false;
            // A table is copied into a new list, so later changes to the list do not reach the Lua
            // table.
            value = [.. items!];
            return true;
        }

        static bool ReadArray(IntPtr L, int i, out T[] value)
        {
            value = null!;
            int t = lua_type(L, i);
            if (t <= TNil) return true;
            if (t == TUserData) return LuaStack.TryObject(L, i, out value!) && value is not null;
            bool ok = LuaStack.TryTableElements(L, i, LuaStack.TryValue, out T[]? items);
            value = items!;
            return ok;
        }
    }

    public static void RegisterMap<TKey, TValue>() where TKey : notnull
    {
        lock (s_registered)
            if (!s_registered.Add(typeof(Dictionary<TKey, TValue>))) return;
        var c = new LuaClass(typeof(Dictionary<TKey, TValue>), "", "Dictionary") { HasClassTable = false, Kind = "map", Adapter = new Adapter<TKey, TValue>() };
        c.Property("Count", &Count, null)
            .Method("ContainsKey", &MapContainsKey, 2, 1)
            .Method("Remove", &MapRemove, 2, 1)
            .Method("Clear", &Clear, 1, 0)
            .Method("GetKeys", &MapKeys, 1, 1)
            .Meta("__len", &Length)
            .Indexer(&MapGet, &MapSet);
        LuaClasses.Register([c]);
        LuaConverter<Dictionary<TKey, TValue>>.Reader = ReadMap;
        LuaConverter<IDictionary<TKey, TValue>>.Reader = (IntPtr L, int i, out IDictionary<TKey, TValue> v) => Assign(ReadMap(L, i, out var m), m, out v);
        LuaConverter<IReadOnlyDictionary<TKey, TValue>>.Reader = (IntPtr L, int i, out IReadOnlyDictionary<TKey, TValue> v) => Assign(ReadMap(L, i, out var m), m, out v);

        static bool ReadMap(IntPtr L, int i, out Dictionary<TKey, TValue> value)
        {
            value = null!;
            int t = lua_type(L, i);
            if (t <= TNil) return true;
            if (t == TUserData) return LuaStack.TryObject(L, i, out value!) && value is not null;
            if (t != TTable) return false;
            // Makes the index absolute before anything is pushed: with five values on the stack,
            // -1 becomes 5, while a kept -1 would point at the nil pushed below.
            i = lua_absindex(L, i);
            var map = new Dictionary<TKey, TValue>();
            lua_checkstack(L, 3);
            // A nil key asks lua_next for the first entry. Each step pops the old key and pushes
            // the next key and value; at the end it pushes nothing, leaving the stack as it was.
            lua_pushnil(L);
            while (lua_next(L, i) != 0)
            {
                if (!LuaStack.TryValue(L, -2, out TKey k) || k is null || !LuaStack.TryValue(L, -1, out TValue v))
                {
                    // Leaving early, so both the key and the value must go to restore the stack
                    // height.
                    Pop(L, 2);
                    return false;
                }
                // The indexer overwrites, so two Lua keys that convert to the same TKey do not
                // throw; the one visited last stays.
                map[k] = v;
                // Drops only the value; the key must stay on top for the next lua_next.
                Pop(L, 1);
            }
            // Set only after the full walk, so a failed conversion leaves null and not a
            // half-filled map.
            value = map;
            return true;
        }
    }

    /// <summary>
    /// Passes the result of a read through while widening its type. It relies on C# evaluating
    /// arguments from left to right: the read in the first argument fills the variable passed as
    /// the second.
    /// </summary>
    private static bool Assign<TFrom, TTo>(bool ok, TFrom from, out TTo to) where TFrom : TTo
    {
        to = from;
        return ok;
    }

    /// <summary>
    /// Lists and arrays get the same members. An array has a fixed size, so Add, Insert and
    /// RemoveAt on it throw NotSupportedException from its IList implementation.
    /// </summary>
    private static LuaClass ListClass(Type type, string name, Adapter adapter)
    {
        var c = new LuaClass(type, "", name) { HasClassTable = false, Kind = "list", Adapter = adapter };
        c.Property("Count", &Count, null)
            .Method("Add", &ListAdd, 2, 0)
            .Method("Insert", &ListInsert, 3, 0)
            .Method("RemoveAt", &ListRemoveAt, 2, 0)
            .Method("Remove", &ListRemove, 2, 1)
            .Method("Contains", &ListContains, 2, 1)
            .Method("IndexOf", &ListIndexOf, 2, 1)
            .Method("Clear", &Clear, 1, 0)
            .Meta("__len", &Length)
            .Indexer(&ListGet, &ListSet);
        if (type.IsArray) c.Property("Length", &Count, null);
        return c;
    }

    /// <summary>
    /// Reads self and the adapter of its class. False when self is not a T or its class has no
    /// Adapter of this kind, so callers can use both after true.
    /// </summary>
    private static bool Self<T>(IntPtr L, out T self, out Adapter adapter) where T : class
    {
        adapter = null!;
        if (!LuaStack.TrySelf(L, out self)) return false;
        adapter = (LuaClasses.ById(LuaStack.UserdataClassId(L, 1))?.Adapter as Adapter)!;
        return adapter is not null;
    }

    private static int Invalid(IntPtr L, string member) => LuaStack.InvalidArguments(L, "collection", member);

    /// <summary>
    /// An exception must not unwind from such a method into native code, so the whole body runs
    /// inside Guard. The lambda is static and captures nothing, which is why L is passed in again.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Count(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!LuaStack.TrySelf(L, out ICollection c)) return Invalid(L, "Count");
        LuaStack.PushInt64(L, c.Count);
        return 1;
    });

    /// <summary>
    /// Gives the # operator the plain count. With three items #list is 3, while the valid indexes
    /// are 0 to 2.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!LuaStack.TrySelf(L, out ICollection c)) return Invalid(L, "__len");
        LuaStack.PushInt64(L, c.Count);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        // On an array, Clear resets the elements to their default and keeps the length: an int[3]
        // still has Count 3, now all zeros.
        if (LuaStack.TrySelf(L, out IList list)) list.Clear();
        else if (LuaStack.TrySelf(L, out IDictionary map)) map.Clear();
        else return Invalid(L, "Clear");
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListGet(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!LuaStack.TrySelf(L, out IList list) || !LuaStack.TryInt32(L, 2, out int i)) return Invalid(L, "[]");
        // An index outside 0 to Count - 1 throws instead of giving nil, so a script must bound its
        // loop by Count.
        LuaStack.PushObject(L, list[i]);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListSet(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!Self(L, out IList list, out var a) || !LuaStack.TryInt32(L, 2, out int i) || !a.TryValue(L, 3, out object? v)) return Invalid(L, "[]");
        list[i] = v;
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListAdd(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!Self(L, out IList list, out var a) || !a.TryValue(L, 2, out object? v)) return Invalid(L, "Add");
        list.Add(v);
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListInsert(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        // The index may equal Count, which appends; anything beyond throws.
        if (!Self(L, out IList list, out var a) || !LuaStack.TryInt32(L, 2, out int i) || !a.TryValue(L, 3, out object? v)) return Invalid(L, "Insert");
        list.Insert(i, v);
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListRemoveAt(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!LuaStack.TrySelf(L, out IList list) || !LuaStack.TryInt32(L, 2, out int i)) return Invalid(L, "RemoveAt");
        list.RemoveAt(i);
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListRemove(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!Self(L, out IList list, out var a) || !a.TryValue(L, 2, out object? v)) return Invalid(L, "Remove");
        // IList.Remove returns nothing, so the search comes first to report whether a match
        // existed. Only the first match goes: removing 5 from 5, 7, 5 leaves 7, 5 and returns
        // true.
        int i = list.IndexOf(v);
        if (i >= 0) list.RemoveAt(i);
        LuaStack.PushBoolean(L, i >= 0);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListContains(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        // A value that cannot be read as the element type is an invalid argument here, not a false
        // result, unlike ContainsKey on maps.
        if (!Self(L, out IList list, out var a) || !a.TryValue(L, 2, out object? v)) return Invalid(L, "Contains");
        LuaStack.PushBoolean(L, list.Contains(v));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListIndexOf(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!Self(L, out IList list, out var a) || !a.TryValue(L, 2, out object? v)) return Invalid(L, "IndexOf");
        // The result counts from 0, and is -1 when the value is absent.
        LuaStack.PushInt64(L, list.IndexOf(v));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MapGet(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!Self(L, out IDictionary map, out var a)) return Invalid(L, "[]");
        // A key of the wrong type cannot be in the map, so the lookup yields nil rather than an
        // error.
        if (!a.TryKey(L, 2, out object? k)) { LuaStack.PushNil(L); return 1; }
        // The untyped IDictionary indexer returns null for a missing key, where the generic one
        // would throw. ContainsKey tells a missing key from a stored null.
        LuaStack.PushObject(L, map[k!]);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MapSet(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        // Writing is stricter than reading: an unreadable key is an error. The assignment adds or
        // replaces an entry and does not remove one; Remove does that.
        if (!Self(L, out IDictionary map, out var a) || !a.TryKey(L, 2, out object? k) || !a.TryValue(L, 3, out object? v)) return Invalid(L, "[]");
        map[k!] = v;
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MapContainsKey(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!Self(L, out IDictionary map, out var a)) return Invalid(L, "ContainsKey");
        // The && keeps a failed, possibly null key away from Contains, which throws on null.
        LuaStack.PushBoolean(L, a.TryKey(L, 2, out object? k) && map.Contains(k!));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MapRemove(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!Self(L, out IDictionary map, out var a)) return Invalid(L, "Remove");
        // IDictionary.Remove returns nothing, so presence is tested first and becomes the result.
        bool had = a.TryKey(L, 2, out object? k) && map.Contains(k!);
        if (had) map.Remove(k!);
        LuaStack.PushBoolean(L, had);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MapKeys(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!LuaStack.TrySelf(L, out IDictionary map)) return Invalid(L, "GetKeys");
        // Builds a new Lua table of keys, numbered from 1 as Lua expects and not from 0 like host
        // lists. Being a copy, it lets a script change the map while looping over it.
        lua_createtable(L, map.Count, 0);
        long n = 0;
        foreach (var k in map.Keys)
        {
            LuaStack.PushObject(L, k);
            // Stores and pops the key on top; the table lies just below it, at -2.
            lua_rawseti(L, -2, ++n);
        }
        return 1;
    });
}
