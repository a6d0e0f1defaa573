using BenchmarkDotNet.Attributes;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;

namespace Brandolix.Benchmarks.Lua;

/// <summary>
/// One engine frame that forwards "Update" to 10,000 bound LuaBehaviour components, against a
/// raw loop of protected calls of 10,000 registry-held functions, each called with its table as
/// the one argument (the same Lua work as a forwarded call).
/// </summary>
[MemoryDiagnoser]
public unsafe class UpdateForwardingBenchmarks
{
    public const int Behaviours = 10_000;

    private const string Script = "local T = { n = 0 } function T:Update() self.n = self.n + 1 end return T";

    private EngineRuntime _runtime = null!;
    private LuaEnvironment _env = null!;
    private int[] _functionRefs = null!;
    private int[] _tableRefs = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _runtime = RunContext.Begin().Engine;
        _env = MonoSingleton<LuaManager>.GetInstance()!.luaEnv;
        var script = new TextAsset("Counter.lua", Script);
        for (int i = 0; i < Behaviours; i++)
        {
            var obj = new SceneObject("B" + i) { Active = false };
            obj.AddComponent<LuaBehaviour>().luaScript = script;
            obj.Active = true;
        }
        _runtime.Tick(0.001f); // starts
        var first = (LuaBehaviour)_runtime.AllObjects.First(o => o.Name == "B0").GetComponent(typeof(LuaBehaviour))!;
        if (first.luaObject!.Get<int>("n") != 1) throw new InvalidOperationException("Update was not forwarded");

        // The raw loop's own functions and tables, made the same way and held in the registry.
        IntPtr L = _env.State;
        _functionRefs = new int[Behaviours];
        _tableRefs = new int[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            using var t = (LuaTable)_env.Execute(Script, "raw")[0]!;
            using var f = t.GetFunction("Update")!;
            _env.Globals.Set("__t", t);
            _env.Globals.Set("__f", f);
            _env.Execute("__T, __F = __t, __f", "raw");
            _tableRefs[i] = RefGlobal(L, "__T");
            _functionRefs[i] = RefGlobal(L, "__F");
        }
    }

    private static int RefGlobal(IntPtr L, string name)
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        lua.GetGlobal(name);
        return lua.Ref(KeraLua.LuaRegistry.Index);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Behaviours)]
    public void RawProtectedCalls()
    {
        IntPtr L = _env.State;
        var functions = _functionRefs;
        var tables = _tableRefs;
        for (int i = 0; i < functions.Length; i++)
        {
            RawLua.lua_rawgeti(L, RawLua.RegistryIndex, functions[i]);
            RawLua.lua_rawgeti(L, RawLua.RegistryIndex, tables[i]);
            if (RawLua.lua_pcallk(L, 1, 0, 0, IntPtr.Zero, IntPtr.Zero) != 0) throw new InvalidOperationException("Lua error");
        }
    }

    [Benchmark(OperationsPerInvoke = Behaviours)]
    public void ForwardedEngineFrame() => _runtime.Tick(0.001f);

    [GlobalCleanup]
    public void Cleanup() => RunContext.Current.Dispose();

}
