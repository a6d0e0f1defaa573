using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Brandolix.Engine;
using Brandolix.Lua.Binding;
using Brandolix.Lua.Interop;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>
/// Supplies a module's source for <c>require</c>. It may change the module name (the chunk is named
/// after the name handed back); null when it does not have the module.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);

/// <summary>
/// One Lua 5.4 state with the standard libraries, the host's bindings and module loaders.
/// Single-threaded: use it from the thread that runs the frame loop only. Every call into Lua is a
/// protected call; a Lua error comes out as a <see cref="LuaException"/> with the Lua error text.
/// </summary>
public sealed unsafe class LuaEnvironment : IDisposable
{
    // Light-userdata keys of the registry entries this host keeps in every state.
    private static readonly byte* s_keys = (byte*)NativeMemory.AllocZeroed(8);
    internal static void* IdentityKey => s_keys;
    internal static void* TypeKey => s_keys + 1;
    internal static void* ClassTablesKey => s_keys + 2;
    internal static void* MetatablesKey => s_keys + 3;

    private static readonly Dictionary<IntPtr, LuaEnvironment> s_byState = [];
    private static readonly List<Action<LuaEnvironment>> s_defaultBindings = [];

    private readonly KeraLua.Lua _lua;
    private readonly List<LuaModuleLoader> _loaders = [];
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly int _helpersRef;
    private int _running;

    /// <summary>Registry reference of the prelude's index(t, k), used by table handles.</summary>
    internal int IndexRef { get; }
    private LuaTable? _globals;
    private bool _disposed;

    /// <summary>Size of one maintenance step, in kilobytes of allocation debt (see docs/performance.md).</summary>
    public int StepKilobytes { get; set; } = 32;

    static LuaEnvironment()
    {
        LuaClasses.Register([LuaDecimal.Create()]);
        // A step routine from a script: a Lua function or coroutine, or a host enumerator.
        LuaConverter<System.Collections.IEnumerator>.Reader = (IntPtr L, int i, out System.Collections.IEnumerator value) =>
        {
            value = null!;
            int t = lua_type(L, i);
            if (t <= TNil) return true;
            if (t == TUserData) return LuaStack.TryObject(L, i, out value!) && value is not null;
            value = LuaRoutine.FromStack(L, i)!;
            return value is not null;
        };
    }

    public LuaEnvironment()
    {
        _lua = new KeraLua.Lua(openLibs: true);
        State = _lua.Handle;
        lock (s_byState) s_byState[State] = this;
        IntPtr L = State;

        // Registry tables: identity cache (weak values), class tables and value metatables by class id.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_rawsetp(L, RegistryIndex, IdentityKey);
        lua_createtable(L, 64, 0);
        lua_rawsetp(L, RegistryIndex, ClassTablesKey);
        lua_createtable(L, 64, 0);
        lua_rawsetp(L, RegistryIndex, MetatablesKey);

        _helpersRef = RunPrelude(L);
        PushHelper(L, "index");
        IndexRef = luaL_ref(L, RegistryIndex);
        InstallClasses(LuaClasses.All());
        Action<LuaEnvironment>[] extra;
        lock (s_defaultBindings) extra = [.. s_defaultBindings];
        foreach (var install in extra) install(this);
    }

    /// <summary>The main thread's lua_State.</summary>
    public IntPtr State { get; }

    public bool IsDisposed => _disposed;

    /// <summary>The global table (one shared handle; do not dispose it).</summary>
    public LuaTable Globals
    {
        get
        {
            ThrowIfDisposed();
            if (_globals is null)
            {
                lua_rawgeti(State, RegistryIndex, RidxGlobals);
                _globals = new LuaTable(this, State, -1);
                Pop(State, 1);
            }
            return _globals;
        }
    }

    /// <summary>Runs an action on every environment created from now on (e.g. extra globals).</summary>
    public static void AddDefaultSetup(Action<LuaEnvironment> setup)
    {
        lock (s_defaultBindings) s_defaultBindings.Add(setup);
    }

    /// <summary>The environment that owns a lua_State (main thread or coroutine).</summary>
    public static LuaEnvironment FromState(IntPtr L)
    {
        lua_rawgeti(L, RegistryIndex, RidxMainThread);
        IntPtr main = lua_tothread(L, -1);
        Pop(L, 1);
        lock (s_byState)
            return s_byState.TryGetValue(main, out var env) ? env : throw new InvalidOperationException("Lua state without environment");
    }

    // ---- chunks -------------------------------------------------------------------------------

    /// <summary>
    /// Compiles and runs source text as one chunk. The chunk name appears in error texts as given
    /// (e.g. "Hero.lua.txt:3: ..."). With <paramref name="environment"/>, that table is the chunk's
    /// global environment. Returns the chunk's results; tables and functions come as handles that
    /// the caller owns.
    /// </summary>
    public object?[] Execute(string code, string chunkName, LuaTable? environment = null) =>
        Execute(Encoding.UTF8.GetBytes(code), chunkName, environment);

    public object?[] Execute(byte[] code, string chunkName, LuaTable? environment = null)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(chunkName);
        IntPtr L = Enter(out int top);
        try
        {
            Load(L, code, chunkName);
            if (environment is not null)
            {
                if (!environment.PushTo(L)) throw new ArgumentException("the environment table belongs to another Lua environment", nameof(environment));
                lua_setupvalue(L, -2, 1);
            }
            CallProtected(L, 0, MultRet, top);
            int n = lua_gettop(L) - top;
            var results = new object?[n];
            for (int i = 0; i < n; i++) LuaStack.TryAny(L, top + 1 + i, out results[i]);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void Load(IntPtr L, byte[] code, string chunkName)
    {
        // Text chunks only: precompiled bytecode can crash the virtual machine.
        byte[] name = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        int status;
        fixed (byte* p = code)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
            status = luaL_loadbufferx(L, p, (nuint)code.Length, n, mode);
        if (status != Ok)
        {
            string message = ErrorText(L, -1);
            Pop(L, 1);
            throw new LuaException(message);
        }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        IntPtr L = Enter(out int top);
        lua_createtable(L, 0, 0);
        var table = new LuaTable(this, L, -1);
        lua_settop(L, top);
        return table;
    }

    // ---- modules ------------------------------------------------------------------------------

    /// <summary>Adds a module loader; loaders are asked in the order added, after the preload searcher.</summary>
    public void AddModuleLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        _loaders.Add(loader);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(IntPtr L)
    {
        try
        {
            if (!LuaStack.TryString(L, 1, out string? required) || required is null)
                return LuaStack.Fail(L, "module name must be a string");
            var env = FromState(L);
            foreach (var loader in env._loaders.ToArray())
            {
                string name = required;
                byte[]? bytes = loader(ref name);
                if (bytes is null) continue;
                byte[] chunkName = Encoding.UTF8.GetBytes("@" + name + "\0");
                int status;
                fixed (byte* p = bytes)
                fixed (byte* n = chunkName)
                fixed (byte* mode = "t\0"u8)
                    status = luaL_loadbufferx(L, p, (nuint)bytes.Length, n, mode);
                if (status != Ok)
                {
                    string message = ErrorText(L, -1);
                    return LuaStack.Fail(L, "error loading module '" + required + "':\n\t" + message);
                }
                LuaStack.PushString(L, name);
                return 2;
            }
            LuaStack.PushString(L, "no host script '" + required + "'");
            return 1;
        }
        catch (Exception ex)
        {
            return LuaStack.Fail(L, ex);
        }
    }

    // ---- maintenance ---------------------------------------------------------------------------

    /// <summary>
    /// One bounded incremental collection step, plus the release of handles that were finalized
    /// without being disposed. Cheap enough to run inside a frame.
    /// </summary>
    public void Step()
    {
        Enter(out _);
        _lua.GarbageCollector(KeraLua.LuaGC.Step, StepKilobytes);
        StepsTaken++;
    }

    /// <summary>How many maintenance steps have run (diagnostics).</summary>
    public int StepsTaken { get; private set; }

    /// <summary>A full collection (tests and diagnostics; too slow for a frame).</summary>
    public void Collect()
    {
        Enter(out _);
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>Kilobytes in use by this state.</summary>
    public int MemoryKilobytes
    {
        get
        {
            ThrowIfDisposed();
            return _lua.GarbageCollector(KeraLua.LuaGC.Count, 0);
        }
    }

    // ---- calls ----------------------------------------------------------------------------------

    /// <summary>Checks the environment and returns its state and current stack top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr Enter(out int top)
    {
        if (_disposed) ThrowDisposed();
        if (!_releases.IsEmpty) ReleaseQueued();
        top = lua_gettop(State);
        return State;
    }

    /// <summary>Protected call of the function below <paramref name="nargs"/> arguments; on error,
    /// restores the stack to <paramref name="top"/> and throws the Lua error text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallProtected(IntPtr L, int nargs, int nresults, int top)
    {
        _running++;
        int status = PCall(L, nargs, nresults);
        _running--;
        if (status != Ok) ThrowCallError(L, top);
    }

    /// <summary>Resumes a coroutine of this environment, counted as running Lua code.</summary>
    internal int Resume(IntPtr thread, IntPtr from, out int nres)
    {
        int n;
        _running++;
        int status = lua_resume(thread, from, 0, &n);
        _running--;
        nres = n;
        return status;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowCallError(IntPtr L, int top)
    {
        string message = ErrorText(L, -1);
        lua_settop(L, top);
        throw new LuaException(message);
    }

    /// <summary>The text of an error value; a non-string value is described through tostring.</summary>
    internal static string ErrorText(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t == TString) return LuaStack.ReadString(L, index);
        if (t == TNumber)
        {
            nuint len;
            lua_pushvalue(L, index);
            byte* p = lua_tolstring(L, -1, &len);
            string s = Encoding.UTF8.GetString(p, (int)len);
            Pop(L, 1);
            return s;
        }
        index = lua_absindex(L, index);
        var env = FromState(L);
        lua_rawgeti(L, RegistryIndex, env._helpersRef);
        PushString(L, "describe");
        lua_rawget(L, -2);
        lua_pushvalue(L, index);
        string text = PCall(L, 1, 1) == Ok && lua_type(L, -1) == TString
            ? LuaStack.ReadString(L, -1)
            : "(error object is not a string)";
        Pop(L, 2);
        return text;
    }

    // ---- handles ----------------------------------------------------------------------------

    internal int Reference(IntPtr L, int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, RegistryIndex);
    }

    internal void Release(int reference)
    {
        if (_disposed || reference <= 0) return;
        luaL_unref(State, RegistryIndex, reference);
    }

    /// <summary>Called from finalizers, on any thread: the release happens at the next entry.</summary>
    internal void QueueRelease(int reference)
    {
        if (!_disposed) _releases.Enqueue(reference);
    }

    private void ReleaseQueued()
    {
        while (_releases.TryDequeue(out int r)) luaL_unref(State, RegistryIndex, r);
    }

    // ---- bindings ---------------------------------------------------------------------------

    /// <summary>Installs bound classes (the generated LuaBindings.Register calls this).</summary>
    public void Install(IEnumerable<LuaClass> classes)
    {
        var list = classes.ToList();
        LuaClasses.Register(list);
        InstallClasses(list);
    }

    private void InstallClasses(IEnumerable<LuaClass> classes)
    {
        IntPtr L = Enter(out int top);
        try
        {
            foreach (var c in classes.OrderBy(c => c.Path.Count(ch => ch == '.')))
                InstallClass(L, c);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void InstallClass(IntPtr L, LuaClass c)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        if (c.HasClassTable)
        {
            PushHelper(L, "defineClass");
            PushString(L, c.Path);
            PushString(L, c.Name);
            PushFunctionOrNil(L, c.Constructor);
            lua_pushinteger(L, c.ConstructorArgCount);
            PushMembers(L, c.StaticMethods);
            PushMembers(L, c.StaticGetters);
            PushMembers(L, c.StaticSetters);
            lua_createtable(L, c.Constants.Count * 2, 0);
            int k = 1;
            foreach (var (name, value) in c.Constants)
            {
                PushString(L, name);
                lua_rawseti(L, -2, k++);
                lua_pushinteger(L, value);
                lua_rawseti(L, -2, k++);
            }
            CallProtected(L, 8, 2, top);
            // class metatable[TypeKey] = id; classTables[id] = class table
            lua_pushinteger(L, c.Id);
            lua_rawsetp(L, -2, TypeKey);
            Pop(L, 1);
            lua_rawgetp(L, RegistryIndex, ClassTablesKey);
            lua_rotate(L, -2, 1);
            lua_rawseti(L, -2, c.Id);
            Pop(L, 1);
        }

        PushHelper(L, "defineInstance");
        PushString(L, c.Name);
        PushMembers(L, c.Methods);
        PushMembers(L, c.Getters);
        var metas = new List<LuaClass.Member>(c.MetaMethods);
        if (!metas.Any(m => m.Name == "__tostring"))
            metas.Add(new("__tostring", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToStringMeta, 1, 1));
        PushMembers(L, c.Setters);
        PushMembers(L, metas);
        PushFunctionOrNil(L, c.IndexGetter);
        PushFunctionOrNil(L, c.IndexSetter);
        PushString(L, c.Kind);
        CallProtected(L, 8, 1, top);
        PushString(L, "__gc");
        lua_pushcclosure(L, &LuaStack.CollectUserdata, 0);
        lua_rawset(L, -3);
        lua_rawgetp(L, RegistryIndex, MetatablesKey);
        lua_rotate(L, -2, 1);
        lua_rawseti(L, -2, c.Id);
        lua_settop(L, top);
    }

    /// <summary>Pushes the value metatable of a class (installing it on first use in this state).</summary>
    internal static void PushInstanceMetatable(IntPtr L, LuaClass? cls)
    {
        int id = cls?.Id ?? 0;
        lua_rawgetp(L, RegistryIndex, MetatablesKey);
        if (lua_rawgeti(L, -1, id) != TTable)
        {
            Pop(L, 2);
            var env = FromState(L);
            env.InstallClass(L, cls ?? ObjectClass);
            lua_rawgetp(L, RegistryIndex, MetatablesKey);
            lua_rawgeti(L, -1, id);
        }
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    /// <summary>Values of types with no bound class: opaque, with tostring only.</summary>
    private static readonly LuaClass ObjectClass = new(typeof(object), "", "object") { HasClassTable = false };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringMeta(IntPtr L)
    {
        try
        {
            LuaStack.PushString(L, LuaStack.UserdataObject(L, 1)?.ToString() ?? "null");
            return 1;
        }
        catch (Exception ex)
        {
            return LuaStack.Fail(L, ex);
        }
    }

    private void PushHelper(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, _helpersRef);
        PushString(L, name);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    private static void PushFunctionOrNil(IntPtr L, IntPtr fn)
    {
        if (fn == IntPtr.Zero) lua_pushnil(L);
        else lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, 0);
    }

    private static void PushMembers(IntPtr L, List<LuaClass.Member> members)
    {
        lua_createtable(L, members.Count * 4, 0);
        int k = 1;
        foreach (var m in members)
        {
            PushString(L, m.Name);
            lua_rawseti(L, -2, k++);
            lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)m.Function, 0);
            lua_rawseti(L, -2, k++);
            lua_pushinteger(L, m.ArgCount);
            lua_rawseti(L, -2, k++);
            lua_pushinteger(L, m.ResultCount);
            lua_rawseti(L, -2, k++);
        }
    }

    // ---- set-up -------------------------------------------------------------------------------

    private int RunPrelude(IntPtr L)
    {
        using var stream = typeof(LuaEnvironment).Assembly.GetManifestResourceStream("Brandolix.Lua.Prelude.lua")
            ?? throw new InvalidOperationException("prelude missing");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        int top = lua_gettop(L);
        Load(L, memory.ToArray(), "prelude");
        lua_pushlightuserdata(L, LuaStack.Marker);
        lua_pushcclosure(L, &LuaStack.PendingError, 0);
        lua_pushcclosure(L, &LogInfo, 0);
        lua_pushcclosure(L, &IsNullTest, 0);
        lua_pushcclosure(L, &Searcher, 0);
        CallProtected(L, 5, 1, top);
        return luaL_ref(L, RegistryIndex);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogInfo(IntPtr L)
    {
        try
        {
            LuaStack.TryString(L, 1, out string? text);
            Log.Info(text);
            return 0;
        }
        catch (Exception ex)
        {
            return LuaStack.Fail(L, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNullTest(IntPtr L)
    {
        try
        {
            bool isNull = LuaStack.UserdataObject(L, 1) is EngineObject { IsDestroyed: true };
            LuaStack.PushBoolean(L, isNull);
            return 1;
        }
        catch (Exception ex)
        {
            return LuaStack.Fail(L, ex);
        }
    }

    private static void PushString(IntPtr L, string? s) => LuaStack.PushString(L, s);

    // ---- disposal -----------------------------------------------------------------------------

    private void ThrowIfDisposed()
    {
        if (_disposed) ThrowDisposed();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowDisposed() => throw new ObjectDisposedException(nameof(LuaEnvironment));

    /// <summary>
    /// Closes the state. Handles taken from it become inert; disposing them later is safe. Disposed
    /// while its own Lua code runs (a script that replaces the environment), the state is closed at
    /// the start of the next frame, once that code has returned.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_running > 0) MainThread.Post(Close);
        else Close();
    }

    private void Close()
    {
        lock (s_byState) s_byState.Remove(State);
        _lua.Close();
        _releases.Clear();
    }
}
