using System.Diagnostics;
using Brandolix.Benchmarks.Lua;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;

namespace Brandolix.Benchmarks.Frames;

/// <summary>
/// A plain run, not a BenchmarkDotNet benchmark: frames of many LuaBehaviour components whose
/// "Update" bumps a field, timed one by one and interleaved in one process with two baselines over
/// the same tables (a raw loop of protected calls from C#, and a plain Lua loop calling each
/// table's Update), so that all three see the same cache and machine load; then making and
/// destroying behaviours at two sizes.
/// <c>dotnet run -c Release --project bench/Benchmarks -- frames [behaviours] [frames] [small] [large]</c>
/// </summary>
public static class FrameRun
{
    internal const string Script = "local T = { n = 0 } function T:Update() self.n = self.n + 1 end return T";

    public static int Run(string[] args)
    {
        int behaviours = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
        int small = args.Length > 2 ? int.Parse(args[2]) : 10_000;
        int large = args.Length > 3 ? int.Parse(args[3]) : 4 * small;
        Console.WriteLine($"frames: {behaviours:N0} behaviours, {frames} frames of each kind, interleaved");
        using var run = RunContext.Begin();
        var runtime = run.Engine;
        var tables = MakeBound(behaviours);
        var env = tables[0].Environment;

        // The same tables and functions, for both baselines: in a Lua list, and as registry references.
        IntPtr L = env.State;
        var (functionRefs, tableRefs) = RawLua.UpdateReferences(tables, "__behaviours");
        using var luaLoop = (LuaFunction)env.Execute("""
            local list = __behaviours
            return function() for i = 1, #list do local t = list[i]; t:Update() end end
            """, "loop")[0]!;

        var engine = new List<double>();
        var raw = new List<double>();
        var plain = new List<double>();
        var clock = new Stopwatch();
        for (int f = -50; f < frames; f++) // the first 50 of each warm up
        {
            clock.Restart();
            runtime.Tick(0.001f);
            Keep(engine, f, clock);

            clock.Restart();
            RawLua.CallEach(L, functionRefs, tableRefs);
            Keep(raw, f, clock);

            clock.Restart();
            luaLoop.Call();
            Keep(plain, f, clock);
        }
        if (tables[0].Get<long>("n") != 3 * (frames + 50) + 1) throw new InvalidOperationException("not every Update ran");
        Report("engine frame, Update forwarded", engine);
        Report("raw protected calls from C#", raw);
        Report("plain Lua loop over the tables", plain);
        Console.WriteLine($"engine frame / raw calls (medians): {Median(engine) / Median(raw):F2}");
        // The tables are the behaviours' own handles: they go with the run.

        // Each size seven times, alternating, so that both see the same machine; the medians are compared.
        var makes = new Dictionary<int, List<double>> { [small] = [], [large] = [] };
        var destroys = new Dictionary<int, List<double>> { [small] = [], [large] = [] };
        for (int round = 0; round < 7; round++)
        {
            foreach (int count in new[] { small, large })
            {
                var (make, destroy) = Churn(count);
                makes[count].Add(make);
                destroys[count].Add(destroy);
            }
        }
        double makeSmall = Median(makes[small]), makeLarge = Median(makes[large]);
        double destroySmall = Median(destroys[small]), destroyLarge = Median(destroys[large]);
        Console.WriteLine($"churn medians of 7: make {small:N0} {makeSmall:F1} ms, {large:N0} {makeLarge:F1} ms ({makeLarge / makeSmall:F2}x); " +
            $"destroy {small:N0} {destroySmall:F1} ms, {large:N0} {destroyLarge:F1} ms ({destroyLarge / destroySmall:F2}x)");
        return 0;
    }

    /// <summary>In the current run, <paramref name="count"/> bound and started behaviours with the counter script; their tables.</summary>
    internal static List<LuaTable> MakeBound(int count)
    {
        Log.SetSinks();
        _ = MonoSingleton<LuaManager>.GetInstance();
        var script = new TextAsset("Counter.lua", Script);
        var tables = new List<LuaTable>(count);
        for (int i = 0; i < count; i++)
        {
            var b = new SceneObject("B" + i).AddComponent<LuaBehaviour>();
            b.luaScript = script;
            tables.Add(b.luaObject!);
        }
        EngineRuntime.Current.Tick(0.001f); // starts
        return tables;
    }

    /// <summary>Makes <paramref name="count"/> behaviours (woken and started in one frame), then destroys them all.</summary>
    private static (double Make, double Destroy) Churn(int count)
    {
        // Every round starts from a collected heap: the garbage of the round before (the destroyed
        // behaviours of a 40,000 round) would otherwise be collected in whichever round comes next.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var run = RunContext.Begin();
        Log.SetSinks();
        var script = new TextAsset("Counter.lua", Script);
        _ = MonoSingleton<LuaManager>.GetInstance();
        var made = new List<SceneObject>(count);
        var paused = GC.GetTotalPauseDuration();
        int collections = GC.CollectionCount(0);
        // The make is also timed in batches, which shows whether a behaviour costs more as the count grows.
        const int Batch = 5_000;
        double batchLow = double.MaxValue, batchHigh = 0, batchStart = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject("C" + i) { Active = false };
            obj.AddComponent<LuaBehaviour>().luaScript = script;
            obj.Active = true;
            made.Add(obj);
            if ((i + 1) % Batch == 0)
            {
                double now = clock.Elapsed.TotalMilliseconds;
                batchLow = Math.Min(batchLow, now - batchStart);
                batchHigh = Math.Max(batchHigh, now - batchStart);
                batchStart = now;
            }
        }
        double made0 = clock.Elapsed.TotalMilliseconds;
        run.Engine.Tick(0.001f);
        double make = clock.Elapsed.TotalMilliseconds;
        double gc = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        collections = GC.CollectionCount(0) - collections;
        clock.Restart();
        foreach (var obj in made) obj.Destroy();
        double queue = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        run.Engine.Tick(0.001f);
        double frame = clock.Elapsed.TotalMilliseconds;
        string batches = count >= Batch ? $"batches of {Batch:N0} {batchLow:F1} to {batchHigh:F1} ms, " : "";
        Console.WriteLine($"churn {count,6:N0}: make and start {make,8:F1} ms ({batches}first frame {make - made0:F1} ms; " +
            $"GC pauses {gc,5:F1} ms in {collections} collection{(collections == 1 ? "" : "s")}), destroy {queue,6:F1} ms to queue + {frame,6:F1} ms frame");
        return (make, queue + frame);
    }

    private static void Keep(List<double> into, int frame, Stopwatch clock)
    {
        if (frame >= 0) into.Add(clock.Elapsed.TotalMilliseconds);
    }

    private static double Median(List<double> ms) => ms.Order().ElementAt(ms.Count / 2);

    private static void Report(string what, List<double> ms)
    {
        var sorted = ms.Order().ToList();
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        Console.WriteLine($"{what,-32} median {P(0.5),6:F2} ms  p99 {P(0.99),6:F2} ms  worst {sorted[^1],6:F2} ms");
    }
}
