using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Brandolix.Lua;

namespace Brandolix.Benchmarks.Lua;

/// <summary>The native calls of the raw baselines: registry reads and protected calls straight on the library.</summary>
internal static class RawLua
{
    public const int RegistryIndex = -1000000 - 1000;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Registry references to each table's "Update" and to the table: the very functions and
    /// tables that the engine forwards to. The tables are also left in a global list of that name.
    /// </summary>
    public static (int[] Functions, int[] Tables) UpdateReferences(IReadOnlyList<LuaTable> tables, string listName)
    {
        var env = tables[0].Environment;
        using (var add = (LuaFunction)env.Execute(listName + " = {} return function(t) " + listName + "[#" + listName + " + 1] = t end", "list")[0]!)
            foreach (var t in tables) add.Call(t);
        var lua = KeraLua.Lua.FromIntPtr(env.State);
        var functionRefs = new int[tables.Count];
        var tableRefs = new int[tables.Count];
        lua.GetGlobal(listName);
        for (int i = 0; i < tables.Count; i++)
        {
            lua.RawGetInteger(-1, i + 1);
            lua.GetField(-1, "Update");
            functionRefs[i] = lua.Ref(KeraLua.LuaRegistry.Index);
            tableRefs[i] = lua.Ref(KeraLua.LuaRegistry.Index);
        }
        lua.Pop(1);
        return (functionRefs, tableRefs);
    }

    /// <summary>
    /// The raw loop: each registry-held function called with its table, one protected call each.
    /// Optimized from the first call, as the engine's own loops are, so that a run that calls it
    /// only once a frame does not time code that tiered compilation has not finished with.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void CallEach(IntPtr L, int[] functionRefs, int[] tableRefs)
    {
        for (int i = 0; i < functionRefs.Length; i++)
        {
            lua_rawgeti(L, RegistryIndex, functionRefs[i]);
            lua_rawgeti(L, RegistryIndex, tableRefs[i]);
            if (lua_pcallk(L, 1, 0, 0, IntPtr.Zero, IntPtr.Zero) != 0) throw new InvalidOperationException("Lua error");
        }
    }
}
