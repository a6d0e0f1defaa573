/*
 * Drives components from Lua scripts and from C#, then checks what reached the script and the log.
 * A test builds its objects, assigns Lua callbacks, moves the runtime on with ticks or pointer
 * events, and reads Lua globals back through Eval. Most callbacks append to one global string, so
 * its text is the call order. Set-up order matters: a component added to an active object wakes at
 * once, while on an inactive object it waits for the activation.
 */
using System.Numerics;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;
using Brandolix.Tests.Host.Lua;

namespace Brandolix.Tests.Host.Components;

public sealed class CallbackComponentTests : LuaHostTest
{
    /// <summary>
    /// Quoted names, ready to paste into a Lua table constructor. The first test uses them both to
    /// assign the callbacks and to count them, so the expected 9 must change with this list.
    /// </summary>
    private const string Fields = "'awake', 'start', 'update', 'onDestroy', 'onDisable', 'onEnable', 'lateUpdate', 'fixedUpdate', 'onApplicationQuit'";

    [Fact]
    public void Each_moment_calls_its_callback_and_destroy_leaves_all_nine_assigned()
    {
        // The holder is inactive while the component is added and filled; otherwise awake and
        // onEnable would pass before their functions exist.
        Env.Execute($$"""
            local obj = Engine.SceneObject('Holder')
            obj.active = false
            c = obj:AddComponent(Host.LuaComponent)
            for _, f in ipairs({ {{Fields}} }) do
              c[f] = function() calls = (calls or '') .. f .. ';' end
            end
            holder = obj
            """, "t");
        Env.Execute("holder.active = true", "t");
        Runtime.Tick(Time.FixedStep);
        // Losing focus adds nothing to the expected text; the shutdown after it adds
        // onApplicationQuit.
        Runtime.SetFocus(false);
        Runtime.Shutdown();
        // Destroying does not act at once: the next tick still runs fixedUpdate, update and
        // lateUpdate, and then onDisable and onDestroy follow.
        Env.Execute("holder:Destroy()", "t");
        Runtime.Tick(Time.FixedStep);
        Assert.Equal("awake;onEnable;start;fixedUpdate;update;lateUpdate;onApplicationQuit;fixedUpdate;update;lateUpdate;onDisable;onDestroy;",
            Eval("return calls"));
        // Doubled braces are literal Lua braces in this interpolated string. Lua integers come
        // back as long, hence 9L.
        Assert.Equal(9L, Eval($"local n = 0 for _, f in ipairs({{ {Fields} }}) do if c[f] ~= nil then n = n + 1 end end return n"));
    }

    [Fact]
    public void Callbacks_assigned_after_the_add_are_in_time_for_start_and_nil_clears_and_a_new_one_replaces()
    {
        Env.Execute("""
            c = Engine.SceneObject('Holder'):AddComponent(Host.LuaComponent)
            c.start = function() log = (log or '') .. 'start;' end
            c.update = function() log = (log or '') .. 'a;' end
            """, "t");
        // start waits for the first tick, which is why a function assigned after the add is still
        // in time. The three ticks add "start;a;", then "b;", then nothing.
        Runtime.Tick(Time.FixedStep);
        Env.Execute("c.update = function() log = log .. 'b;' end", "t");
        Runtime.Tick(Time.FixedStep);
        Env.Execute("c.update = nil", "t");
        Runtime.Tick(Time.FixedStep);
        Assert.Equal("start;a;b;", Eval("return log"));
        Assert.Null(Eval("return c.update"));
    }

    [Fact]
    public void A_component_given_a_per_frame_callback_later_is_called_at_its_place_in_the_order()
    {
        // 'first' has no callbacks during the first tick, which logs "second;second late;". Once
        // it has an update it runs ahead of 'second', so the order follows the components and not
        // the time of assignment.
        Env.Execute("""
            first = Engine.SceneObject('First'):AddComponent(Host.LuaComponent)
            second = Engine.SceneObject('Second'):AddComponent(Host.LuaComponent)
            local function note(name) return function() log = (log or '') .. name .. ';' end end
            second.update = note('second')
            second.lateUpdate = note('second late')
            """, "t");
        Runtime.Tick(Time.FixedStep);
        Env.Execute("first.update = function() log = log .. 'first;' end first.fixedUpdate = function() log = log .. 'fixed;' end", "t");
        Runtime.Tick(Time.FixedStep);
        Assert.Equal("second;second late;fixed;first;second;second late;", Eval("return log"));
    }

    [Fact]
    public void A_failing_callback_is_logged_stays_assigned_and_runs_again_next_frame()
    {
        // n goes up before the error is raised, so it counts calls that fail: two frames give n =
        // 2 and the errors "tick 1" and "tick 2".
        Env.Execute("""
            c = Engine.SceneObject('Holder'):AddComponent(Host.LuaComponent)
            c.update = function() n = (n or 0) + 1 error('tick ' .. n) end
            """, "t");
        Runtime.RunFrames(2);
        Assert.Equal(2L, Eval("return n"));
        Assert.Equal(2, Errors.Count(e => e.Contains("tick")));
    }

    /// <summary>A slider with drag callbacks under a full-screen canvas.</summary>
    private SceneObject Slider()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        var obj = new SceneObject("Volume", ui: true) { Parent = canvas };
        // The width sets the value a drag ends on: 60 units from the left edge is 60 / 200 = 0.3.
        obj.RectTransform!.SizeDelta = new Vector2(200, 20);
        obj.AddComponent<Slider>();
        obj.AddComponent<SliderEvent>();
        Env.Globals.Set("slider", obj);
        return obj;
    }

    [Fact]
    public void A_drag_through_the_pointer_logs_begin_and_end_and_calls_the_three_callbacks()
    {
        var obj = Slider();
        Env.Execute("""
            local e = slider:GetComponent(Host.SliderEvent)
            e.OnStartDragCallback = function() got = (got or '') .. 'begin;' end
            e.OnDragCallback = function() got = got .. 'drag;' end
            e.OnEndDragCallback = function() got = got .. 'end;' end
            """, "t");
        var r = obj.RectTransform!.ScreenRect;
        var y = r.Y + r.Height / 2;
        var pointer = Runtime.Pointer;
        // The first move, from 10 to 30, raises both begin and drag; the second raises another
        // drag, and the release raises end.
        pointer.Down(new Vector2(r.X + 10, y));
        pointer.Move(new Vector2(r.X + 30, y));
        pointer.Move(new Vector2(r.X + 60, y));
        pointer.Up(new Vector2(r.X + 60, y));
        Runtime.Tick(Time.FixedStep);

        Assert.Equal("begin;drag;drag;end;", Eval("return got"));
        Assert.Equal(["移动开始", "移动结束"], Logs.Entries.Select(e => e.Text));
        Assert.All(Logs.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
        Assert.Equal(0.3f, obj.GetComponent<Slider>()!.Value, 3);   // the slider itself still follows the drag
    }

    [Fact]
    public void Without_callbacks_a_drag_still_logs_and_a_script_may_call_the_handlers_with_nil()
    {
        var obj = Slider();
        var r = obj.RectTransform!.ScreenRect;
        var y = r.Y + r.Height / 2;
        Runtime.Pointer.Down(new Vector2(r.X + 10, y));
        Runtime.Pointer.Move(new Vector2(r.X + 40, y));
        Runtime.Pointer.Move(new Vector2(r.X + 50, y));
        Runtime.Pointer.Up(new Vector2(r.X + 50, y));
        Runtime.Tick(Time.FixedStep);
        Assert.Equal(["移动开始", "移动结束"], Logs.Entries.Select(e => e.Text));

        // OnEndDragCallback stays unset, so these direct calls cover set and unset callbacks as
        // well as a nil event argument.
        Env.Execute("""
            local e = slider:GetComponent(Host.SliderEvent)
            e.OnStartDragCallback = function() began = true end
            e.OnDragCallback = function() moved = true end
            e:OnBeginDrag(nil)
            e:OnDrag(nil)
            e:OnEndDrag(nil)
            """, "t");
        Assert.Equal(new object?[] { true, true }, Env.Execute("return began, moved", "t"));
        // The log is not cleared in between: the first pair comes from the pointer, the second
        // from the direct calls.
        Assert.Equal(["移动开始", "移动结束", "移动开始", "移动结束"], Logs.Entries.Select(e => e.Text));
        var made = Env.Execute("local e = Host.SliderEvent() return e.OnDragCallback", "t");
        Assert.Null(made[0]);
    }

    [Fact]
    public void The_version_label_shows_the_package_version_once_and_an_object_without_text_gets_nothing()
    {
        // Kept inactive until App.Version is set, so that the component reads the value given
        // below.
        var obj = new SceneObject("Version", ui: true) { Active = false };
        var text = obj.AddComponent<Text>();
        obj.AddComponent<GameVersion>();
        // GameVersion has no Text beside it here; the check for no errors at the end covers this
        // object.
        var bare = new SceneObject("Bare");
        bare.AddComponent<Slider>();
        bare.AddComponent<GameVersion>();
        App.Version = "2.5.1";
        obj.Active = true;
        Runtime.Tick(Time.FixedStep);
        Assert.Equal("2.5.1", text.Value);
        // The version was read once, so a later change must not reach the label.
        App.Version = "3.0.0";
        Runtime.Tick(Time.FixedStep);
        Assert.Equal("2.5.1", text.Value);
        Assert.Empty(Errors);
        Assert.Equal(true, Eval("return Host.GameVersion() ~= nil and Host.LuaComponent() ~= nil"));
    }
}
