/*
 * Exercises the C# handles to Lua values: functions called directly or as delegates, tables, and
 * batches of functions fetched by key. A handle holds a reference inside its environment, so much
 * of the code counts references, slots and memory before and after some work and expects the
 * counts to return. Handles may be given back by Dispose, by ReleaseAll or by a finalizer, and
 * must tolerate an environment that was disposed first. Counts gathers the figures for the leak
 * test in an order that lets queued releases finish.
 */
using Brandolix.Lua;

namespace Brandolix.Tests.Lua;

public sealed class HandleTests
{
    [Fact]
    public void Function_handles_call_with_arguments_and_results_and_report_lua_errors()
    {
        using var env = new LuaEnvironment();
        env.Execute("function add(a, b) return a + b end function bad() error('no') end", "c");
        using var add = env.Globals.GetFunction("add")!;
        using var bad = env.Globals.GetFunction("bad")!;
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        Assert.Equal(new object?[] { 7L }, add.CallWithResults(3, 4));
        Assert.Equal("c:1: no", Assert.Throws<LuaException>(() => bad.Call()).Message);
        // The Lua sum is 0.75, which has no whole-number form, so converting the result to int
        // fails instead of rounding.
        Assert.Contains("is not a Int32", Assert.Throws<LuaException>(() => add.Invoke<double, double, int>(0.5, 0.25)).Message);
        Assert.Null(env.Globals.GetFunction("nothing"));
        // _VERSION exists but holds a string, and a value of another type gives null just as a
        // missing name does.
        Assert.Null(env.Globals.GetFunction("_VERSION"));
    }

    [Fact]
    public void Functions_become_delegates_and_go_back_to_lua_as_the_same_function()
    {
        using var env = new LuaEnvironment();
        env.Execute("function twice(x) return x * 2 end", "c");
        using var twice = env.Globals.GetFunction("twice")!;
        var d = twice.ToDelegate<Func<int, int>>();
        Assert.Equal(8, d(4));
        // The delegate goes back as the function it came from, not as a new wrapper, which is why
        // the script's == holds.
        env.Globals.Set("d", d);
        Assert.Equal(true, env.Execute("return d == twice", "c").Single());
        var asFunc = twice.AsFunc<int, int>();
        Assert.Equal(10, asFunc(5));
        env.Globals.Set("g", asFunc);
        Assert.Equal(true, env.Execute("return g == twice", "c").Single());
        env.Execute("function note(x) noted = x end", "c");
        using var note = env.Globals.GetFunction("note")!;
        note.AsAction<string>()("hi");
        Assert.Equal("hi", env.Globals["noted"]);
    }

    [Fact]
    public void Tables_read_and_write_raw_and_compare_by_reference()
    {
        using var env = new LuaEnvironment();
        using var t = env.NewTable();
        using var u = env.NewTable();
        Assert.False(t.RefersTo(u));
        t.Set("n", 5);
        t.Set("s", "x");
        t.Set("self", t);
        Assert.Equal(5, t.Get<int>("n"));
        Assert.Equal(0, t.Get<int>("s")); // another kind reads as default
        // Get makes a second handle with its own lifetime; RefersTo compares the tables behind the
        // handles, so the two still match.
        using var self = t.Get<LuaTable>("self")!;
        Assert.True(self.RefersTo(t));
        // Storing null assigns nil, which removes the key in Lua.
        t.Set<object?>("n", null);
        Assert.Null(t["n"]);
    }

    /// <summary>
    /// Position matters: the result for Keys[i] lands in slot i of the fetched array. The first two
    /// name functions, one of them found through __index; 'number' holds 5 and 'missing' nothing,
    /// so both give a dead entry.
    /// </summary>
    private static readonly string[] Keys = ["own", "inherited", "number", "missing"];

    [Fact]
    public void Fetched_functions_are_read_as_scripts_read_them_in_one_call_and_given_back_by_their_owner()
    {
        // Not a using declaration, because the environment is disposed midway to see how the
        // fetched references behave afterwards.
        var env = new LuaEnvironment();
        env.Execute("""
            calls = {}
            base = { inherited = function(self, x) calls[#calls + 1] = 'inherited ' .. tostring(self and self.name) .. ' ' .. tostring(x) end }
            t = setmetatable({ name = 't', number = 5, own = function(self) calls[#calls + 1] = 'own ' .. self.name end }, { __index = base })
            broken = setmetatable({}, { __index = function() error('no reads') end })
            """, "c");
        using var t = env.Globals.Get<LuaTable>("t")!;
        using var broken = env.Globals.Get<LuaTable>("broken")!;
        // Taken after t and broken got their handles, so the later rise of 2 comes from 'own' and
        // 'inherited' alone.
        int references = env.References.Count;
        var fetched = new LuaFunctionRef[Keys.Length];
        t.FetchFunctions(Keys, fetched);
        Assert.Equal([true, true, false, false], fetched.Select(f => f.IsAlive));
        Assert.Equal(references + 2, env.References.Count);

        env.Execute("t.own = nil base.inherited = nil", "c"); // fetched once: later changes do not reach them
        fetched[0].CallWith(t);
        fetched[1].CallWith(t, 7);
        // null arrives as a nil self, so 'self and self.name' yields nil and the entry reads
        // 'inherited nil true'.
        fetched[1].CallWith(null, true);
        Assert.Equal("own t;inherited t 7;inherited nil true", env.Execute("return table.concat(calls, ';')", "c").Single());

        LuaFunctionRef.ReleaseAll(fetched);
        Assert.Equal(references, env.References.Count);

        // Past the few key lists the environment keeps, each call makes its own.
        env.Execute("t.own = function() end", "c");
        for (int i = 0; i < 100; i++)
        {
            var one = new LuaFunctionRef[1];
            t.FetchFunctions(["own"], one);
            Assert.True(one[0].IsAlive);
            LuaFunctionRef.ReleaseAll(one);
        }

        // A read that fails fetches nothing and keeps no reference.
        Assert.Equal("c:4: no reads", Assert.Throws<LuaException>(() => broken.FetchFunctions(Keys, fetched)).Message);
        Assert.Equal(references, env.References.Count);

        // Fetched again so that a live reference exists when the environment closes. By now 'own'
        // is the empty function set above and 'inherited' is nil, so slot 0 is the live one.
        t.FetchFunctions(Keys, fetched);
        env.Dispose();
        Assert.False(fetched[0].IsAlive);
        Assert.Throws<ObjectDisposedException>(() => fetched[0].CallWith(null));
        LuaFunctionRef.ReleaseAll(fetched); // nothing to give back once the environment is gone
        Assert.False(default(LuaFunctionRef).IsAlive);
    }

    [Fact]
    public void Handles_are_safe_after_the_environment_is_gone()
    {
        var env = new LuaEnvironment();
        var t = env.NewTable();
        env.Execute("function f() end", "c");
        var f = env.Globals.GetFunction("f")!;
        env.Dispose();
        Assert.False(t.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // Disposing a handle after its environment must not throw, since owners may be torn down
        // in either order.
        t.Dispose();
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.Execute("return 1", "c"));
    }

    [Fact]
    public void Undisposed_handles_are_released_by_their_finalizers()
    {
        using var env = new LuaEnvironment();
        env.Collect();
        // Measured after a full collection, so leftovers from start-up do not blur the comparison.
        // The 2000 strings of 500 characters take about 1000 KB, so the 200 KB margin fails if
        // most of them stay.
        int baseline = env.MemoryKilobytes;
        MakeGarbageHandles(env);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Collect(); // releases the queued references, then collects the tables
        Assert.True(env.MemoryKilobytes < baseline + 200, $"{env.MemoryKilobytes} KB after, {baseline} KB before");
    }

    /// <summary>
    /// Each Execute returns a table handle that is dropped undisposed. Doing this in a separate
    /// method keeps the handles out of the test's own locals, so the collector can find them dead.
    /// </summary>
    private static void MakeGarbageHandles(LuaEnvironment env)
    {
        for (int i = 0; i < 2000; i++)
            env.Execute("return { string.rep('x', 500) }", "c");
    }

    /// <summary>
    /// A thousand one-shot callbacks handed from Lua to a bound member and dropped again (the
    /// shape of a content callback every frame): after a full collection every handle, registry
    /// reference, object slot and GC handle is back. A delegate-to-function table kept a GC
    /// handle per callback here, which made the heap grow over a long run.
    /// </summary>
    [Fact]
    public void Dropped_callbacks_give_back_every_handle_reference_slot_and_gc_handle()
    {
        using var env = new LuaEnvironment();
        env.Execute("""
            function cycle()
              Tests.Lua.Calc.CallLater(function() calls = (calls or 0) + 1 end)
              Tests.Lua.Calc.RunLater()
            end
            """, "c");
        using var cycle = env.Globals.GetFunction("cycle")!;
        // Ten warm-up rounds let one-time allocations happen before the first count. They also
        // leave one callback stored in Calc, as the later thousand do, so it cancels out; calls
        // ends at 10 + 1000 = 1010.
        for (int i = 0; i < 10; i++) cycle.Call();
        var start = Counts(env);
        for (int i = 0; i < 1000; i++) cycle.Call();
        var end = Counts(env);
        Assert.Equal(1010L, env.Globals["calls"]);
        Assert.Equal((start.Handles, start.Registry, start.Slots), (end.Handles, end.Registry, end.Slots));
        // A few handles may come and go with the runtime's own work; a thousand may not.
        Assert.InRange(end.GcHandles, start.GcHandles - 50, start.GcHandles + 50);
    }

    /// <summary>
    /// The order matters: the first Collect drops dead Lua objects, the .NET collection lets
    /// finalizers queue releases, RegistryReferences carries those out, and the second Collect
    /// frees what they held. Handles and slots are read last, once that has settled. Missing GC
    /// statistics throw, so a count that was not taken cannot pass as a match.
    /// </summary>
    private static (int Handles, int Registry, int Slots, long GcHandles) Counts(LuaEnvironment env)
    {
        env.Collect();
        long gcHandles = LuaCounters.GcHandlesAfterCollection(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("no GC statistics event");
        int registry = LuaCounters.RegistryReferences(env); // does the releases that finalizers queued
        env.Collect();
        return (LuaCounters.LiveHandles, registry, LuaCounters.ObjectSlots, gcHandles);
    }

    [Fact]
    public void Bound_calls_work_inside_coroutines()
    {
        using var env = new LuaEnvironment();
        // Add(2, 1) gives the 3 that the first coroutine yields. In the second, the bound call's
        // error already carries 'c:3:', and coroutine.wrap puts the position in front again as it
        // passes the error on.
        Assert.Equal(new object?[] { true, 3L, "c:3: c:3: invalid arguments to Calc.Add!" }, env.Execute("""
            local co = coroutine.wrap(function(a) local x = coroutine.yield(Tests.Lua.Calc.Add(a, 1)) return x end)
            local first = co(2)
            local ok, e = pcall(function() return coroutine.wrap(function() Tests.Lua.Calc.Add({}) end)() end)
            return not ok, first, e
            """, "c"));
    }
}
