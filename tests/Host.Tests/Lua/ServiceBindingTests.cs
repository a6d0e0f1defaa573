/*
 * Drives the analytics adapter and several host classes from Lua, then checks what reached the
 * service record or the script's globals. Callbacks and delayed calls arrive only while frames
 * run, so the tests advance the runtime between starting something and looking at its result.
 */
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Services;

namespace Brandolix.Tests.Host.Lua;

/// <summary>The analytics adapter and the boot classes as scripts see them.</summary>
public sealed class ServiceBindingTests : LuaHostTest
{
    /// <summary>
    /// Runs after the base constructor, so the package folder is already set when the settings are
    /// loaded.
    /// </summary>
    public ServiceBindingTests()
    {
        App.LoadSettings(PersistentPath);
    }

    [Fact]
    public void Scripts_initialise_analytics_with_a_callback_and_send_events_in_both_forms()
    {
        Env.Execute("""
            Host.Firebaseutil()
            Host.Firebaseutil.InitFireBase(function(code) ready = code end)
            """, "t");
        // InitFireBase answers through its callback later, so frames must pass before ready has a
        // value.
        Runtime.RunFrames(3);
        Assert.Equal(1L, Eval("return ready"));
        Assert.Equal(true, Eval("return Host.Firebaseutil.stFireApp ~= nil"));
        Env.Execute("""
            Host.Firebaseutil.SendFirebase('opened')
            Host.Firebaseutil.SendFirebase('scored', Services.AnalyticsParameter('points', 12), Services.AnalyticsParameter('mode', 'fast'))
            Host.Firebaseutil.SendAdjustEnvent('tok', 1.5, 'EUR', '')
            """, "t");
        // Only the two SendFirebase calls leave records of kind "event"; the SendAdjustEnvent call
        // adds none to this list.
        var events = ServiceRecord.Read(DesktopAnalytics.File).Where(r => r.GetProperty("kind").GetString() == "event").ToList();
        Assert.Equal(["opened", "scored"], events.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(12, events[1].GetProperty("parameters").GetProperty("points").GetInt64());
        var e = Assert.Throws<Brandolix.Lua.LuaException>(() => Env.Execute("Host.Firebaseutil.SendFirebase(1, {})", "t"));
        Assert.Equal("t:1: invalid arguments to Firebaseutil.SendFirebase!", e.Message);
    }

    [Fact]
    public void Scripts_start_a_delayed_call_on_any_component_and_read_the_shipped_list_model()
    {
        // The list starts empty, accepts a Lua table as its new value and is then indexed from 0,
        // as in C#.
        Assert.Equal(new object?[] { 0L, "a" }, Env.Execute("""
            local info = Host.AbFilesInfo()
            local n = info.files.Count
            info.files = { 'a' }
            return n, info.files[0]
            """, "t"));
        // The routine is made by one component and started by another on a different object, so it
        // must not depend on its maker to run it.
        Env.Execute("""
            local holder = Engine.SceneObject('Holder')
            local main = holder:AddComponent(Host.Main)
            local other = Engine.SceneObject('Other'):AddComponent(Host.LuaBehaviour)
            other:StartRoutine(main:DelayToInvokeDo(function() called = (called or 0) + 1 end, 1.5))
            """, "t");
        // The 1.5 second delay must still be pending after 74 frames and over after 84. The margin
        // avoids pinning the exact frame, and the count of 1 shows that the call does not repeat.
        Runtime.RunFrames(74);
        Assert.Null(Eval("return called"));
        Runtime.RunFrames(10);
        Assert.Equal(1L, Eval("return called"));
        Assert.Equal("t:1: AASManager does not have a constructor!",
            Assert.Throws<Brandolix.Lua.LuaException>(() => Env.Execute("Host.AASManager()", "t")).Message);
    }
}
