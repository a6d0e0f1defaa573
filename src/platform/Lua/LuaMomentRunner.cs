using System.Runtime.CompilerServices;
using Brandolix.Engine;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>A script-bound component whose per-frame moments call a Lua function with a table.</summary>
public interface IScriptMoments
{
    /// <summary>The function and table of a moment the component has; both fixed once captured.</summary>
    (LuaFunctionRef Function, LuaTable Table) MomentCall(FrameMoments moment);
}

/// <summary>
/// Forwards a per-frame moment to a run of script-bound components of one environment in a single
/// loop. When a component joins a moment's list, the runner keeps the moment's function and table
/// side by side in a call slot of its own pages (tables anchored in the registry), so each call
/// reads one page, which consecutive components nearly always share, and the two values next to
/// each other in it, then makes one protected call, with nothing allocated. A slot holds its
/// function and table until the entry leaves the list; a destroyed component is no longer called.
/// Nothing is called once the environment is gone.
/// </summary>
public sealed class LuaMomentRunner : MomentRunner
{
    private const int PageBits = 7;
    private const int SlotsPerPage = 1 << PageBits; // two values each
    private const int Mask = SlotsPerPage - 1;

    private readonly LuaEnvironment _environment;
    private int[] _pages = new int[4]; // registry reference of each page
    private int[] _inUse = new int[4]; // slots in use in each page
    private int[] _nextFree = new int[SlotsPerPage]; // per slot: the next free one, while it is free
    private int _free = -1; // first free slot, -1 when none
    private int _made; // slots handed out so far

    internal LuaMomentRunner(LuaEnvironment environment) => _environment = environment;

    /// <summary>Call slots in use.</summary>
    internal int SlotCount { get; private set; }

    /// <summary>Pages made (each one registry entry; they stay for the environment's life).</summary>
    internal int PageCount { get; private set; }

    public override long Capture(Component component, FrameMoments moment)
    {
        var (function, table) = ((IScriptMoments)component).MomentCall(moment);
        if (function.Environment != _environment || table.Environment != _environment)
            throw new ArgumentException("the function and table belong to another Lua environment");
        if (!function.IsAlive || !table.IsAlive) throw new ObjectDisposedException(nameof(LuaRef), "the moment's function or table has been released");
        IntPtr L = _environment.Enter(out int top);
        try
        {
            int slot = NewSlot(L);
            lua_rawgeti(L, RegistryIndex, _pages[slot >> PageBits]);
            function.PushTo(L);
            table.PushTo(L);
            lua_rawseti(L, -3, ValueIndex(slot) + 1);
            lua_rawseti(L, -2, ValueIndex(slot));
            SlotCount++;
            _inUse[slot >> PageBits]++;
            return slot;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public override void Release(ReadOnlySpan<long> data)
    {
        var env = _environment;
        if (env.IsDisposed) return;
        IntPtr L = env.State;
        int top = lua_gettop(L);
        for (int i = 0; i < data.Length;)
        {
            // A run of slots of one page: when it holds every slot of the page still in use, the
            // page is replaced by an empty one instead of clearing each slot.
            int page = (int)data[i] >> PageBits;
            int end = i;
            while (end < data.Length && (int)data[end] >> PageBits == page && (ulong)data[end] < (ulong)_made) end++;
            if (end == i)
            {
                i++;
                continue;
            }
            if (end - i == _inUse[page])
            {
                lua_createtable(L, 2 * SlotsPerPage, 0);
                lua_rawseti(L, RegistryIndex, _pages[page]);
            }
            else
            {
                lua_rawgeti(L, RegistryIndex, _pages[page]);
                for (int j = i; j < end; j++)
                {
                    int at = ValueIndex((int)data[j]);
                    lua_pushnil(L);
                    lua_rawseti(L, -2, at);
                    lua_pushnil(L);
                    lua_rawseti(L, -2, at + 1);
                }
                lua_settop(L, top);
            }
            _inUse[page] -= end - i;
            SlotCount -= end - i;
            for (; i < end; i++)
            {
                int slot = (int)data[i];
                _nextFree[slot] = _free;
                _free = slot;
            }
        }
        lua_settop(L, top);
    }

    public override void Run(MomentList pass, FrameMoments moment)
    {
        var env = _environment;
        if (env.IsDisposed) return;
        IntPtr L = env.State;
        // The page of the current slot stays on the stack while the run reads slots of the same
        // page, which consecutive components nearly always have.
        int top = lua_gettop(L);
        lua_pushnil(L);
        try
        {
            CallEach(pass, env, L, top + 1);
        }
        finally
        {
            if (!env.IsDisposed) lua_settop(L, top);
        }
    }

    // Optimized from the first call: a frame calls it a few times with long loops, which tiered
    // compilation would otherwise leave in code that cannot inline the native calls. No exception
    // handler in it, so that the loop keeps its values in registers; never inlined into the caller,
    // which has one.
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void CallEach(MomentList pass, LuaEnvironment env, IntPtr L, int pageIndex)
    {
        int page = -1;
        do
        {
            if (env.IsDisposed) continue;
            int slot = (int)pass.CurrentData;
            if (slot >> PageBits != page)
            {
                page = slot >> PageBits;
                lua_rawgeti(L, RegistryIndex, _pages[page]);
                lua_copy(L, -1, pageIndex);
                lua_settop(L, -2);
            }
            int at = ValueIndex(slot);
            lua_rawgeti(L, pageIndex, at);
            lua_rawgeti(L, pageIndex, at + 1);
            // On an error the error value is the one thing above the stack as it was: a top of -2 pops it.
            env.CallProtected(L, 1, 0, -2);
        }
        while (pass.MoveNext(this));
    }

    // The function of a slot sits at this index of its page, the table at the next.
    private static int ValueIndex(int slot) => ((slot & Mask) << 1) + 1;

    private int NewSlot(IntPtr L)
    {
        int slot = _free;
        if (slot >= 0)
        {
            _free = _nextFree[slot];
            return slot;
        }
        slot = _made++;
        if ((slot & Mask) == 0)
        {
            int page = slot >> PageBits;
            if (page >= _pages.Length)
            {
                Array.Resize(ref _pages, _pages.Length * 2);
                Array.Resize(ref _inUse, _pages.Length);
            }
            if (_made + SlotsPerPage > _nextFree.Length) Array.Resize(ref _nextFree, Math.Max(_nextFree.Length * 2, _made + SlotsPerPage));
            lua_createtable(L, 2 * SlotsPerPage, 0);
            _pages[page] = luaL_ref(L, RegistryIndex);
            PageCount++;
        }
        return slot;
    }
}
