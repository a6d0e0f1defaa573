using System.Diagnostics;
using Brandolix.Engine;
using Brandolix.Lua;

namespace Brandolix.Benchmarks.Frames;

/// <summary>
/// A plain run, not a BenchmarkDotNet benchmark: the maintenance step on the heap of many bound
/// LuaBehaviour components, as a game has it. Each of 2,000 rounds is one frame's worth of script
/// allocation (a Lua function that makes short-lived tables; the collector's own steps during it
/// are part of its time), then one maintenance step, each timed. The Lua heap at the start and
/// the end shows whether the collector keeps up.
/// <c>dotnet run -c Release --project bench/Benchmarks -- gcstep [behaviours] [rounds]</c>
/// </summary>
public static class GcStepRun
{
    public static int Run(string[] args)
    {
        int behaviours = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 2_000;
        using var run = RunContext.Begin();
        var tables = FrameRun.MakeBound(behaviours);
        var env = tables[0].Environment;
        using var garbage = (LuaFunction)env.Execute("""
            return function()
              for i = 1, 1000 do local t = { x = i, y = i, name = 'g' } end
            end
            """, "garbage")[0]!;
        env.Collect();
        int startKb = env.MemoryKilobytes;

        var steps = new List<double>(rounds);
        var allocations = new List<double>(rounds);
        int peakKb = startKb;
        var clock = new Stopwatch();
        for (int round = 0; round < rounds; round++)
        {
            clock.Restart();
            garbage.Call();
            allocations.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            env.Step();
            steps.Add(clock.Elapsed.TotalMilliseconds);
            peakKb = Math.Max(peakKb, env.MemoryKilobytes);
        }
        int endKb = env.MemoryKilobytes;
        Console.WriteLine($"maintenance step on {behaviours:N0} behaviours: {Summary(steps)}");
        Console.WriteLine($"script allocation of 1,000 tables, collector's steps included: {Summary(allocations)}");
        Console.WriteLine($"Lua heap: {startKb / 1024.0:F1} MB after a full collection at the start, {endKb / 1024.0:F1} MB at the end, at most {peakKb / 1024.0:F1} MB");
        return 0;
    }

    private static string Summary(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        return $"median {P(0.5):F3} ms  p99 {P(0.99):F3} ms  max {sorted[^1]:F3} ms";
    }
}
