/*
 * Binds C# directly to the Lua C API through P/Invoke, with the API's constants and two small
 * wrappers beside the imports. Calls take a Lua state and exchange values through its stack, so a
 * caller such as LuaMomentRunner pushes operands, makes the call, then restores the top it
 * recorded earlier. Imports are grouped by whether Lua may allocate during the call, and that
 * decides which ones skip the runtime's GC transition. The class holds no state of its own: values
 * kept between calls live in the Lua registry, stored through luaL_ref and read back with
 * lua_rawgeti.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brandolix.Lua.Native;

/// <summary>
/// Direct entry points of the native Lua 5.4 library that KeraLua ships. The hot paths of the
/// bindings call these instead of KeraLua's wrappers. Functions marked with
/// <see cref="SuppressGCTransitionAttribute"/> never allocate inside Lua, so they can neither run a
/// collection step (and with it a finalizer written in C#) nor raise an error.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, -1001000, below any real stack position, so the registry can be passed
    /// wherever a table index is expected. It must equal the native library's own value, which
    /// derives from its maximum stack size.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// Integer keys that Lua fills in the registry itself: lua_rawgeti(L, RegistryIndex,
    /// RidxGlobals) pushes the globals table.
    /// </summary>
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    /// <summary>
    /// Passed as a result count to keep all results; the caller then finds how many there are by
    /// comparing tops.
    /// </summary>
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index, so UpvalueIndex(1) is -1001001.
    /// It is meaningful only inside the running C closure that owns them.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // Stack and type queries: no allocation.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    /// <summary>
    /// A negative index counts from the current top: -1 changes nothing and -2 drops one value.
    /// Raising the top fills the new slots with nil.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);

    /// <summary>
    /// Turns a relative index into one that stays valid while more values are pushed;
    /// pseudo-indices come back unchanged.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    /// <summary>
    /// Overwrites the target slot without moving the top, which lets LuaMomentRunner swap its
    /// cached page in place.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(IntPtr L, int fromidx, int toidx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 when the value can't be converted, so only isnum tells that from a real 0; it may
    /// be null when the caller doesn't care. A float such as 3.0 converts to 3, though
    /// lua_isinteger reports it as no integer.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);

    /// <summary>Only for values already known to be strings: converting a number would allocate.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_nogc(IntPtr L, int idx, nuint* len);

    /// <summary>
    /// Converts a number in place to a string, which allocates and changes the stack slot. Doing
    /// this to a key during lua_next confuses the traversal.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    // Pushes of plain values: no allocation (a C function has LUA_MINSTACK free slots).
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, void* p);

    // Raw reads: no allocation, no metamethods.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgetp(IntPtr L, int idx, void* p);

    /// <summary>
    /// Replaces the key on top of the stack with the value found, so the height stays the same.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    // Everything below may allocate, and so may run a collection step.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops n values and stores them in the closure as upvalues, reached from fn through
    /// UpvalueIndex(1) to UpvalueIndex(n).
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr L, int objindex);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr L, int idx);

    /// <summary>
    /// Pops the value it stores, while idx is resolved before that pop. With a table below two
    /// values, the first store uses -3 and the second -2, as in LuaMomentRunner.Capture.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawsetp(IntPtr L, int idx, void* p);

    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil, and leave the key on top for the following step.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr L, int idx);

    // lua_gc takes its options as C varargs; three int slots cover every option.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr L, int what, int a, int b, int c);

    public const int GcCount = 3;
    public const int GcStep = 5;
    public const int GcIncremental = 11;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    /// <summary>
    /// Pops the value only on success; a null return means no such upvalue, and the value is still
    /// on the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    /// <summary>
    /// Pops the top value and returns its integer key in table t.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr L, int t);

    /// <summary>
    /// Frees the key for reuse, so a reference kept after this may later read an unrelated value.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// Also pushes the new thread, which is collectable like any other value: anchor it before
    /// popping it.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newthread(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    /// <summary>
    /// Returns Ok when the coroutine finishes, Yield when it suspends, or an error code; nres
    /// receives the number of values left on top of L.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_status(IntPtr L);

    public const int Yield = 1;

    /// <summary>
    /// Popping n values means a new top of -n - 1: one value gives -2, and zero gives -1, which
    /// changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Expects the function below its nargs arguments and consumes them all. Success leaves
    /// nresults values; failure leaves one error value and a code other than Ok. With no message
    /// handler, the failed frames are already unwound on return, so a traceback can't be taken from
    /// them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(IntPtr L, int nargs, int nresults) => lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);
}
