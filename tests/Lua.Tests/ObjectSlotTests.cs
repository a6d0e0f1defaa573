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
}
