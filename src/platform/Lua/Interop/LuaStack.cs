using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Brandolix.Engine;
using Brandolix.Lua.Binding;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua.Interop;

/// <summary>
/// Reads and writes values on a Lua stack for the generated bindings. Every Try method accepts or
/// refuses a value without raising a Lua error; refusal is how an overload is skipped.
/// A C function that fails returns <see cref="Fail(IntPtr, string)"/>: the marker and the message,
/// which the Lua-side stub turns into a Lua error.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe partial class LuaStack
{
    /// <summary>The value that tells the stubs "this call failed; the message follows".</summary>
    internal static readonly void* Marker = NativeMemory.Alloc(1);

    /// <summary>First word of every userdata this host makes, to tell them from other libraries' userdata.</summary>
    internal static readonly long Magic = Random.Shared.NextInt64() | 1;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Header
    {
        public long Magic;
        public int Slot;
        public int ClassId;
        public int Generation;
    }

    private static readonly UTF8Encoding s_utf8 = new(false, false);

    // ---- failures -------------------------------------------------------------------------

    [ThreadStatic] private static string? t_pendingMessage;
    [ThreadStatic] private static int t_pendingLevel;

    /// <summary>
    /// Returns the failure marker as the only result and keeps the message and the level for
    /// Lua's error() (2 puts the calling script line in front of the message); the stub fetches
    /// them at once with <see cref="PendingError"/>.
    /// </summary>
    public static int Fail(IntPtr L, string message, int level = 2)
    {
        t_pendingMessage = message;
        t_pendingLevel = level;
        lua_pushlightuserdata(L, Marker);
        return 1;
    }

    /// <summary>An exception's message; a Lua error that passed through C# keeps its text as it is.</summary>
    public static int Fail(IntPtr L, Exception ex) => ex is LuaException ? Fail(L, ex.Message, 0) : Fail(L, ex.Message);

    /// <summary>
    /// Runs the body of a hand-written C function; any exception becomes the failure marker. Pass a
    /// static lambda: the compiler caches its delegate, so a call allocates nothing.
    /// </summary>
    internal static int Guard(IntPtr L, Func<IntPtr, int> body)
    {
        try
        {
            return body(L);
        }
        catch (Exception ex)
        {
            return Fail(L, ex);
        }
    }

    /// <summary>The stubs' second half: the message and level of the failure just returned.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int PendingError(IntPtr L)
    {
        try
        {
            PushString(L, t_pendingMessage ?? "unknown host error");
            lua_pushinteger(L, t_pendingLevel);
            t_pendingMessage = null;
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    public static int InvalidArguments(IntPtr L, string className, string member) =>
        Fail(L, "invalid arguments to " + className + "." + member + "!");

    // ---- stack ----------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L) => lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= TNil;

    public static bool EnsureStack(IntPtr L, int n) => lua_checkstack(L, n) != 0;

    // ---- readers --------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryBoolean(IntPtr L, int i, out bool value)
    {
        value = lua_toboolean(L, i) != 0;
        return lua_type(L, i) == TBoolean;
    }

    /// <summary>A number with an integral value (an integer, or a float such as 3.0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt64(IntPtr L, int i, out long value)
    {
        int ok = 0;
        value = 0;
        if (lua_type(L, i) != TNumber) return false;
        value = lua_tointegerx(L, i, &ok);
        return ok != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt32(IntPtr L, int i, out int value)
    {
        bool ok = TryInt64(L, i, out long v) && v >= int.MinValue && v <= int.MaxValue;
        value = (int)v;
        return ok;
    }

    public static bool TryInt16(IntPtr L, int i, out short value)
    {
        bool ok = TryInt64(L, i, out long v) && v >= short.MinValue && v <= short.MaxValue;
        value = (short)v;
        return ok;
    }

    public static bool TrySByte(IntPtr L, int i, out sbyte value)
    {
        bool ok = TryInt64(L, i, out long v) && v >= sbyte.MinValue && v <= sbyte.MaxValue;
        value = (sbyte)v;
        return ok;
    }

    public static bool TryByte(IntPtr L, int i, out byte value)
    {
        bool ok = TryInt64(L, i, out long v) && v >= 0 && v <= byte.MaxValue;
        value = (byte)v;
        return ok;
    }

    public static bool TryUInt16(IntPtr L, int i, out ushort value)
    {
        bool ok = TryInt64(L, i, out long v) && v >= 0 && v <= ushort.MaxValue;
        value = (ushort)v;
        return ok;
    }

    public static bool TryUInt32(IntPtr L, int i, out uint value)
    {
        bool ok = TryInt64(L, i, out long v) && v >= 0 && v <= uint.MaxValue;
        value = (uint)v;
        return ok;
    }

    /// <summary>Lua integers are signed 64-bit; the bit pattern carries the unsigned value.</summary>
    public static bool TryUInt64(IntPtr L, int i, out ulong value)
    {
        bool ok = TryInt64(L, i, out long v);
        value = (ulong)v;
        return ok;
    }

    public static bool TryChar(IntPtr L, int i, out char value)
    {
        value = '\0';
        if (TryUInt16(L, i, out ushort code)) { value = (char)code; return true; }
        if (lua_type(L, i) == TString && ReadString(L, i) is { Length: 1 } s) { value = s[0]; return true; }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryDouble(IntPtr L, int i, out double value)
    {
        int ok = 0;
        value = 0;
        if (lua_type(L, i) != TNumber) return false;
        value = lua_tonumberx(L, i, &ok);
        return true;
    }

    public static bool TrySingle(IntPtr L, int i, out float value)
    {
        bool ok = TryDouble(L, i, out double v);
        value = (float)v;
        return ok;
    }

    /// <summary>A decimal host value, or a Lua number converted to decimal.</summary>
    public static bool TryDecimal(IntPtr L, int i, out decimal value)
    {
        value = 0;
        if (TryObject(L, i, out object? o) && o is decimal d) { value = d; return true; }
        if (lua_type(L, i) != TNumber) return false;
        if (lua_isinteger(L, i) != 0) { value = lua_tointegerx(L, i, null); return true; }
        double x = lua_tonumberx(L, i, null);
        if (double.IsNaN(x) || double.IsInfinity(x) || Math.Abs(x) > (double)decimal.MaxValue) return false;
        value = (decimal)x;
        return true;
    }

    /// <summary>A Lua string, or nil for null. Numbers are not taken for strings.</summary>
    public static bool TryString(IntPtr L, int i, out string? value)
    {
        value = null;
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t != TString) return false;
        value = ReadString(L, i);
        return true;
    }

    /// <summary>A Lua string's bytes, a table of byte values, or nil for null.</summary>
    public static bool TryBytes(IntPtr L, int i, out byte[]? value)
    {
        value = null;
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t == TString)
        {
            nuint len;
            byte* p = lua_tolstring_nogc(L, i, &len);
            value = new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
            return true;
        }
        if (t == TTable) return TryTableElements(L, i, static (IntPtr l, int j, out byte b) => TryByte(l, j, out b), out value);
        return false;
    }

    /// <summary>A value of this host's userdata whose object is a <typeparamref name="T"/>, or nil for null.</summary>
    public static bool TryObject<T>(IntPtr L, int i, out T? value) where T : class
    {
        value = null;
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t != TUserData) return false;
        var o = UserdataObject(L, i);
        if (o is T typed) { value = typed; return true; }
        return false;
    }

    /// <summary>Like <see cref="TryObject{T}"/> but refuses nil: the receiver of an instance member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySelf<T>(IntPtr L, out T value) where T : class
    {
        value = null!;
        if (lua_type(L, 1) != TUserData) return false;
        if (UserdataObject(L, 1) is T typed) { value = typed; return true; }
        return false;
    }

    /// <summary>A boxed struct held by a userdata (the receiver of a struct's instance member).</summary>
    public static bool TryBox<T>(IntPtr L, int i, out object box) where T : struct
    {
        box = null!;
        if (lua_type(L, i) != TUserData) return false;
        if (UserdataObject(L, i) is T) { box = UserdataObject(L, i)!; return true; }
        return false;
    }

    internal static object? UserdataObject(IntPtr L, int i)
    {
        if (lua_rawlen(L, i) != (ulong)sizeof(Header)) return null;
        var h = (Header*)lua_touserdata(L, i);
        if (h == null || h->Magic != Magic) return null;
        return ObjectSlots.Get(h->Slot, h->Generation);
    }

    internal static int UserdataClassId(IntPtr L, int i)
    {
        if (lua_type(L, i) != TUserData || lua_rawlen(L, i) != (ulong)sizeof(Header)) return 0;
        var h = (Header*)lua_touserdata(L, i);
        return h == null || h->Magic != Magic ? 0 : h->ClassId;
    }

    /// <summary>A Lua table, as a new script-table handle (nil: null).</summary>
    public static bool TryTable(IntPtr L, int i, out LuaTable? value)
    {
        value = null;
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t != TTable) return false;
        value = new LuaTable(LuaEnvironment.FromState(L), L, i);
        return true;
    }

    /// <summary>A Lua function, as a new function handle (nil: null).</summary>
    public static bool TryFunction(IntPtr L, int i, out LuaFunction? value)
    {
        value = null;
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t != TFunction) return false;
        value = new LuaFunction(LuaEnvironment.FromState(L), L, i);
        return true;
    }

    /// <summary>A class table stands for its C# type.</summary>
    public static bool TryType(IntPtr L, int i, out Type? value)
    {
        value = null;
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t != TTable || lua_getmetatable(L, i) == 0) return false;
        lua_rawgetp(L, -1, LuaEnvironment.TypeKey);
        bool ok = TryInt64(L, -1, out long id);
        Pop(L, 2);
        value = ok ? LuaClasses.ById((int)id)?.Type : null;
        return value is not null;
    }

    /// <summary>An enum value from its number, or from one of its names in any case, as scene files take them.</summary>
    public static bool TryEnum<T>(IntPtr L, int i, out T value) where T : unmanaged, Enum
    {
        value = default;
        if (lua_type(L, i) == TString)
        {
            string? name = ReadString(L, i);
            foreach (string known in Enum.GetNames<T>())
                if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase)) return Enum.TryParse(known, out value);
            return false;
        }
        if (!TryInt64(L, i, out long v)) return false;
        switch (sizeof(T))
        {
            case 1: { byte b = (byte)v; value = Unsafe.As<byte, T>(ref b); break; }
            case 2: { short s = (short)v; value = Unsafe.As<short, T>(ref s); break; }
            case 4: { int n = (int)v; value = Unsafe.As<int, T>(ref n); break; }
            default: value = Unsafe.As<long, T>(ref v); break;
        }
        return true;
    }

    /// <summary>Any Lua value as a C# object: nil, boolean, long, double, string, table or function
    /// handle, or the object of a host userdata. Other values (threads, foreign userdata) are refused.</summary>
    public static bool TryAny(IntPtr L, int i, out object? value)
    {
        value = null;
        switch (lua_type(L, i))
        {
            case TNone or TNil: return true;
            case TBoolean: value = lua_toboolean(L, i) != 0; return true;
            case TNumber:
                value = lua_isinteger(L, i) != 0 ? (object)lua_tointegerx(L, i, null) : lua_tonumberx(L, i, null);
                return true;
            case TString: value = ReadString(L, i); return true;
            case TTable: value = new LuaTable(LuaEnvironment.FromState(L), L, i); return true;
            case TFunction: value = new LuaFunction(LuaEnvironment.FromState(L), L, i); return true;
            case TUserData: value = UserdataObject(L, i); return value is not null;
            default: return false;
        }
    }

    /// <summary>A value of any C# type. Collections and callbacks use the converters that the
    /// generated bindings registered for their exact types.</summary>
    public static bool TryValue<T>(IntPtr L, int i, out T value)
    {
        value = default!;
        if (typeof(T) == typeof(bool)) { bool ok = TryBoolean(L, i, out bool v); value = Unsafe.As<bool, T>(ref v); return ok; }
        if (typeof(T) == typeof(int)) { bool ok = TryInt32(L, i, out int v); value = Unsafe.As<int, T>(ref v); return ok; }
        if (typeof(T) == typeof(long)) { bool ok = TryInt64(L, i, out long v); value = Unsafe.As<long, T>(ref v); return ok; }
        if (typeof(T) == typeof(double)) { bool ok = TryDouble(L, i, out double v); value = Unsafe.As<double, T>(ref v); return ok; }
        if (typeof(T) == typeof(float)) { bool ok = TrySingle(L, i, out float v); value = Unsafe.As<float, T>(ref v); return ok; }
        if (typeof(T) == typeof(short)) { bool ok = TryInt16(L, i, out short v); value = Unsafe.As<short, T>(ref v); return ok; }
        if (typeof(T) == typeof(byte)) { bool ok = TryByte(L, i, out byte v); value = Unsafe.As<byte, T>(ref v); return ok; }
        if (typeof(T) == typeof(sbyte)) { bool ok = TrySByte(L, i, out sbyte v); value = Unsafe.As<sbyte, T>(ref v); return ok; }
        if (typeof(T) == typeof(ushort)) { bool ok = TryUInt16(L, i, out ushort v); value = Unsafe.As<ushort, T>(ref v); return ok; }
        if (typeof(T) == typeof(uint)) { bool ok = TryUInt32(L, i, out uint v); value = Unsafe.As<uint, T>(ref v); return ok; }
        if (typeof(T) == typeof(ulong)) { bool ok = TryUInt64(L, i, out ulong v); value = Unsafe.As<ulong, T>(ref v); return ok; }
        if (typeof(T) == typeof(char)) { bool ok = TryChar(L, i, out char v); value = Unsafe.As<char, T>(ref v); return ok; }
        if (typeof(T) == typeof(decimal)) { bool ok = TryDecimal(L, i, out decimal v); value = Unsafe.As<decimal, T>(ref v); return ok; }
        if (typeof(T) == typeof(string)) { bool ok = TryString(L, i, out string? v); value = (T)(object)v!; return ok; }
        if (typeof(T) == typeof(byte[])) { bool ok = TryBytes(L, i, out byte[]? v); value = (T)(object)v!; return ok; }
        if (typeof(T) == typeof(object)) { bool ok = TryAny(L, i, out object? v); value = (T)v!; return ok; }
        if (typeof(T) == typeof(LuaTable)) { bool ok = TryTable(L, i, out LuaTable? v); value = (T)(object)v!; return ok; }
        if (typeof(T) == typeof(LuaFunction)) { bool ok = TryFunction(L, i, out LuaFunction? v); value = (T)(object)v!; return ok; }
        if (typeof(T) == typeof(Type)) { bool ok = TryType(L, i, out Type? v); value = (T)(object)v!; return ok; }
        if (LuaConverter<T>.Reader is { } reader) return reader(L, i, out value);
        int t = lua_type(L, i);
        if (t <= TNil) return default(T) is null; // null for reference and nullable types only
        if (t == TUserData && UserdataObject(L, i) is T typed) { value = typed; return true; }
        return false;
    }

    /// <summary>Reads the elements 1..#t of a Lua table (raw, no metamethods).</summary>
    public static bool TryTableElements<T>(IntPtr L, int i, LuaReader<T> read, out T[]? value)
    {
        value = null;
        if (lua_type(L, i) != TTable) return false;
        i = lua_absindex(L, i);
        int n = checked((int)lua_rawlen(L, i));
        var result = new T[n];
        lua_checkstack(L, 2);
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            bool ok = read(L, -1, out result[k]);
            Pop(L, 1);
            if (!ok) return false;
        }
        value = result;
        return true;
    }

    /// <summary>Reads a string that is known to be on the stack as a string.</summary>
    internal static string ReadString(IntPtr L, int i)
    {
        nuint len;
        byte* p = lua_tolstring_nogc(L, i, &len);
        return len == 0 ? "" : s_utf8.GetString(p, checked((int)len));
    }

    // ---- writers --------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(IntPtr L) => lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt64(IntPtr L, long value) => lua_pushinteger(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(IntPtr L, double value) => lua_pushnumber(L, value);

    public static void PushString(IntPtr L, string? value)
    {
        if (value is null) { lua_pushnil(L); return; }
        int max = s_utf8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = s_utf8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
        }
        else
        {
            var bytes = s_utf8.GetBytes(value);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, byte[]? value)
    {
        if (value is null) { lua_pushnil(L); return; }
        fixed (byte* p = value) lua_pushlstring(L, p, (nuint)value.Length);
    }

    public static void PushDecimal(IntPtr L, decimal value) => PushUserdata(L, value);

    public static void PushEnum<T>(IntPtr L, T value) where T : unmanaged, Enum
    {
        long v = sizeof(T) switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
        lua_pushinteger(L, v);
    }

    public static void PushValue<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(bool)) { PushBoolean(L, Unsafe.As<T, bool>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(short)) { lua_pushinteger(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushinteger(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushinteger(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(uint)) { lua_pushinteger(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushinteger(L, (long)Unsafe.As<T, ulong>(ref value)); return; }
        if (typeof(T) == typeof(char)) { lua_pushinteger(L, Unsafe.As<T, char>(ref value)); return; }
        if (typeof(T) == typeof(LuaTable) || typeof(T) == typeof(LuaFunction))
        {
            PushRef(L, (LuaRef?)(object?)value);
            return;
        }
        PushObject(L, value);
    }

    /// <summary>The values above <paramref name="top"/> in order (tables and functions as handles the caller owns).</summary>
    internal static object?[] ResultsAbove(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++) TryAny(L, top + 1 + i, out results[i]);
        return results;
    }

    /// <summary>Pushes any C# value by its run-time type.</summary>
    public static void PushObject(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: PushBoolean(L, b); return;
            case int n: lua_pushinteger(L, n); return;
            case long n: lua_pushinteger(L, n); return;
            case double x: lua_pushnumber(L, x); return;
            case float x: lua_pushnumber(L, x); return;
            case short n: lua_pushinteger(L, n); return;
            case byte n: lua_pushinteger(L, n); return;
            case sbyte n: lua_pushinteger(L, n); return;
            case ushort n: lua_pushinteger(L, n); return;
            case uint n: lua_pushinteger(L, n); return;
            case ulong n: lua_pushinteger(L, (long)n); return;
            case char c: lua_pushinteger(L, c); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case LuaRef r: PushRef(L, r); return;
            case Type t: PushClassTable(L, t); return;
            case Delegate d when LuaFunction.FromDelegate(d) is { } f: PushRef(L, f); return;
            case EngineObject { IsDestroyed: true }: lua_pushnil(L); return; // the engine null test
            default: PushUserdata(L, value); return;
        }
    }

    private static void PushRef(IntPtr L, LuaRef? handle)
    {
        if (handle is null || !handle.PushTo(L)) lua_pushnil(L);
    }

    private static void PushClassTable(IntPtr L, Type type)
    {
        var cls = LuaClasses.ForType(type);
        if (cls is null || !cls.HasClassTable) { lua_pushnil(L); return; }
        lua_rawgetp(L, RegistryIndex, LuaEnvironment.ClassTablesKey);
        lua_rawgeti(L, -1, cls.Id);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    /// <summary>The same object always gives the same userdata within one environment.</summary>
    internal static void PushUserdata(IntPtr L, object value)
    {
        int slot = ObjectSlots.SlotOf(LuaEnvironment.FromState(L).Slots, value);
        lua_checkstack(L, 4);
        lua_rawgetp(L, RegistryIndex, LuaEnvironment.IdentityKey);
        if (lua_rawgeti(L, -1, slot) == TUserData)
        {
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            return;
        }
        Pop(L, 1);
        var cls = LuaClasses.ForRuntimeType(value.GetType());
        int classId = cls?.Id ?? 0;
        var h = (Header*)lua_newuserdatauv(L, (nuint)sizeof(Header), 0);
        h->Magic = Magic;
        h->Slot = slot;
        h->ClassId = classId;
        h->Generation = ObjectSlots.Generation(slot);
        LuaClassInstaller.PushInstanceMetatable(L, cls);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, slot);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }
}

/// <summary>Reads one value from the stack; false when the value does not fit.</summary>
public delegate bool LuaReader<T>(IntPtr L, int index, out T value);

/// <summary>Converters for types that need more than the built-in rules (collections, callbacks).</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaConverter<T>
{
    public static LuaReader<T>? Reader { get; set; }
}
