using Brandolix.Lua.Interop;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>
/// A script-table handle. Reads follow the table's __index like a script's own reads, through a
/// protected call (an __index that fails raises <see cref="LuaException"/>); writes are raw.
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnvironment environment, IntPtr L, int index) : base(environment, L, index) { }

    /// <summary>The value under a key converted to <typeparamref name="T"/>; default when absent or of another kind.</summary>
    public T? Get<T>(string key)
    {
        IntPtr L = Push(key, out int top);
        try
        {
            return LuaStack.TryValue(L, -1, out T value) ? value : default;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value under a key as a C# object (see <see cref="LuaStack.TryAny"/>).</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>A function handle for the value under a key; null when absent, nil or not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        IntPtr L = Push(key, out int top);
        try
        {
            return lua_type(L, -1) == TFunction ? new LuaFunction(Environment, L, -1) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Fetches the functions under several keys in one call, each read as <see cref="GetFunction"/>
    /// reads it; into each place of <paramref name="into"/> the function under that key, or none
    /// when absent, nil or not a function. The places are bare references that the caller gives
    /// back (see <see cref="LuaFunctionRef"/>). <paramref name="keys"/> is best one array kept
    /// unchanged: the environment keeps a Lua copy of the first few arrays it is given.
    /// </summary>
    public void FetchFunctions(string[] keys, Span<LuaFunctionRef> into)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (into.Length < keys.Length) throw new ArgumentException("fewer places than keys", nameof(into));
        IntPtr L = Environment.Enter(out int top);
        try
        {
            lua_checkstack(L, keys.Length + 4);
            lua_rawgeti(L, RegistryIndex, Environment.FetchRef);
            Environment.PushReference(L, Reference);
            Environment.PushKeyList(L, keys);
            lua_pushinteger(L, 1);
            Environment.CallProtected(L, 3, keys.Length, top);
            for (int i = 0; i < keys.Length; i++)
            {
                int at = top + 1 + i;
                into[i] = lua_type(L, at) == TFunction ? new LuaFunctionRef(Environment, Environment.Reference(L, at)) : default;
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Writes a value under a key; null writes nil.</summary>
    public void Set<T>(string key, T value)
    {
        IntPtr L = Environment.Enter(out int top);
        try
        {
            lua_checkstack(L, 3);
            Environment.PushReference(L, Reference);
            LuaStack.PushString(L, key);
            LuaStack.PushValue(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets (or with null clears) the table's metatable.</summary>
    public void SetMetatable(LuaTable? metatable)
    {
        IntPtr L = Environment.Enter(out int top);
        try
        {
            Environment.PushReference(L, Reference);
            if (metatable is null) lua_pushnil(L);
            else if (!metatable.PushTo(L)) throw new ArgumentException("the metatable belongs to another Lua environment", nameof(metatable));
            lua_setmetatable(L, -2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The length of the table's sequence part (raw).</summary>
    public int Length
    {
        get
        {
            IntPtr L = Environment.Enter(out int top);
            Environment.PushReference(L, Reference);
            int n = (int)lua_rawlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }

    /// <summary>Every key and value (raw traversal), keys and values converted as by the indexer.</summary>
    public List<KeyValuePair<object?, object?>> Pairs()
    {
        var result = new List<KeyValuePair<object?, object?>>();
        IntPtr L = Environment.Enter(out int top);
        try
        {
            lua_checkstack(L, 4);
            Environment.PushReference(L, Reference);
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                LuaStack.TryAny(L, -2, out object? k);
                LuaStack.TryAny(L, -1, out object? v);
                result.Add(new(k, v));
                Pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return result;
    }

    private IntPtr Push(string key, out int top)
    {
        IntPtr L = Environment.Enter(out top);
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, Environment.IndexRef);
        Environment.PushReference(L, Reference);
        LuaStack.PushString(L, key);
        Environment.CallProtected(L, 2, 1, top);
        return L;
    }
}
