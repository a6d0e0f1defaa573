using Brandolix.Lua;
using Brandolix.Lua.Interop;

namespace Brandolix.Tests.Lua;

public sealed class ObjectSlotTests
{
    [Fact]
    public void Each_environment_holds_its_own_slots_and_closing_it_gives_every_one_back()
    {
        int before = ObjectSlots.LiveCount;
        var shared = new Counter(7);
        var a = new LuaEnvironment();
        var b = new LuaEnvironment();
        try
        {
            a.Globals.Set("shared", shared);
            a.Execute("kept = {} for i = 1, 10 do kept[i] = Tests.Lua.Counter(i) end", "c");
            // Made by a finalizer while the state closes: Lua runs no finalizer of its own, so only
            // the environment can give that slot back.
            a.Execute("setmetatable({}, { __gc = function() lastWords = Tests.Lua.Counter(1) end })", "c");
            b.Globals.Set("shared", shared);
            Assert.Equal(11, a.Slots.Count);
            Assert.Equal(1, b.Slots.Count);
            Assert.NotEqual(ObjectSlots.SlotOf(a.Slots, shared), ObjectSlots.SlotOf(b.Slots, shared));

            a.Dispose();
            Assert.Equal(0, a.Slots.Count);
            Assert.Equal(before + 1, ObjectSlots.LiveCount);
            Assert.Equal(7L, b.Execute("return shared.Value", "c").Single());
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
        Assert.Equal(before, ObjectSlots.LiveCount);
    }

    [Fact]
    public void An_engine_object_held_by_two_environments_is_one_userdata_in_each()
    {
        var asset = new Brandolix.Engine.TextAsset("shared", "x");
        var a = new LuaEnvironment();
        var b = new LuaEnvironment();
        try
        {
            foreach (var env in new[] { a, b })
            {
                env.Globals.Set("first", asset);
                env.Globals.Set("second", asset);
                Assert.Equal(true, env.Execute("return rawequal(first, second)", "c").Single());
                Assert.Equal(1, env.Slots.Count);
            }
            Assert.NotEqual(ObjectSlots.SlotOf(a.Slots, asset), ObjectSlots.SlotOf(b.Slots, asset));

            a.Dispose();
            b.Globals.Set("third", asset);
            Assert.Equal(true, b.Execute("return rawequal(first, third)", "c").Single());
            Assert.Equal(1, b.Slots.Count);
            using var c = new LuaEnvironment();
            c.Globals.Set("first", asset);
            c.Globals.Set("second", asset);
            Assert.Equal(true, c.Execute("return rawequal(first, second)", "c").Single());
            Assert.Equal(1, c.Slots.Count);
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
    }

    /// <summary>
    /// A slot lives while Lua holds its userdata: the maintenance step gives back the slots of
    /// userdata that a completed collection cycle collected, and keeps those still held (with the
    /// same userdata, so identity holds).
    /// </summary>
    [Fact]
    public void The_maintenance_step_gives_back_the_slots_of_collected_userdata_once_a_cycle_has_ended()
    {
        using var env = new LuaEnvironment();
        var kept = new Counter(1);
        env.Globals.Set("kept", kept);
        env.Execute("keptBefore = kept for i = 1, 200 do local c = Tests.Lua.Counter(i) end", "c");
        Assert.Equal(201, env.Slots.Count);
        env.Execute("for i = 1, 2000 do local t = { i } end collectgarbage('collect')", "c"); // a whole cycle
        for (int i = 0; i < 20 && env.Slots.Count > 1; i++) env.Step();
        Assert.Equal(1, env.Slots.Count);
        env.Globals.Set("again", kept);
        Assert.Equal(true, env.Execute("return rawequal(again, keptBefore)", "c").Single());
    }

    /// <summary>
    /// A userdata kept alive by a script's finalizer outlives its entry in the identity cache, and
    /// so its slot; it then finds no object, never the object that gets the slot next.
    /// </summary>
    [Fact]
    public void A_userdata_that_outlived_its_slot_finds_no_object()
    {
        using var env = new LuaEnvironment();
        env.Execute("""
            local holder = setmetatable({ c = Tests.Lua.Counter(5) }, { __gc = function(t) survivor = t.c end })
            holder = nil
            """, "c");
        env.Collect(); // the finalizer runs and keeps the userdata
        env.Collect(); // its slot is given back
        env.Execute("fresh = {} for i = 1, 50 do fresh[i] = Tests.Lua.Counter(100 + i) end", "c");
        var result = env.Execute("return survivor ~= nil, pcall(function() return survivor.Value end)", "c");
        Assert.Equal(true, result[0]);
        Assert.Equal(false, result[1]);
    }
}
