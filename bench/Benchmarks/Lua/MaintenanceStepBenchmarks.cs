using BenchmarkDotNet.Attributes;
using Brandolix.Lua;

namespace Brandolix.Benchmarks.Lua;

/// <summary>
/// One maintenance step on a heap of 250,000 live tables while scripts keep making garbage.
/// Each iteration is one step, so the Max column is the worst single step over the run (the
/// atomic phase included). StepKilobytes 0 is Lua's "basic step" (LUA_GCSTEP with 0).
/// </summary>
[MaxColumn]
[InvocationCount(1)]
[IterationCount(400)]
[WarmupCount(20)]
public class MaintenanceStepBenchmarks
{
    [Params(0, 8, 32, 128)]
    public int StepKilobytes { get; set; }

    private LuaEnvironment _env = null!;
    private LuaFunction _churn = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnvironment { StepKilobytes = StepKilobytes };
        _env.Execute("""
            live = {}
            for i = 1, 250000 do live[i] = { i, tostring(i) } end
            function churn() for i = 1, 2000 do local t = { i } end end
            """, "heap");
        _churn = _env.Globals.GetFunction("churn")!;
    }

    [IterationSetup]
    public void MakeGarbage() => _churn.Call();

    [Benchmark]
    public void Step() => _env.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _churn.Dispose();
        _env.Dispose();
    }
}
