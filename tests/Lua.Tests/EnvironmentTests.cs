/*
 * Checks how a LuaEnvironment runs chunks: the values it hands back, the text of its errors,
 * chunks run against a separate environment table, the refusal of bytecode and where print output
 * goes. xUnit builds a new instance for each test and disposes it afterwards, so Lua globals do
 * not carry over between tests.
 */
using Brandolix.Engine;
using Brandolix.Lua;

namespace Brandolix.Tests.Lua;

public sealed class EnvironmentTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Execute_returns_results_in_order()
    {
        var r = _env.Execute("return 1, 2.5, 'x', true, nil", "c");
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, r);
    }

    [Fact]
    public void Syntax_and_runtime_errors_carry_the_lua_text_with_the_chunk_name()
    {
        var e1 = Assert.Throws<LuaException>(() => _env.Execute("return +", "Hero.lua.txt"));
        Assert.StartsWith("Hero.lua.txt:1:", e1.Message);
        var e2 = Assert.Throws<LuaException>(() => _env.Execute("\nerror('boom')", "Hero.lua.txt"));
        Assert.Equal("Hero.lua.txt:2: boom", e2.Message);
        var e3 = Assert.Throws<LuaException>(() => _env.Execute("error({})", "c"));
        Assert.StartsWith("table: ", e3.Message);
        // The __tostring handler itself raises, so the message falls back to a fixed text that
        // gives the value's type.
        var e4 = Assert.Throws<LuaException>(() => _env.Execute("error(setmetatable({}, {__tostring = function() error('x') end}))", "c"));
        Assert.Equal("(error object is a table value)", e4.Message);
        Assert.Equal(0, KeraLuaTop());
    }

    [Fact]
    public void Environment_table_receives_the_chunks_globals_and_reads_through_its_metatable()
    {
        using var env = _env.NewTable();
        using var meta = _env.NewTable();
        meta.Set("__index", _env.Globals);
        env.SetMetatable(meta);
        // Writes land in env because __index serves reads alone; tostring is absent there and is
        // found through it in the globals.
        _env.Execute("x = 5; y = tostring(x)", "c", env);
        Assert.Equal(5L, env["x"]);
        Assert.Equal("5", env["y"]);
        Assert.Null(_env.Globals["x"]);
    }

    [Fact]
    public void A_chunk_in_an_environment_table_keeps_its_name_and_lines_in_error_texts()
    {
        using var env = _env.NewTable();
        Assert.StartsWith("ui/panel.lua:1:", Assert.Throws<LuaException>(() => _env.Execute("return +", "ui/panel.lua", env)).Message);
        Assert.Equal("ui/panel.lua:2: attempt to index a nil value (local 't')",
            Assert.Throws<LuaException>(() => _env.Execute("local t\nt.x = 1", "ui/panel.lua", env)).Message);
        Assert.Equal(0, KeraLuaTop());
    }

    [Fact]
    public void Binary_chunks_are_refused()
    {
        // The inner Execute returns bytecode as a string, which goes back in as bytes; were it not
        // a string, nothing would throw and the assertion would fail.
        var e = Assert.Throws<LuaException>(() => _env.Execute("return string.dump(function() return 1 end)", "c").Single() is string s
            ? _env.Execute(System.Text.Encoding.Latin1.GetBytes(s), "bin") : null);
        Assert.Contains("binary", e.Message);
    }

    [Fact]
    public void Print_writes_to_the_engine_log()
    {
        var sink = new MemoryLogSink();
        Log.SetSinks(sink);
        _env.Execute("print('a', 1, nil, true)", "c");
        Assert.Equal("a\t1\tnil\ttrue", sink.Entries.Single().Text);
        Assert.Equal(LogLevel.Info, sink.Entries.Single().Level);
    }

    /// <summary>
    /// Height of the Lua stack; 0 after failed calls shows that error handling left nothing on it.
    /// </summary>
    private int KeraLuaTop() => KeraLua.Lua.FromIntPtr(_env.State).GetTop();
}
