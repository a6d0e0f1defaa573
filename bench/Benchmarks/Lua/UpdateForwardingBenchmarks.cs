using BenchmarkDotNet.Attributes;
using Brandolix.Benchmarks.Frames;
using Brandolix.Engine;

namespace Brandolix.Benchmarks.Lua;

/// <summary>
/// One engine frame that forwards "Update" to 10,000 bound LuaBehaviour components, against a
/// raw loop of protected calls of the same functions with the same tables (the behaviours' own,
/// compiled from one shared script as the engine runs them), held in the registry.
/// </summary>
[MemoryDiagnoser]
public class UpdateForwardingBenchmarks
{
    public const int Behaviours = 10_000;

    private EngineRuntime _runtime = null!;
    private IntPtr _state;
    private int[] _functionRefs = null!;
    private int[] _tableRefs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = RunContext.Begin().Engine;
        var tables = FrameRun.MakeBound(Behaviours);
        if (tables[0].Get<int>("n") != 1) throw new InvalidOperationException("Update was not forwarded");
        _state = tables[0].Environment.State;
        (_functionRefs, _tableRefs) = RawLua.UpdateReferences(tables, "__behaviours");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Behaviours)]
    public void RawProtectedCalls() => RawLua.CallEach(_state, _functionRefs, _tableRefs);

    [Benchmark(OperationsPerInvoke = Behaviours)]
    public void ForwardedEngineFrame() => _runtime.Tick(0.001f);

    [GlobalCleanup]
    public void Cleanup() => RunContext.Current.Dispose();
}
