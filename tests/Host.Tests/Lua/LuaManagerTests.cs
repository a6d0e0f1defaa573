/*
 * Checks how LuaManager finds modules, runs the entry script, replaces its environment and paces
 * its maintenance steps. Run searches the given list first and the built-in resources second, and
 * require's cache belongs to one environment, so a second Run does nothing more until NewLuaEnv.
 * The timing tests drive the clock by hand through Frames, one fixed step at a time.
 */
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;

namespace Brandolix.Tests.Host.Lua;

public sealed class LuaManagerTests : LuaHostTest
{
    [Fact]
    public void Run_requires_Main_from_the_list_and_modules_keep_their_dotted_names()
    {
        var scripts = new List<TextAsset>
        {
            Script("Main.lua", "local p = require('ui.panel') ranMain = (ranMain or 0) + 1 panelSource = p"),
            Script("ui.panel.lua", "return debug.getinfo(1, 'S').source"),
            Script("ui.panel.lua", "return 'second copy'"),
        };
        Manager.Run(scripts);
        Assert.Equal(1L, Eval("return ranMain"));
        Assert.Equal("@ui.panel", Eval("return panelSource")); // the earlier of two same-named assets

        // Main is already in this environment's table of loaded modules, so its counter stays at 1
        // instead of reaching 2.
        Manager.Run(scripts); // loaded once per environment
        Assert.Equal(1L, Eval("return ranMain"));
    }

    [Fact]
    public void Built_in_resources_are_the_second_source_and_give_the_slashed_module_name()
    {
        Resource("ui/panel.lua", "return debug.getinfo(1, 'S').source");
        // Before Run the list is the empty one from construction.
        Assert.Equal("@ui/panel", Eval("return (require('ui.panel'))"));
        // A miss in the list alone is not logged as an error, because the resources still had the
        // module; the failure log belongs to a miss in both.
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("main", "Lua require failed: main.lua.txt")]   // the list holds Main.lua only: case matters
    [InlineData("a.b", "Lua require failed: a.b.lua.txt")]
    public void A_module_no_source_has_logs_and_raises_the_module_not_found_error(string module, string log)
    {
        var e = Assert.Throws<LuaException>(() => Manager.Run([Script("Main.lua", $"require('{module}')")]));
        Assert.Contains($"module '{module}' not found", e.Message);
        Assert.Contains(log, Errors);
    }

    [Fact]
    public void Entry_module_errors_leave_Run_and_the_next_Run_tries_again()
    {
        var e = Assert.Throws<LuaException>(() => Manager.Run([Script("Main.lua", "error('bad start')")]));
        Assert.Equal("Main:1: bad start", e.Message);
        // A module that raised is not marked as loaded, so the corrected Main runs in the same
        // environment.
        Manager.Run([Script("Main.lua", "started = true")]);
        Assert.Equal(true, Eval("return started"));
        // The new environment is needed here: Main has loaded by now, so another Run in the old
        // one would never reach the broken source.
        var syntax = Assert.Throws<LuaException>(() => { Manager.NewLuaEnv(); Manager.Run([Script("Main.lua", "x = = 1")]); });
        Assert.StartsWith("error loading module 'Main':\n\tMain:1:", syntax.Message);
    }

    [Fact]
    public void NewLuaEnv_gives_a_fresh_environment_with_the_loader_and_Main_runs_again()
    {
        var scripts = new List<TextAsset> { Script("Main.lua", "count = (count or 0) + 1") };
        Manager.Run(scripts);
        var old = Env;
        Manager.NewLuaEnv();
        Assert.True(old.IsDisposed);
        // Globals do not carry over, so the count starts from nil again and the next Run gives 1,
        // not 2.
        Assert.Null(Eval("return count"));
        Manager.Run(scripts);
        Assert.Equal(1L, Eval("return count"));
    }

    [Fact]
    public void A_script_that_replaces_the_environment_finishes_in_the_old_one()
    {
        var old = Env;
        // The script disposes the environment it is running in. Its last line writes a global
        // there and creates a scene object, which outlives the environment and so proves that the
        // line ran.
        Manager.Run([Script("Main.lua", """
            local m = Engine.SceneObject.Find('LuaManager'):GetComponent(Host.LuaManager)
            m:NewLuaEnv()
            stillRunning = Engine.SceneObject('After') ~= nil
            """)]);
        Assert.True(old.IsDisposed);
        Assert.NotSame(old, Env);
        Runtime.Tick(Time.FixedStep);             // the old state closes once its code has returned
        Assert.Null(Eval("return stillRunning"));
        Assert.NotNull(SceneObject.Find("After"));
    }

    [Fact]
    public void Scripts_reach_Run_NewTable_and_luaEnv()
    {
        Manager.Run([Script("Main.lua", "")]);
        Assert.Equal(new object?[] { true, true, 0L, true }, Env.Execute("""
            local m = Engine.SceneObject.Find('LuaManager'):GetComponent(Host.LuaManager)
            local a, b = m:NewTable(), m:NewTable()
            return type(a) == 'table', a ~= b, #a, m.luaEnv ~= nil
            """, "test"));
        // Scripts may read luaEnv but not assign it; the attempt raises an error and leaves the
        // manager's environment in place.
        Assert.Contains("luaEnv is read-only", Assert.Throws<LuaException>(() =>
            Env.Execute("Engine.SceneObject.Find('LuaManager'):GetComponent(Host.LuaManager).luaEnv = 1", "t")).Message);
    }

    [Fact]
    public void Maintenance_ticks_on_the_first_fixed_step_after_each_second_of_game_time()
    {
        // Fetched before any step, so the manager exists from the start of game time and its
        // environment's step count can be followed.
        var env = Env;
        Frames(49);
        Assert.Equal(0, env.StepsTaken);          // 0.98
        Frames(1);
        Assert.Equal(0, env.StepsTaken);          // 1.00: exactly the interval does not tick
        Frames(1);
        Assert.Equal(1, env.StepsTaken);          // 1.02
        Frames(49);
        Assert.Equal(1, env.StepsTaken);          // 2.00
        // Two more steps lead to 2.04, past the second interval, so the count must have reached 2.
        Frames(2);
        Assert.Equal(2, env.StepsTaken);
    }

    [Fact]
    public void A_manager_made_late_ticks_at_its_first_fixed_step()
    {
        Frames(250);                              // game time 5.0
        // The first use of the manager comes only now. If the second were counted from its
        // creation, the step that follows would leave StepsTaken at 0.
        var env = Env;
        Frames(1);
        Assert.Equal(1, env.StepsTaken);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Time.FixedStep);
    }

    [Fact]
    public void Run_without_a_list_is_refused_and_dead_entries_are_skipped()
    {
        Assert.Throws<ArgumentNullException>(() => Manager.Run(null!));
        // The unloaded asset has the same name as the good one and comes earlier, so it would win
        // the search and raise its error if it were not skipped.
        var gone = Script("Main.lua", "error('destroyed asset ran')");
        gone.Unload();
        Manager.Run([null!, gone, Script("Main.lua", "ok = true")]);
        Assert.Equal(true, Eval("return ok"));
    }
}
