/*
 * Runs small Lua chunks against the script-facing engine API and checks the results on the .NET
 * side. Env.Execute runs a chunk under a name such as "t", which then opens its error messages,
 * and Eval reads back a single value. Globals set in one chunk stay for the next, so a test can
 * act in Lua, advance the engine with Runtime.Tick or Runtime.RunFrames, and look again.
 * Destruction and routines need that step, because they finish inside a frame and not inside the
 * call.
 */
using Brandolix.Engine;
using Brandolix.Host;

namespace Brandolix.Tests.Host.Lua;

/// <summary>The script-facing engine API, used the way a game's scripts use it.</summary>
public sealed class EngineApiTests : LuaHostTest
{
    [Fact]
    public void Scripts_make_and_arrange_scene_objects()
    {
        // The nine values follow the script's order. With the root inactive the child keeps its
        // own active flag (true), its activeInHierarchy turns false and Find does not return it;
        // once the root is active again, Find hands back the same object. Two objects with the
        // same empty name still compare as different.
        Assert.Equal(new object?[] { "Root", true, false, false, true, true, true, true, "Renamed" }, Env.Execute("""
            local root = Engine.SceneObject('Root')
            local child = Engine.SceneObject('Child')
            child.parent = root
            root.active = false
            local r = { root.name, child.active, child.activeInHierarchy, Engine.SceneObject.Find('Child') ~= nil }
            root.active = true
            r[#r + 1] = Engine.SceneObject.Find('Child') == child
            r[#r + 1] = child.parent == root and child.transform ~= nil
            r[#r + 1] = child.transform.sceneObject == child
            r[#r + 1] = Engine.SceneObject('') ~= Engine.SceneObject('')
            child.name = 'Renamed'
            r[#r + 1] = child.name
            return table.unpack(r)
            """, "t"));
    }

    [Fact]
    public void Components_are_added_and_found_by_class_table_and_destroyed_objects_read_as_nil()
    {
        Env.Execute("""
            go = Engine.SceneObject('Holder')
            b = go:AddComponent(Host.LuaBehaviour)
            found = go:GetComponent(Host.LuaBehaviour) == b and b.sceneObject == go and b.enabled
            b.enabled = false
            go:Destroy()
            """, "t");
        // Destroy has been called, yet the component can still be read here, before the next tick.
        Assert.Equal(true, Eval("return found and not b.enabled"));
        // The tick carries out the destruction. After it Find returns nil and both held references
        // count as null, the component along with its holder.
        Runtime.Tick(Time.FixedStep);
        Assert.Equal(new object?[] { true, true, true }, Env.Execute(
            "return Engine.IsNull(go), Engine.SceneObject.Find('Holder') == nil, Engine.IsNull(b)", "t"));
    }

    [Fact]
    public void Text_assets_time_log_print_and_quit()
    {
        // Five frames of 0.02 s put the clock at 0.1 s, the time expected below. They run before
        // the script halves timeScale, so the scale does not touch that sum.
        Runtime.RunFrames(5);
        Env.Execute("""
            local a = Engine.TextAsset('Note.lua', 'return 1')
            Engine.Log.Info('info ' .. a.name .. ' ' .. a.text)
            Engine.Log.Warning('careful')
            Engine.Log.Error('bad')
            print('printed', 2)
            Engine.Time.timeScale = 0.5
            _G.t = { Engine.Time.time, Engine.Time.deltaTime, Engine.Time.timeScale }
            Engine.App.Quit()
            """, "t");
        // The whole log is compared, so an extra entry would fail the test too. print logs at Info
        // level and joins its arguments with a tab.
        Assert.Equal(
            [(LogLevel.Info, "info Note.lua return 1"), (LogLevel.Warning, "careful"), (LogLevel.Error, "bad"), (LogLevel.Info, "printed\t2")],
            Logs.Entries.Select(e => (e.Level, e.Text)));
        var t = Env.Execute("return t[1], t[2], t[3]", "t").Select(v => (double)v!).ToArray();
        Assert.Equal(0.1, t[0], 1e-5);
        Assert.Equal(0.02, t[1], 1e-6);
        Assert.Equal(0.5, t[2]);
        Assert.True(Runtime.IsQuitRequested);
        Assert.Equal(0.5f, Time.Scale);
        // Time.Scale is static and outlives the test, so it goes back to 1 for whatever runs next.
        Time.Scale = 1;
    }

    [Fact]
    public void Injections_are_made_and_set_from_scripts()
    {
        // Reading b.luaObject binds the script, so injections and luaScript have to be set before
        // it. The Lua table { inj } becomes a .NET collection, hence the zero-based
        // b.injections[0].
        Assert.Equal(new object?[] { "door", "Door", true }, Env.Execute("""
            local inj = Host.LuaBehaviour.Injection()
            inj.key = 'door'
            inj.value = Engine.SceneObject('Door')
            local b = Engine.SceneObject('Holder'):AddComponent(Host.LuaBehaviour)
            b.injections = { inj }
            b.luaScript = Engine.TextAsset('Holder.lua', 'return {}')
            local t = b.luaObject
            return b.injections[0].key, t.door.name, t.super == b
            """, "t"));
    }

    [Fact]
    public void Wrong_arguments_and_nil_objects_name_the_member()
    {
        // Three different refusals follow: nil gets as far as the method's own null check, 'x'
        // does not fit the argument GetChild takes, and Time has no constructor to call. The
        // messages start with the chunk name and line.
        var e = Assert.Throws<Brandolix.Lua.LuaException>(() => Env.Execute("Engine.SceneObject('A'):AddComponent(nil)", "t"));
        Assert.Equal("t:1: Value cannot be null. (Parameter 'type')", e.Message);
        e = Assert.Throws<Brandolix.Lua.LuaException>(() => Env.Execute("Engine.SceneObject('A'):GetChild('x')", "t"));
        Assert.Equal("t:1: invalid arguments to SceneObject.GetChild!", e.Message);
        e = Assert.Throws<Brandolix.Lua.LuaException>(() => Env.Execute("Engine.Time()", "t"));
        Assert.Equal("t:1: Time does not have a constructor!", e.Message);
    }

    [Fact]
    public void Text_alignment_takes_the_names_scene_files_take_and_numbers()
    {
        Env.Execute("label = Engine.SceneObject('Label', true):AddComponent(Engine.Text)", "t");
        // The order matters: a name's index is its expected numeric value, from TopLeft = 0
        // through Center = 4 to BottomRight = 8.
        string[] names = ["TopLeft", "Top", "TopRight", "Left", "Center", "Right", "BottomLeft", "Bottom", "BottomRight"];
        for (int i = 0; i < names.Length; i++)
        {
            // The name goes in as a string, but the property reads back as a Lua integer, which
            // reaches .NET as long.
            Assert.Equal((long)i, Eval($"label.alignment = '{names[i]}' return label.alignment"));
            Assert.Equal((long)i, Eval($"label.alignment = '{names[i].ToLowerInvariant()}' return label.alignment"));
            Assert.Equal((long)i, Eval($"return Engine.TextAlignment.{names[i]}"));
        }
        Assert.Equal(3L, Eval("label.alignment = 3 return label.alignment"));
        // Enum.Parse would take 'Left, Top' and '3', so the setter has to be stricter than that.
        // The number 3 is accepted just above; the string '3' is not.
        foreach (string wrong in (string[])["'MiddleLeft'", "'Left, Top'", "''", "'3'"])
        {
            var e = Assert.Throws<Brandolix.Lua.LuaException>(() => Env.Execute($"label.alignment = {wrong}", "t"));
            Assert.Equal("t:1: invalid arguments to Text.alignment!", e.Message);
        }
    }

    [Fact]
    public void Scripts_make_ui_elements_and_their_errors_summarise_to_the_lua_text()
    {
        Env.Execute("""
            local button = Engine.SceneObject('Button', true)
            ui = button.rectTransform ~= nil and Engine.SceneObject('Plain').rectTransform == nil
            button:AddComponent(Engine.Panel)
            local b = button:AddComponent(Engine.Button)
            b.onClick:AddListener(function() local counter = nil; counter.text = 'x' end)
            b:Click()
            b:StartRoutine(function()
              coroutine.yield()
              error('late')
            end)
            """, "Main");
        // The routine gets past its yield during these frames, so its error is logged second,
        // after the one that Click raised straight away.
        Runtime.RunFrames(2);

        Assert.Equal(true, Eval("return ui"));
        var errors = Logs.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Equal("LuaException: Main:5: attempt to index a nil value (local 'counter')", errors[0].Summary);
        Assert.Contains("   at ", errors[0].Text); // the log file keeps the .NET stack
        // The routine's error carries a Lua traceback, so its summary runs over several lines but
        // still holds no .NET frame.
        Assert.StartsWith("LuaException: Main:9: late\nstack traceback:\n", errors[1].Summary);
        Assert.Contains("Main:9: in function <Main:7>", errors[1].Summary);
        Assert.DoesNotContain("   at ", errors[1].Summary);
        Assert.Equal("Brandolix.Lua.LuaException", errors[1].ExceptionType);
    }
}
