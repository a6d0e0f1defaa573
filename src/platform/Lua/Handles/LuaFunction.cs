using Brandolix.Lua.Interop;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>
/// A function handle: calls a Lua function through a protected call. A Lua error comes out as a
/// <see cref="LuaException"/>. Calls without results and with arguments of plain types allocate nothing.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnvironment environment, IntPtr L, int index) : base(environment, L, index) { }

    /// <summary>The handle behind a delegate made from a function: the delegate's one target, since
    /// every delegate made here is a method of the handle. No table is kept: an entry per delegate
    /// outlives short-lived callbacks (a GC handle each until the table compacts) and grew the heap.</summary>
    internal static LuaFunction? FromDelegate(Delegate d) => d.HasSingleTarget && d.Target is LuaFunction f ? f : null;

    /// <summary>
    /// This function as a delegate of any callback type that the bindings know (every delegate type
    /// used by a bound member, and <see cref="Action"/>); for others, see AsAction and AsFunc.
    /// </summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate
    {
        var factory = LuaDelegates<TDelegate>.Factory
            ?? throw new NotSupportedException($"no Lua conversion for delegate type {typeof(TDelegate)}");
        return factory(this);
    }

    /// <summary>This function as an <see cref="Action"/> family delegate (for callback types no binding uses).</summary>
    public Action AsAction() => Call;

    public Action<T1> AsAction<T1>() => Call;

    public Action<T1, T2> AsAction<T1, T2>() => Call;

    public Action<T1, T2, T3> AsAction<T1, T2, T3>() => Call;

    /// <summary>This function as a <see cref="Func{TResult}"/> family delegate, returning its first result.</summary>
    public Func<TR> AsFunc<TR>() => Invoke<TR>;

    public Func<T1, TR> AsFunc<T1, TR>() => Invoke<T1, TR>;

    public Func<T1, T2, TR> AsFunc<T1, T2, TR>() => Invoke<T1, T2, TR>;

    public Func<T1, T2, T3, TR> AsFunc<T1, T2, T3, TR>() => Invoke<T1, T2, T3, TR>;

    private IntPtr Begin(int nargs, out int top)
    {
        IntPtr L = Environment.Enter(out top);
        if (nargs > 8) lua_checkstack(L, nargs + 2);
        Environment.PushReference(L, Reference);
        return L;
    }

    /// <summary>Calls with any arguments and returns every result (tables and functions as handles).</summary>
    public object?[] CallWithResults(params object?[] args)
    {
        IntPtr L = Environment.Enter(out int top);
        try
        {
            lua_checkstack(L, args.Length + 2);
            Environment.PushReference(L, Reference);
            foreach (var a in args) LuaStack.PushObject(L, a);
            Environment.CallProtected(L, args.Length, MultRet, top);
            return LuaStack.ResultsAbove(L, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static TR Result<TR>(IntPtr L, int top)
    {
        try
        {
            if (LuaStack.TryValue(L, -1, out TR value)) return value;
            throw new LuaException($"Lua function returned a value that is not a {typeof(TR).Name}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call()
    {
        IntPtr L = Begin(0, out int top);
        Environment.CallProtected(L, 0, 0, top);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls with one table as the argument (nil when none or gone) and drops the results: two
    /// registry reads and one protected call, the path of the engine's per-frame forwarding.
    /// </summary>
    public void CallWith(LuaTable? table) => Environment.CallWithTable(Reference, table);

    public TR Invoke<TR>()
    {
        IntPtr L = Begin(0, out int top);
        Environment.CallProtected(L, 0, 1, top);
        return Result<TR>(L, top);
    }

    public void Call<T1>(T1 a1)
    {
        IntPtr L = Begin(1, out int top);
        LuaStack.PushValue(L, a1);
        Environment.CallProtected(L, 1, 0, top);
        lua_settop(L, top);
    }

    public TR Invoke<T1, TR>(T1 a1)
    {
        IntPtr L = Begin(1, out int top);
        LuaStack.PushValue(L, a1);
        Environment.CallProtected(L, 1, 1, top);
        return Result<TR>(L, top);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(2, out int top);
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        Environment.CallProtected(L, 2, 0, top);
        lua_settop(L, top);
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(2, out int top);
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        Environment.CallProtected(L, 2, 1, top);
        return Result<TR>(L, top);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Begin(3, out int top);
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        LuaStack.PushValue(L, a3);
        Environment.CallProtected(L, 3, 0, top);
        lua_settop(L, top);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Begin(3, out int top);
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        LuaStack.PushValue(L, a3);
        Environment.CallProtected(L, 3, 1, top);
        return Result<TR>(L, top);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Begin(4, out int top);
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        LuaStack.PushValue(L, a3);
        LuaStack.PushValue(L, a4);
        Environment.CallProtected(L, 4, 0, top);
        lua_settop(L, top);
    }

    public TR Invoke<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Begin(4, out int top);
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        LuaStack.PushValue(L, a3);
        LuaStack.PushValue(L, a4);
        Environment.CallProtected(L, 4, 1, top);
        return Result<TR>(L, top);
    }
}

/// <summary>Makes delegates of one type from function handles; the bindings register one per callback type.
/// A factory makes a delegate of the handle's own Call or Invoke, so that it goes back to Lua as the function.</summary>
[System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
public static class LuaDelegates<TDelegate> where TDelegate : Delegate
{
    public static Func<LuaFunction, TDelegate>? Factory { get; set; } = LuaDelegateDefaults.Find<TDelegate>();
}

internal static class LuaDelegateDefaults
{
    public static Func<LuaFunction, TDelegate>? Find<TDelegate>() where TDelegate : Delegate
    {
        object? f = typeof(TDelegate) == typeof(Action) ? (Func<LuaFunction, Action>)(fn => fn.Call) : null;
        return (Func<LuaFunction, TDelegate>?)f;
    }
}
