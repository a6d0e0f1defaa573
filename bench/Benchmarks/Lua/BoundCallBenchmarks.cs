using BenchmarkDotNet.Attributes;
using Brandolix.Engine.Scripting;
using Brandolix.Lua;

namespace Brandolix.Benchmarks.Lua;

/// <summary>The host method that all three bindings call.</summary>
[LuaVisible]
public static class BenchApi
{
    public static bool IsMultipleOf(long value, long divisor) => divisor != 0 && value % divisor == 0;
}

/// <summary>
/// A Lua loop of 10,000 calls of a host method with two integers returning a boolean:
/// through the generated binding, through a hand-written KeraLua C function, and through NLua's
/// reflection binding.
/// </summary>
[MemoryDiagnoser]
public class BoundCallBenchmarks
{
    public const int Calls = 10_000;

    private const string Loop = """
        local f = ...
        return function(n)
          local c = 0
          for i = 1, n do
            if f(i, 7) then c = c + 1 end
          end
          return c
        end
        """;

    // Kept alive for as long as Lua may call it.
    private static readonly KeraLua.LuaFunction s_handWritten = HandWritten;

    private LuaEnvironment _generatedEnv = null!;
    private LuaFunction _generatedLoop = null!;
    private LuaEnvironment _handEnv = null!;
    private LuaFunction _handLoop = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _generatedEnv = new LuaEnvironment();
        _generatedLoop = MakeLoop(_generatedEnv, "Benchmarks.Lua.BenchApi.IsMultipleOf");

        _handEnv = new LuaEnvironment();
        KeraLua.Lua.FromIntPtr(_handEnv.State).Register("isMultipleOf", s_handWritten);
        _handLoop = MakeLoop(_handEnv, "isMultipleOf");

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("isMultipleOf", typeof(BenchApi).GetMethod(nameof(BenchApi.IsMultipleOf)));
        _nluaLoop = (NLua.LuaFunction)_nlua.DoString($"local chunk = load([[{Loop}]]) return chunk(isMultipleOf)")[0];

        long expected = Calls / 7;
        if (Generated() != expected || HandWrittenKeraLua() != expected || NLuaReflection() != expected)
            throw new InvalidOperationException("the three loops disagree");
    }

    private static LuaFunction MakeLoop(LuaEnvironment env, string function)
    {
        using var maker = (LuaFunction)env.Execute($"return function() local chunk = load([[{Loop}]]) return chunk({function}) end", "bench")[0]!;
        return (LuaFunction)maker.CallWithResults()[0]!;
    }

    /// <summary>What a KeraLua user writes by hand for the same method.</summary>
    private static int HandWritten(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        long value = lua.ToInteger(1);
        long divisor = lua.ToInteger(2);
        lua.PushBoolean(BenchApi.IsMultipleOf(value, divisor));
        return 1;
    }

    [Benchmark(Baseline = true)]
    public long HandWrittenKeraLua() => _handLoop.Invoke<int, long>(Calls);

    [Benchmark]
    public long Generated() => _generatedLoop.Invoke<int, long>(Calls);

    [Benchmark]
    public long NLuaReflection() => (long)_nluaLoop.Call(Calls)[0];

    [GlobalCleanup]
    public void Cleanup()
    {
        _generatedLoop.Dispose();
        _handLoop.Dispose();
        _generatedEnv.Dispose();
        _handEnv.Dispose();
        _nluaLoop.Dispose();
        _nlua.Dispose();
    }
}
