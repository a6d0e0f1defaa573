using System.Runtime.CompilerServices;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>
/// The references of one environment's handles: numbered entries kept in pages of
/// <see cref="PageSize"/>, each page a table anchored in the registry, instead of one registry entry
/// each. The collector traverses a table in one piece of work that it cannot split; with one
/// registry entry per handle that piece grew with the number of handles (about 2 ms with 30,000),
/// while a page is traversed in microseconds. Writes touch only their page, so the collector's
/// second look at tables written during a cycle stays small too. Reference 0 is never used.
/// </summary>
internal sealed class LuaReferences
{
    internal const int PageBits = 8;
    internal const int PageSize = 1 << PageBits;
    private const int Mask = PageSize - 1;

    private int[] _pages = new int[16]; // registry reference of each page
    private int[] _nextFree = new int[PageSize]; // per reference: the next free one, while it is free
    private int _free; // first free reference, 0 when none
    private int _made = 1; // references handed out so far; 0 is skipped

    /// <summary>References in use.</summary>
    public int Count { get; private set; }

    /// <summary>Pages made (each one registry entry; they stay for the environment's life).</summary>
    public int PageCount { get; private set; }

    /// <summary>A new reference to the value at <paramref name="index"/>.</summary>
    public int Add(IntPtr L, int index)
    {
        index = lua_absindex(L, index);
        int r = _free;
        if (r != 0) _free = _nextFree[r];
        else
        {
            r = _made++;
            if ((r & Mask) == 0 || r == 1) AddPage(L, r >> PageBits);
        }
        lua_rawgeti(L, RegistryIndex, _pages[r >> PageBits]);
        lua_pushvalue(L, index);
        lua_rawseti(L, -2, (r & Mask) + 1);
        lua_settop(L, -2);
        Count++;
        return r;
    }

    /// <summary>Gives a reference back; its value may then be collected.</summary>
    public void Remove(IntPtr L, int r)
    {
        if (r <= 0 || r >= _made) return;
        lua_rawgeti(L, RegistryIndex, _pages[r >> PageBits]);
        lua_pushnil(L);
        lua_rawseti(L, -2, (r & Mask) + 1);
        lua_settop(L, -2);
        _nextFree[r] = _free;
        _free = r;
        Count--;
    }

    /// <summary>
    /// Gives back a reference of several in a row (see <see cref="ReferenceBatch"/>): the page of the
    /// last one stays at <paramref name="pageIndex"/>, so references on one page cost one read of it.
    /// </summary>
    internal void Remove(IntPtr L, int r, int pageIndex, ref int page)
    {
        if (r <= 0 || r >= _made) return;
        if (r >> PageBits != page)
        {
            page = r >> PageBits;
            lua_rawgeti(L, RegistryIndex, _pages[page]);
            lua_copy(L, -1, pageIndex);
            lua_settop(L, -2);
        }
        lua_pushnil(L);
        lua_rawseti(L, pageIndex, (r & Mask) + 1);
        _nextFree[r] = _free;
        _free = r;
        Count--;
    }

    /// <summary>Pushes the referenced value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(IntPtr L, int r)
    {
        lua_rawgeti(L, RegistryIndex, _pages[r >> PageBits]);
        lua_rawgeti(L, -1, (r & Mask) + 1);
        lua_copy(L, -1, -2);
        lua_settop(L, -2);
    }

    /// <summary>Pushes the page that holds a reference (for loops that read many references of one page).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushPage(IntPtr L, int r) => lua_rawgeti(L, RegistryIndex, _pages[r >> PageBits]);

    /// <summary>The index of a reference in its page.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IndexInPage(int r) => (r & Mask) + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PageOf(int r) => r >> PageBits;

    private void AddPage(IntPtr L, int page)
    {
        if (page >= _pages.Length) Array.Resize(ref _pages, _pages.Length * 2);
        if ((page + 1) * PageSize > _nextFree.Length) Array.Resize(ref _nextFree, Math.Max(_nextFree.Length * 2, (page + 1) * PageSize));
        lua_createtable(L, PageSize, 0);
        _pages[page] = luaL_ref(L, RegistryIndex);
        PageCount++;
    }
}

/// <summary>
/// Gives back references, of one environment or several, one after another: while they lie on one
/// page of one environment, that page is read once and kept in a stack slot of that environment's.
/// <see cref="End"/> restores the stack.
/// </summary>
internal ref struct ReferenceBatch
{
    private LuaEnvironment? _environment;
    private IntPtr _state;
    private int _top, _page;

    /// <summary>Gives back a reference of a live environment.</summary>
    public void Remove(LuaEnvironment environment, int reference)
    {
        if (environment != _environment)
        {
            End();
            _environment = environment;
            _state = environment.State;
            _top = lua_gettop(_state);
            lua_pushnil(_state); // the stack slot for the current page
            _page = -1;
        }
        environment.References.Remove(_state, reference, _top + 1, ref _page);
    }

    public void End()
    {
        if (_environment is { IsDisposed: false }) lua_settop(_state, _top);
        _environment = null;
    }
}
