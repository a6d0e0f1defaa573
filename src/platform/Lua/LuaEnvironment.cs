using System.Collections.Concurrent;
using System.Diagnostics;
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
    private static void* AnchorKey => s_keys + 4;

    private static readonly Dictionary<IntPtr, LuaEnvironment> s_byState = [];
    // The environment found last: bound calls nearly always ask for the same one.
    private static LuaEnvironment? s_lastFound;
    private static readonly List<Action<LuaEnvironment>> s_defaultBindings = [];

    private readonly KeraLua.Lua _lua;
    private readonly List<(LuaModuleLoader Load, Func<string, string> Searched)> _loaders = [];
    private readonly ConcurrentQueue<int> _releases = new();
    // Releases queued and not yet done: a plain counter, read on every entry, is cheaper than asking the queue.
    private int _queuedReleases;
    private readonly int _helpersRef;
    // The run it was made in: a state disposed while its code runs is closed on that run's next frame.
    private readonly RunContext _run = RunContext.Current;
    private int _running;

    /// <summary>Registry reference of the prelude's index(t, k), used by table handles.</summary>
    internal int IndexRef { get; }

    /// <summary>Registry reference of the prelude's fetch helper (the values under a list of keys).</summary>
    internal int FetchRef { get; }
    private LuaTable? _globals;
    private bool _disposed;
    private volatile bool _closed;

    /// <summary>How long one maintenance step may work, in milliseconds (see docs/performance.md).</summary>
    public double StepMilliseconds { get; set; } = 0.5;

    // The collector's unit of incremental work, as a power of two of bytes: Lua's default of 8 KB
    // makes one unit take up to a millisecond on a heap of many bound objects; 1 KB keeps the
    // units that the maintenance step (and the collector during allocation) does small.
    private const int StepSizeLog2 = 10;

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
        _slotInUse = SlotInUse;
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

        lua_gc(L, GcIncremental, 0, 0, StepSizeLog2); // 0: pause and step multiplier stay Lua's
        _helpersRef = RunPrelude(L);
        PushHelper(L, "index");
        IndexRef = luaL_ref(L, RegistryIndex);
        PushHelper(L, "fetch");
        FetchRef = luaL_ref(L, RegistryIndex);
        Classes = new LuaClassInstaller(this);
        Classes.Install(LuaClasses.All());
        Action<LuaEnvironment>[] extra;
        lock (s_defaultBindings) extra = [.. s_defaultBindings];
        foreach (var install in extra) install(this);
    }

    /// <summary>Forwards per-frame moments to this environment's script-bound components (see <see cref="IScriptMoments"/>).</summary>
    public LuaMomentRunner MomentRunner => _momentRunner ??= new LuaMomentRunner(this);
    private LuaMomentRunner? _momentRunner;
    internal LuaMomentRunner? MomentRunnerIfMade => _momentRunner;

    /// <summary>The object slots this state's userdata use; given back when the state closes.</summary>
    internal ObjectSlots.Owner Slots { get; } = new();

    /// <summary>Builds the class tables and value metatables of this state.</summary>
    internal LuaClassInstaller Classes { get; }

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
        var last = s_lastFound;
        if (last is not null && last.State == main && !last._closed) return last;
        lock (s_byState)
        {
            if (!s_byState.TryGetValue(main, out var env)) throw new InvalidOperationException("Lua state without environment");
            s_lastFound = env;
            return env;
        }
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
            return RunAsWritten(L, top, code, chunkName, environment);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private object?[] RunAsWritten(IntPtr L, int top, byte[] code, string chunkName, LuaTable? environment)
    {
        if (LoadChunk(L, code, chunkName, environment) is { } error) throw new LuaException(error);
        CallProtected(L, 0, MultRet, top);
        return LuaStack.ResultsAbove(L, top);
    }

    /// <summary>
    /// Runs a script asset with its own environment table, as <see cref="Execute(byte[], string, LuaTable?)"/>
    /// does, but compiles each script text once per environment (by chunk name and text): every later
    /// run calls the same compiled function with a fresh environment, so each run still gets its own
    /// top-level locals and closures that see its environment, and all of them share one set of
    /// function prototypes. Results, chunk names, line numbers and error texts are those of
    /// <see cref="Execute(byte[], string, LuaTable?)"/>.
    /// </summary>
    public object?[] ExecuteScript(byte[] code, string chunkName, LuaTable environment)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(chunkName);
        ArgumentNullException.ThrowIfNull(environment);
        return RunScript(code, chunkName, environment);
    }

    /// <summary>
    /// Runs a script asset as <see cref="ExecuteScript"/> does, with a new sandbox (see
    /// <see cref="NewSandbox"/>) as its environment, one made for this run and held by nothing but
    /// what the script keeps of it, so it needs no handle.
    /// </summary>
    public object?[] ExecuteScriptInSandbox(byte[] code, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(chunkName);
        return RunScript(code, chunkName, null);
    }

    // With no environment, a new sandbox.
    private object?[] RunScript(byte[] code, string chunkName, LuaTable? environment)
    {
        IntPtr L = Enter(out int top);
        try
        {
            // Not shared when it does not compile as a function body: then it runs as written,
            // which also gives a syntax error its own text.
            if (!PushCompiledScript(L, code, chunkName))
            {
                using var sandbox = environment is null ? NewSandbox() : null;
                return RunAsWritten(L, top, code, chunkName, environment ?? sandbox);
            }
            if (environment is null)
            {
                lua_createtable(L, 0, 0);
                PushReference(L, SandboxMeta.RawReference);
                lua_setmetatable(L, -2);
            }
            else if (!environment.PushTo(L))
                throw new ArgumentException("the environment table belongs to another Lua environment", nameof(environment));
            CallProtected(L, 1, MultRet, top);
            return LuaStack.ResultsAbove(L, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // Scripts compiled by ExecuteScript: by chunk name, each text with the registry reference of its function.
    private readonly Dictionary<string, List<(byte[] Text, int Ref)>> _scripts = new(StringComparer.Ordinal);
    private int _scriptCount;

    /// <summary>Distinct script texts kept compiled; past this, a new text is compiled for each run (generated scripts must not grow memory).</summary>
    public int MaxCompiledScripts { get; set; } = 4096;

    private static readonly byte[] s_bodyStart = Encoding.UTF8.GetBytes("return function(_ENV, ...) ");
    private static readonly byte[] s_bodyEnd = Encoding.UTF8.GetBytes("\nend");

    /// <summary>
    /// Pushes the script's text compiled as the body of a function of its environment, compiling it
    /// on first use; false (nothing pushed) when the text does not compile so. The body starts on the
    /// script's first line, so line numbers are the script's own.
    /// </summary>
    private bool PushCompiledScript(IntPtr L, byte[] code, string chunkName)
    {
        if (_scripts.TryGetValue(chunkName, out var known))
        {
            foreach (var (text, reference) in known)
            {
                if (text.AsSpan().SequenceEqual(code))
                {
                    lua_rawgeti(L, RegistryIndex, reference);
                    return true;
                }
            }
        }
        if (_scriptCount >= MaxCompiledScripts) return false;
        var body = new byte[s_bodyStart.Length + code.Length + s_bodyEnd.Length];
        s_bodyStart.CopyTo(body, 0);
        code.CopyTo(body, s_bodyStart.Length);
        s_bodyEnd.CopyTo(body, s_bodyStart.Length + code.Length);
        if (LoadChunk(L, body, chunkName, null) is not null) return false;
        int top = lua_gettop(L) - 1;
        CallProtected(L, 0, 1, top); // gives the function; runs none of the script
        lua_pushvalue(L, -1);
        int made = luaL_ref(L, RegistryIndex);
        if (known is null) _scripts[chunkName] = known = [];
        known.Add(((byte[])code.Clone(), made));
        _scriptCount++;
        return true;
    }

    /// <summary>
    /// Every chunk is compiled here (scripts, modules, the prelude). Text only: precompiled
    /// bytecode can crash the virtual machine. The chunk is named "@" + <paramref name="chunkName"/>,
    /// so error texts read "name:line: ...". With <paramref name="environment"/>, that table becomes
    /// the chunk's first upvalue, its _ENV. Leaves the function on the stack and returns null, or
    /// leaves nothing and returns the compiler's error text.
    /// </summary>
    private static string? LoadChunk(IntPtr L, byte[] code, string chunkName, LuaTable? environment)
    {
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
            return message;
        }
        if (environment is not null)
        {
            if (!environment.PushTo(L))
            {
                Pop(L, 1);
                throw new ArgumentException("the environment table belongs to another Lua environment", nameof(environment));
            }
            lua_setupvalue(L, -2, 1);
        }
        return null;
    }

    private LuaTable? _sandboxMeta;

    /// <summary>
    /// A new script environment: an empty table whose reads fall through to the global table and
    /// whose writes stay in it. Every such table shares one metatable.
    /// </summary>
    public LuaTable NewSandbox()
    {
        var table = NewTable();
        table.SetMetatable(SandboxMeta);
        return table;
    }

    private LuaTable SandboxMeta
    {
        get
        {
            if (_sandboxMeta is null)
            {
                var meta = NewTable();
                meta.Set("__index", Globals);
                _sandboxMeta = meta;
            }
            return _sandboxMeta;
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

    /// <summary>
    /// Adds a module loader; loaders are asked in the order added, after the preload searcher.
    /// <paramref name="searched"/> gives, for a module name, the lines of the module-not-found error
    /// that say where the loader looked (by default "no host script 'name'").
    /// </summary>
    public void AddModuleLoader(LuaModuleLoader loader, Func<string, string>? searched = null)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        _loaders.Add((loader, searched ?? (name => "no host script '" + name + "'")));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!LuaStack.TryString(L, 1, out string? required) || required is null)
            return LuaStack.Fail(L, "module name must be a string");
        var env = FromState(L);
        var loaders = env._loaders.ToArray();
        foreach (var (load, _) in loaders)
        {
            string name = required;
            byte[]? bytes = load(ref name);
            if (bytes is null) continue;
            if (LoadChunk(L, bytes, name, null) is { } error)
                return LuaStack.Fail(L, "error loading module '" + required + "':\n\t" + error);
            LuaStack.PushString(L, name);
            return 2;
        }
        if (loaders.Length == 0) return 0;
        LuaStack.PushString(L, string.Join("\n\t", loaders.Select(l => l.Searched(required))));
        return 1;
    });

    // ---- maintenance ---------------------------------------------------------------------------

    /// <summary>
    /// The maintenance step: the release of handles that were finalized without being disposed,
    /// then units of incremental collection work until <see cref="StepMilliseconds"/> is spent or
    /// the collection cycle is complete, then, once a cycle has ended, the release of the object
    /// slots whose userdata it collected. Bounded in time, not in allocation debt, so the amount
    /// of work adapts to the heap; a unit is not begun when the longest one seen would overrun.
    /// Each unit is asked for as a unit's worth of allocation debt, which sets the collector to
    /// work only inside a cycle: between cycles, while it rests until the heap has grown by Lua's
    /// pause, the step returns at once (starting cycles early would make every allocation pay).
    /// </summary>
    public void Step()
    {
        IntPtr L = Enter(out _);
        StepsTaken++;
        long start = Stopwatch.GetTimestamp();
        long end = start + (long)(StepMilliseconds * Stopwatch.Frequency / 1000);
        CollectUntil(L, start, end);
        SweepSlotsUntil(L, end);
    }

    private void CollectUntil(IntPtr L, long start, long end)
    {
        long now = start;
        lua_gc(L, GcIncremental, 0, StepMultiplier, 0);
        try
        {
            for (int idle = 0; ;)
            {
                // The newest object is a live one: when the unit ends the marking, the collector
                // frees at once every dead object allocated after the newest live one (all the
                // garbage made since the cycle began), which the anchor cuts to none.
                lua_createtable(L, 0, 0);
                lua_rawsetp(L, RegistryIndex, AnchorKey);
                bool cycleDone = lua_gc(L, GcStep, s_unitKilobytes, 0, 0) != 0;
                long after = Stopwatch.GetTimestamp();
                long took = after - now;
                now = after;
                if (cycleDone) return;
                // A unit of work takes microseconds; a call that does none, far less. Inside a
                // cycle a unit or two may pay back what the last one did ahead; more in a row
                // mean the collector rests between cycles.
                if (took < s_noWorkTicks)
                {
                    if (++idle == 3) return;
                    continue;
                }
                idle = 0;
                _longestUnit = Math.Max(_longestUnit * 63 / 64, took);
                if (now + _longestUnit > end) return;
            }
        }
        finally
        {
            lua_gc(L, GcIncremental, 0, LuaStepMultiplier, 0);
        }
    }

    // The collector's step multiplier (Lua's default) and the one of the maintenance step's units: a
    // unit is a kilobyte of allocation debt, that is (multiplier / 100) × 6,400 slots to traverse
    // or objects to sweep; with Lua's 100 a unit that frees objects took up to a millisecond.
    private const int LuaStepMultiplier = 100;
    private const int StepMultiplier = 10;
    private static readonly int s_unitKilobytes = Math.Max(1, (1 << StepSizeLog2) / 1024);
    private static readonly long s_noWorkTicks = Math.Max(1, Stopwatch.Frequency / 2_000_000);

    // Collection cycles completed when the last pass over the object slots began, and whether it is under way.
    private int _cyclesSwept;
    private bool _sweeping;
    private const int SlotsPerSweep = 512;
    private readonly Func<int, bool> _slotInUse;
    private int _identityCacheIndex;

    /// <summary>
    /// Goes on with the pass over this environment's object slots until <paramref name="end"/>
    /// (at least one batch), starting a pass only after a collection cycle has ended since the
    /// last one began.
    /// </summary>
    private void SweepSlotsUntil(IntPtr L, long end)
    {
        if (!_sweeping)
        {
            int cycles = CompletedCycles(L);
            if (cycles == _cyclesSwept) return;
            _cyclesSwept = cycles;
            _sweeping = true;
        }
        do
        {
            if (SweepSlots(L, SlotsPerSweep))
            {
                _sweeping = false;
                return;
            }
        } while (Stopwatch.GetTimestamp() < end);
    }

    /// <summary>Frees up to <paramref name="count"/> slots whose userdata is gone; true at the end of a pass.</summary>
    private bool SweepSlots(IntPtr L, int count)
    {
        int top = lua_gettop(L);
        lua_rawgetp(L, RegistryIndex, IdentityKey);
        _identityCacheIndex = lua_gettop(L);
        try
        {
            return ObjectSlots.Sweep(Slots, count, _slotInUse);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // The identity cache holds the slot's one userdata until Lua collects it.
    private bool SlotInUse(int slot)
    {
        IntPtr L = State;
        bool used = lua_rawgeti(L, _identityCacheIndex, slot) == TUserData;
        lua_settop(L, -2);
        return used;
    }

    private int CompletedCycles(IntPtr L)
    {
        int top = lua_gettop(L);
        PushHelper(L, "cycles");
        CallProtected(L, 0, 1, top);
        int cycles = (int)lua_tointegerx(L, -1, null);
        lua_settop(L, top);
        return cycles;
    }

    // The longest unit of collection work seen lately (it decays), in stopwatch ticks.
    private long _longestUnit;

    /// <summary>How many maintenance steps have run (diagnostics).</summary>
    public int StepsTaken { get; private set; }

    /// <summary>A full collection, and the release of every object slot whose userdata it collected (tests and diagnostics; too slow for a frame).</summary>
    public void Collect()
    {
        IntPtr L = Enter(out _);
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        Slots.SweepAt = int.MaxValue; // a whole pass from the start
        SweepSlots(L, int.MaxValue);
        _sweeping = false;
        _cyclesSwept = CompletedCycles(L);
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
        if (Volatile.Read(ref _queuedReleases) != 0) ReleaseQueued();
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

    /// <summary>The references of this environment's handles.</summary>
    internal LuaReferences References { get; } = new();

    internal int Reference(IntPtr L, int index) => References.Add(L, index);

    /// <summary>Pushes the value of a handle's reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushReference(IntPtr L, int reference) => References.Push(L, reference);

    internal void Release(int reference)
    {
        if (_disposed || reference <= 0) return;
        References.Remove(State, reference);
    }

    /// <summary>Calls the function of a reference with one table as the argument (nil when none or
    /// gone) and drops the results: the path of the per-moment forwarding without a runner.</summary>
    internal void CallWithTable(int reference, LuaTable? table)
    {
        IntPtr L = Enter(out int top);
        PushReference(L, reference);
        if (table is null || !table.PushTo(L)) lua_pushnil(L);
        CallProtected(L, 1, 0, top);
    }

    /// <summary>Called from finalizers, on any thread: the release happens at the next entry.</summary>
    internal void QueueRelease(int reference)
    {
        if (_disposed) return;
        _releases.Enqueue(reference);
        Interlocked.Increment(ref _queuedReleases);
    }

    private void ReleaseQueued()
    {
        while (_releases.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _queuedReleases);
            References.Remove(State, r);
        }
    }

    // ---- bindings ---------------------------------------------------------------------------

    /// <summary>Installs bound classes (the generated LuaBindings.Register calls this).</summary>
    public void Install(IEnumerable<LuaClass> classes)
    {
        var list = classes.ToList();
        LuaClasses.Register(list);
        Classes.Install(list);
    }

    // Lua arrays of key lists given by the host (a few fixed arrays), by array; past the bound a
    // list is made for each call, so that callers passing new arrays cannot grow this.
    private readonly Dictionary<string[], int> _keyLists = new(ReferenceEqualityComparer.Instance);
    private const int MaxKeyLists = 64;

    /// <summary>Pushes a Lua array of the keys, made the first time this array is given.</summary>
    internal void PushKeyList(IntPtr L, string[] keys)
    {
        if (_keyLists.TryGetValue(keys, out int reference))
        {
            lua_rawgeti(L, RegistryIndex, reference);
            return;
        }
        lua_createtable(L, keys.Length, 0);
        for (int i = 0; i < keys.Length; i++)
        {
            PushString(L, keys[i]);
            lua_rawseti(L, -2, i + 1);
        }
        if (_keyLists.Count >= MaxKeyLists) return;
        lua_pushvalue(L, -1);
        _keyLists[keys] = luaL_ref(L, RegistryIndex);
    }

    /// <summary>Pushes one of the prelude's helpers (defineClass, defineInstance, ...).</summary>
    internal void PushHelper(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, _helpersRef);
        PushString(L, name);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    // ---- set-up -------------------------------------------------------------------------------

    private int RunPrelude(IntPtr L)
    {
        using var stream = typeof(LuaEnvironment).Assembly.GetManifestResourceStream("Brandolix.Lua.Prelude.lua")
            ?? throw new InvalidOperationException("prelude missing");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        int top = lua_gettop(L);
        if (LoadChunk(L, memory.ToArray(), "prelude", null) is { } error) throw new LuaException(error);
        lua_pushlightuserdata(L, LuaStack.Marker);
        lua_pushcclosure(L, &LuaStack.PendingError, 0);
        lua_pushcclosure(L, &LogInfo, 0);
        lua_pushcclosure(L, &IsNullTest, 0);
        lua_pushcclosure(L, &Searcher, 0);
        CallProtected(L, 5, 1, top);
        return luaL_ref(L, RegistryIndex);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogInfo(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        LuaStack.TryString(L, 1, out string? text);
        Log.Info(text);
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNullTest(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        bool isNull = LuaStack.UserdataObject(L, 1) is EngineObject { IsDestroyed: true };
        LuaStack.PushBoolean(L, isNull);
        return 1;
    });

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
        if (_running > 0) _run.Post(Close);
        else Close();
    }

    private void Close()
    {
        // From here the cached lookup never hands this environment out again (a new state may get
        // the same address); finalizers that run while the state closes still find it in the table.
        _closed = true;
        _lua.Close();
        lock (s_byState)
        {
            s_byState.Remove(State);
            if (s_lastFound == this) s_lastFound = null;
        }
        _releases.Clear();
        ObjectSlots.ReleaseAll(Slots);
    }
}
