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
/// joins it, so each call is two registry reads and one protected call, with nothing allocated.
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
        return (uint)function.RegistryReference | (long)table.RegistryReference << 32;
    }

    // Optimized from the first call: a frame calls it a few times with long loops, which tiered
    // compilation would otherwise leave in code that cannot inline the native calls.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public override void Run(MomentList pass, FrameMoments moment)
    {
        var env = _environment;
        IntPtr L = env.State;
        do
        {
            if (env.IsDisposed) continue;
            long refs = pass.CurrentData;
            lua_rawgeti(L, RegistryIndex, (int)refs);
            lua_rawgeti(L, RegistryIndex, (int)(refs >> 32));
            // On an error the error value is the one thing above the stack as it was: a top of -2 pops it.
            env.CallProtected(L, 1, 0, -2);
        }
        while (pass.MoveNext(this));
    }
}
