using Brandolix.Engine;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>A script-bound component whose per-frame moments call a Lua function with a table.</summary>
public interface IScriptMoments
{
    /// <summary>The function and table of a moment the component has; both fixed once captured.</summary>
    (LuaFunction Function, LuaTable Table) MomentCall(FrameMoments moment);
}

/// <summary>
/// Forwards a per-frame moment to a run of script-bound components of one environment in a single
/// loop: the function and table references are captured into the moment's list when the component
/// joins it, so each call is two reads from the references' pages and one protected call, with nothing allocated.
/// The references stay valid while the component lives: it gives them back when destroyed, and a
/// destroyed component is no longer called. Nothing is called once the environment is gone.
/// </summary>
public sealed class LuaMomentRunner : MomentRunner
{
    private readonly LuaEnvironment _environment;

    internal LuaMomentRunner(LuaEnvironment environment) => _environment = environment;

    public override long Capture(Component component, FrameMoments moment)
    {
        var (function, table) = ((IScriptMoments)component).MomentCall(moment);
        if (function.Environment != _environment || table.Environment != _environment)
            throw new ArgumentException("the function and table belong to another Lua environment");
        return (uint)function.RawReference | (long)table.RawReference << 32;
    }

    public override void Run(MomentList pass, FrameMoments moment)
    {
        var env = _environment;
        if (env.IsDisposed) return;
        IntPtr L = env.State;
        // The reference pages of the current function and table stay on the stack while the run
        // reads references of the same pages, which consecutive behaviours nearly always have.
        int top = lua_gettop(L);
        lua_pushnil(L);
        lua_pushnil(L);
        try
        {
            CallEach(pass, env, L, top + 1, top + 2);
        }
        finally
        {
            if (!env.IsDisposed) lua_settop(L, top);
        }
    }

    // Optimized from the first call: a frame calls it a few times with long loops, which tiered
    // compilation would otherwise leave in code that cannot inline the native calls. No exception
    // handler in it, so that the loop keeps its values in registers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CallEach(MomentList pass, LuaEnvironment env, IntPtr L, int functions, int tables)
    {
        var refs = env.References;
        int functionPage = -1, tablePage = -1;
        do
        {
            if (env.IsDisposed) continue;
            long data = pass.CurrentData;
            int function = (int)data, table = (int)(data >> 32);
            if (LuaReferences.PageOf(function) != functionPage)
            {
                functionPage = LuaReferences.PageOf(function);
                refs.PushPage(L, function);
                lua_copy(L, -1, functions);
                lua_settop(L, -2);
            }
            if (LuaReferences.PageOf(table) != tablePage)
            {
                tablePage = LuaReferences.PageOf(table);
                refs.PushPage(L, table);
                lua_copy(L, -1, tables);
                lua_settop(L, -2);
            }
            lua_rawgeti(L, functions, LuaReferences.IndexInPage(function));
            lua_rawgeti(L, tables, LuaReferences.IndexInPage(table));
            // On an error the error value is the one thing above the stack as it was: a top of -2 pops it.
            env.CallProtected(L, 1, 0, -2);
        }
        while (pass.MoveNext(this));
    }
}
