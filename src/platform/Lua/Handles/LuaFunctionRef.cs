using Brandolix.Lua.Interop;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>
/// A function kept by the one owner that fetched it (a script-bound component, from its script
/// table), as a bare reference of the environment: unlike a <see cref="LuaFunction"/> it is no
/// object and has no finalizer, so thousands of components cost the .NET collector nothing. The
/// owner gives it back with <see cref="ReleaseAll"/> and then clears its copy; a copy kept past
/// that refers to whatever the reference is given to next, so none is handed on. Default: none.
/// </summary>
public readonly struct LuaFunctionRef
{
    private readonly LuaEnvironment? _environment;
    private readonly int _reference;

    internal LuaFunctionRef(LuaEnvironment environment, int reference)
    {
        _environment = environment;
        _reference = reference;
    }

    public LuaEnvironment? Environment => _environment;

    /// <summary>True for none (no function was found).</summary>
    public bool IsNone => _reference == 0;

    /// <summary>False for none, and once the environment is gone.</summary>
    public bool IsAlive => _reference > 0 && _environment is { IsDisposed: false };

    /// <summary>Pushes the function onto a stack of its environment; false (nothing pushed) when not alive or of another environment.</summary>
    internal bool PushTo(IntPtr L)
    {
        if (!IsAlive) return false;
        if (L != _environment!.State && LuaEnvironment.FromState(L) != _environment) return false;
        _environment.PushReference(L, _reference);
        return true;
    }

    /// <summary>Calls with one table as the argument (nil when none or gone) and drops the results, as <see cref="LuaFunction.CallWith"/>.</summary>
    public void CallWith(LuaTable? table) => Alive().CallWithTable(_reference, table);

    /// <summary>Calls with a table and one more argument, dropping the results.</summary>
    public void CallWith<T>(LuaTable? table, T value)
    {
        var env = Alive();
        IntPtr L = env.Enter(out int top);
        env.PushReference(L, _reference);
        if (table is null || !table.PushTo(L)) lua_pushnil(L);
        LuaStack.PushValue(L, value);
        env.CallProtected(L, 2, 0, top);
        lua_settop(L, top);
    }

    private LuaEnvironment Alive() =>
        IsAlive ? _environment! : throw new ObjectDisposedException(nameof(LuaFunctionRef), "the function was never fetched or its environment is gone");

    /// <summary>Gives the references back (none and those of a closed environment are skipped); those
    /// of one environment that lie on one reference page cost one read of that page.</summary>
    public static void ReleaseAll(params ReadOnlySpan<LuaFunctionRef> functions)
    {
        var batch = new ReferenceBatch();
        foreach (var f in functions)
            if (f._reference > 0 && f._environment is { IsDisposed: false } environment) batch.Remove(environment, f._reference);
        batch.End();
    }
}
