/*
 * Runs short Lua snippets against bound C# types under Tests.Lua and checks what crosses the
 * border in each direction. Arguments choose an overload by their Lua types, results come back as
 * Lua values or as host objects, and C# failures surface as LuaException with the script's
 * position. Each test has its own LuaEnvironment and goes through Eval for one result, Error for a
 * message, or Execute for several results. Whole numbers come back as long and fractional ones as
 * double, so the expected literals carry an L or a decimal point.
 */
using Brandolix.Lua;

namespace Brandolix.Tests.Lua;

/// <summary>The generated bindings, exercised through Lua code.</summary>
public sealed class BindingTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Takes the first result only; null means either that the snippet returned nil or that it
    /// returned nothing.
    /// </summary>
    private object? Eval(string code) => _env.Execute(code, "test").FirstOrDefault();

    /// <summary>
    /// The chunk name "test" is what puts "test:1:" at the front of the expected messages.
    /// </summary>
    private string Error(string code) => Assert.Throws<LuaException>(() => _env.Execute(code, "test")).Message;

    /// <summary>
    /// The cases show several rules. Add picks its overload by argument type, so 1.5 + 2 gives the
    /// double 4.0 although the sum is whole. Sum takes loose arguments, a table or none. Missing
    /// members, such as Shout where only shout is bound, read as nil and raise no error.
    /// </summary>
    [Theory]
    [InlineData("return Tests.Lua.Calc.IsSum(1, 2, 3)", true)]
    [InlineData("return Tests.Lua.Calc.Add(1, 2)", 3L)]
    [InlineData("return Tests.Lua.Calc.Add(1.5, 2)", 4.0)]
    [InlineData("return Tests.Lua.Calc.Add('a', 'b')", "ab")]
    [InlineData("return Tests.Lua.Calc.Sum()", 0L)]
    [InlineData("return Tests.Lua.Calc.Sum(1, 2, 3)", 6L)]
    [InlineData("return Tests.Lua.Calc.Sum({4, 5})", 9L)]
    [InlineData("return Tests.Lua.Calc.Greet()", "hi you")]
    [InlineData("return Tests.Lua.Calc.Greet('bo', 2)", "hi bohi bo")]
    [InlineData("return Tests.Lua.Calc.shout('x')", "X")]
    [InlineData("return Tests.Lua.Calc.Shout", null)]
    [InlineData("return Tests.Lua.Calc.Hidden", null)]
    [InlineData("return Tests.Lua.Calc.Version", "1.0")]
    [InlineData("Tests.Lua.Calc.Counter = 7 return Tests.Lua.Calc.Counter", 7L)]
    [InlineData("return Tests.Lua.Calc.Next(1)", 2L)]
    [InlineData("return Tests.Lua.Color.Green", 2L)]
    [InlineData("return Tests.Lua.Calc.Reverse('abc')", "cba")]
    [InlineData("return tostring(Tests.Lua.Calc.Money(Tests.Lua.Calc.Money(1.25)))", "5.00")]
    [InlineData("return Tests.Lua.Calc.MaybeDouble(4)", 8L)]
    [InlineData("return Tests.Lua.Calc.MaybeDouble(nil)", null)]
    [InlineData("return Tests.Lua.Calc.TypeName(Tests.Lua.Counter)", "Counter")]
    [InlineData("return Tests.Lua.Calc.CallBack(function(x) return x * 10 end, 4)", 40L)]
    public void Static_members(string code, object? expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Ref_and_out_parameters_come_back_as_extra_results()
    {
        // The method's own result comes first and the parameter's final value after it. TryHalve
        // is given a value for that parameter, whereas Split gets just the text and still returns
        // both parts.
        Assert.Equal(new object?[] { true, 5L }, _env.Execute("return Tests.Lua.Calc.TryHalve(10, 0)", "t"));
        Assert.Equal(new object?[] { false, 0L }, _env.Execute("return Tests.Lua.Calc.TryHalve(3, 0)", "t"));
        Assert.Equal(new object?[] { "a", "bc" }, _env.Execute("return Tests.Lua.Calc.Split('abc')", "t"));
    }

    /// <summary>
    /// An integer parameter refuses 3.5 for its fraction and 2^40 for its size, not only text.
    /// c.Add(5) with a dot passes 5 as the object itself, so it is reported as wrong arguments.
    /// Messages from C# exceptions and from errors inside a callback both arrive with a single
    /// position in front.
    /// </summary>
    [Theory]
    [InlineData("Tests.Lua.Calc.Add(1)", "test:1: invalid arguments to Calc.Add!")]
    [InlineData("Tests.Lua.Calc.Add(1, {})", "test:1: invalid arguments to Calc.Add!")]
    [InlineData("Tests.Lua.Calc.IsSum(1, 2, 'x')", "test:1: invalid arguments to Calc.IsSum!")]
    [InlineData("Tests.Lua.Calc.IsSum(1, 2, 3.5)", "test:1: invalid arguments to Calc.IsSum!")]
    [InlineData("Tests.Lua.Calc.IsSum(1, 2, 2^40)", "test:1: invalid arguments to Calc.IsSum!")]
    [InlineData("Tests.Lua.Calc.Fail('broken')", "test:1: broken")]
    [InlineData("Tests.Lua.Calc()", "test:1: Calc does not have a constructor!")]
    [InlineData("Tests.Lua.Sealed()", "test:1: Sealed does not have a constructor!")]
    [InlineData("Tests.Lua.IShape()", "test:1: IShape does not have a constructor!")]
    [InlineData("Tests.Lua.Color()", "test:1: Color does not have a constructor!")]
    [InlineData("Tests.Lua.Calc.Version = 'x'", "test:1: Calc.Version is read-only")]
    [InlineData("local c = Tests.Lua.Counter() c.Twice = 1", "test:1: Counter.Twice is read-only")]
    [InlineData("local c = Tests.Lua.Counter() c.Limit = 1", "test:1: Counter.Limit is read-only")]
    [InlineData("local c = Tests.Lua.Counter() c.nope = 1", "test:1: Counter has no member 'nope'")]
    [InlineData("local c = Tests.Lua.Counter() c.Value = 'x'", "test:1: invalid arguments to Counter.Value!")]
    [InlineData("local c = Tests.Lua.Counter() c.Add(5)", "test:1: invalid arguments to Counter.Add!")]
    [InlineData("Tests.Lua.Calc.CallBack(function(x) error('inner') end, 1)", "test:1: inner")]
    public void Failures_raise_lua_errors_at_the_calling_line(string code, string expected) => Assert.Equal(expected, Error(code));

    [Fact]
    public void Instances_construct_with_overloads_and_expose_members()
    {
        // The chain s:Add(2):Bump() works only if Add returns the counter, and it mixes inherited
        // and own members on one SpecialCounter. Twice is computed from the value: 5 gives 10 and
        // 6 gives 12.
        Assert.Equal(new object?[] { 0L, 5L, "x", 10L, 12L, 1006L },
            _env.Execute("""
                local a, b = Tests.Lua.Counter(), Tests.Lua.Counter(5)
                b.Label = 'x'
                local s = Tests.Lua.SpecialCounter()
                s.Value = 3
                s:Add(2):Bump()
                return a.Value, b.Value, b.Label, b.Twice, Tests.Lua.Counter(6).Twice, s:Extra()
                """, "t"));
        Assert.Equal("part", Eval("return Tests.Lua.Counter.Part().name"));
        Assert.Equal(100L, Eval("return Tests.Lua.Counter.Shared.Value"));
        Assert.Equal("hello", Eval("return Tests.Lua.Sealed.Make():Hello()"));
        Assert.Equal(4.0, Eval("return Tests.Lua.Square(2):Area()"));
    }

    [Fact]
    public void Objects_keep_identity_so_equality_and_table_keys_work()
    {
        // A host object must come back as the same Lua value each time it crosses, otherwise the
        // table lookup by c.Other would miss. The last comparison shows that two new counters
        // differ, so equality goes by identity and not by content.
        Assert.Equal(true, Eval("""
            local c = Tests.Lua.Counter()
            c.Other = c
            local t = { [c] = 'yes' }
            return c.Other == c and t[c.Other] == 'yes' and Tests.Lua.Counter.Shared == Tests.Lua.Counter.Shared
                and Tests.Lua.Counter() ~= Tests.Lua.Counter()
            """));
    }

    [Fact]
    public void Destroyed_engine_objects_count_as_nil()
    {
        // After Kill the variable t still holds a host object, which plain Lua never treats as
        // equal to nil, so the script has to ask Engine.IsNull. Reading the same object again
        // through a property or a method does give nil.
        Assert.Equal(new object?[] { false, true, true, true, true },
            _env.Execute("""
                local t = Tests.Lua.Thing('a')
                Tests.Lua.Thing.Last = t
                local before = Engine.IsNull(t)
                t:Kill()
                return before, Engine.IsNull(t), Tests.Lua.Thing.Last == nil, Tests.Lua.Thing.Same(t) == nil, Engine.IsNull(nil)
                """, "t"));
    }

    [Fact]
    public void Callback_fields_and_parameters_take_lua_functions()
    {
        // Two calls of Add fire the callback twice. Reading OnChanged back gives the very function
        // that was stored, so a script can compare it with its own.
        Assert.Equal(new object?[] { 2L, true, 1L }, _env.Execute("""
            local c = Tests.Lua.Counter()
            local calls = 0
            local f = function() calls = calls + 1 end
            c.OnChanged = f
            c:Add(1):Add(1)
            local later = 0
            Tests.Lua.Calc.CallLater(function() later = later + 1 end)
            Tests.Lua.Calc.RunLater()
            return calls, c.OnChanged == f, later
            """, "t"));
        // CallLater only keeps the function; the error arises when RunLater calls it and still
        // reaches the script as a normal Lua error.
        Assert.Equal("test:1: late", Error("Tests.Lua.Calc.CallLater(function() error('late') end) Tests.Lua.Calc.RunLater()"));
    }

    [Fact]
    public void Lists_and_maps_are_host_objects_indexed_like_csharp()
    {
        // Indexes start at 0 as in C#, also when walking with pairs, unlike Lua tables. A plain
        // Lua table such as {1, 2, 3, 4} is accepted where C# expects a list.
        Assert.Equal(new object?[] { 3L, "a", "c", 2L, "0=a,1=b,2=c,", 10L },
            _env.Execute("""
                local w = Tests.Lua.Calc.Words('a b c')
                local s = ''
                for i, v in pairs(w) do s = s .. i .. '=' .. v .. ',' end
                local m = Tests.Lua.Calc.Counts('x y x')
                return w.Count, w[0], w[2], m['x'], s, Tests.Lua.Calc.Total({1, 2, 3, 4})
                """, "t"));
        // Both # and Count give the size. After Add there are four words with "z" at index 3, and
        // the map holds x and q, so Count - 1 is 1.
        Assert.Equal(new object?[] { 4L, "z", true, 1L, 3L },
            _env.Execute("""
                local w = Tests.Lua.Calc.Words('a b c')
                w:Add('z')
                local m = Tests.Lua.Calc.Counts('x')
                m['q'] = 3
                return #w, w[3], m:ContainsKey('q'), m.Count - 1, m['q']
                """, "t"));
        // Element types are checked on writing, so a number is refused in a list of words, and an
        // index past the end raises an error where a Lua table would give nil.
        Assert.Contains("invalid arguments", Error("Tests.Lua.Calc.Words('a')[0] = 5"));
        Assert.Contains("out of range", Error("return Tests.Lua.Calc.Words('a')[3]"));
    }

    [Fact]
    public void Decimals_are_host_values_that_keep_their_digits()
    {
        // Money doubles its argument, so a is 0.10 and b is 0.20. Their sum prints as 0.30 with
        // both digits, where binary doubles would give 0.30000000000000004; adding the Lua number
        // 0.0 must not turn it into a double. ToNumber is the explicit way out to a Lua number.
        Assert.Equal(new object?[] { true, true, "0.30", true, 2.5 }, _env.Execute("""
            local a, b = Tests.Lua.Calc.Money(0.05), Tests.Lua.Calc.Money(0.1)
            return a == Tests.Lua.Calc.Money(0.05), a < b, tostring(a + b + 0.0),
                   -a == Tests.Lua.Calc.Money(-0.05), Tests.Lua.Calc.Money(1.25):ToNumber()
            """, "t"));
    }

    [Fact]
    public void Extension_methods_of_visible_static_classes_are_methods_of_the_extended_values()
    {
        // The same method is reached as t:IsGone() and as a static call on its class. It also runs
        // on a killed object, so the call does not treat t as nil.
        Assert.Equal(new object?[] { false, true, true }, _env.Execute(
            "local t = Tests.Lua.Thing('x') local before = t:IsGone() t:Kill() return before, t:IsGone(), Tests.Lua.ThingExtensions.IsGone(t)", "t"));
    }

    [Fact]
    public void Structs_are_host_values_that_methods_can_change()
    {
        // Move changes the struct held in p itself: the sum goes from 1 + 3 = 4 to 7. Had the call
        // worked on a copy, the second sum would still be 4.
        Assert.Equal(new object?[] { 4L, 7L },
            _env.Execute("local p = Tests.Lua.Point() p.X = 1 p.Y = 3 local s = p:Sum() p:Move(3) return s, p:Sum()", "t"));
    }
}
