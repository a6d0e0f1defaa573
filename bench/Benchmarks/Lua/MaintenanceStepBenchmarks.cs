using BenchmarkDotNet.Attributes;
using Brandolix.Lua;

namespace Brandolix.Benchmarks.Lua;

/// <summary>
/// One maintenance step on a heap of 250,000 live tables (2,500 tables of 100) while scripts keep
/// making garbage (2,000 tables before each step). Each iteration is one step, so the Max column
/// is the worst single step of the run. StepKilobytes 0 is Lua's basic step (LUA_GCSTEP with 0),
/// which runs a whole stretch of the cycle at once. With the collector stopped, the steps are the
/// only collection work, so each one also does the work of the garbage made since the last.
/// </summary>
[MaxColumn]
[InvocationCount(1)]
[IterationCount(400)]
[WarmupCount(20)]
public class MaintenanceStepBenchmarks
{
    [Params(0, 32)]
    public int StepKilobytes { get; set; }

    [Params(true, false)]
    public bool CollectorRunning { get; set; }

    private LuaEnvironment _env = null!;
    private LuaFunction _churn = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnvironment { StepKilobytes = StepKilobytes };
        _env.Execute("""
            live = {}
            for i = 1, 2500 do
              local t = {}
              for j = 1, 100 do t[j] = { j } end
              live[i] = t
            end
            function churn() for i = 1, 2000 do local t = { i } end end
            """, "heap");
        if (!CollectorRunning) _env.Execute("collectgarbage('stop')", "setup");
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
