using Brandolix.Lua;

namespace Brandolix.Tests.Lua;

public sealed class ErrorStressTests
{
    /// <summary>
    /// A million bound calls that fail, half by refusing their arguments and half by throwing in
    /// C#, while another thread keeps forcing collections: the process, the Lua stack and the
    /// environment stay intact.
    /// </summary>
    [Fact]
    public void A_million_failing_bound_calls_under_collector_load()
    {
        using var env = new LuaEnvironment();
        using var stop = new CancellationTokenSource();
        var collector = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true);
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        collector.Start();
        try
        {
            var r = env.Execute("""
                local Calc = Tests.Lua.Calc
                local failed, wrong = 0, 0
                for i = 1, 1000000 do
                  local ok, e
                  if i % 2 == 0 then ok, e = pcall(Calc.IsSum, 'x', 2, 3) else ok, e = pcall(Calc.Fail, 'boom') end
                  if not ok then failed = failed + 1 end
                  if e ~= 'invalid arguments to Calc.IsSum!' and e ~= 'boom' then wrong = wrong + 1 end
                end
                return failed, wrong, Calc.IsSum(1, 2, 3)
                """, "stress");
            Assert.Equal(new object?[] { 1000000L, 0L, true }, r);
            Assert.Equal(0, KeraLua.Lua.FromIntPtr(env.State).GetTop());
        }
        finally
        {
            stop.Cancel();
            collector.Join();
        }
    }
}
