/*
 * Runs the same script bytes several times in one environment and checks that no run sees
 * another's locals or global writes, whether or not compiled scripts are kept. Sandbox supplies
 * the environment tables for ExecuteScript, while ExecuteScriptInSandbox needs none from the
 * caller. The failure rows go through both Execute and ExecuteScript, which must report the same
 * message.
 */
using System.Text;
using Brandolix.Lua;

namespace Brandolix.Tests.Lua;

/// <summary>Script assets compiled once per environment and run with an environment table each.</summary>
public sealed class ScriptRunTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Reads of a name the table lacks fall through __index to the globals, while writes land in
    /// the table itself. The handle to the metatable can be disposed here because the table keeps
    /// the metatable alive on the Lua side. The caller owns the returned table and disposes it.
    /// </summary>
    private LuaTable Sandbox()
    {
        var table = _env.NewTable();
        using var meta = _env.NewTable();
        meta.Set("__index", _env.Globals);
        table.SetMetatable(meta);
        return table;
    }

    /// <summary>
    /// `count` is a local captured by bump, so it shows whether two runs share locals; `name` is a
    /// global, so it shows which environment a run writes to. Run without arguments, `name = ...`
    /// assigns nil.
    /// </summary>
    private static readonly byte[] Counter = Encoding.UTF8.GetBytes("""
        local count = 0
        local t = {}
        function t.bump() count = count + 1; return count end
        function t.where() return name end
        name = ...
        return t
        """);

    [Fact]
    public void Each_run_has_its_own_locals_and_environment()
    {
        using var envA = Sandbox();
        using var envB = Sandbox();
        var a = (LuaTable)_env.ExecuteScript(Counter, "Counter.lua.txt", envA)[0]!;
        var b = (LuaTable)_env.ExecuteScript(Counter, "Counter.lua.txt", envB)[0]!;
        // The names are set after the scripts ran: where() looks `name` up in its environment when
        // it is called, so it sees these values and not the nil from the run.
        envA.Set("name", "a");
        envB.Set("name", "b");

        // Calling bump twice on the first run gives 1 and 2; the second run still starts at 1
        // because it has a `count` of its own.
        Assert.Equal(1L, a.GetFunction("bump")!.Invoke<long>());
        Assert.Equal(2L, a.GetFunction("bump")!.Invoke<long>());
        Assert.Equal(1L, b.GetFunction("bump")!.Invoke<long>());
        Assert.Equal("a", a.GetFunction("where")!.Invoke<string>());
        Assert.Equal("b", b.GetFunction("where")!.Invoke<string>());
        Assert.Null(_env.Globals.Get<object>("name")); // writes stay in the script's environment, `...` is empty
    }

    [Theory]
    [InlineData(4096)]
    [InlineData(0)] // nothing kept compiled: each run compiles the script as written
    public void A_run_in_a_sandbox_of_its_own_reads_the_globals_and_keeps_its_writes(int compiledScripts)
    {
        _env.MaxCompiledScripts = compiledScripts;
        _env.Globals.Set("shared", "global");
        // If the two runs shared a sandbox, or the write reached the globals, the second would
        // find runs = 1 and make it 2. Both must report 1, and `shared` proves that reads still
        // reach the globals.
        var script = "runs = (runs or 0) + 1\nlocal t = {}\nfunction t.look() return runs, shared end\nreturn t"u8.ToArray();
        var a = (LuaTable)_env.ExecuteScriptInSandbox(script, "Look.lua.txt")[0]!;
        var b = (LuaTable)_env.ExecuteScriptInSandbox(script, "Look.lua.txt")[0]!;
        _env.Collect(); // the sandboxes live as long as what the scripts keep of them

        Assert.Equal(new object?[] { 1L, "global" }, a.GetFunction("look")!.CallWithResults());
        Assert.Equal(new object?[] { 1L, "global" }, b.GetFunction("look")!.CallWithResults());
        Assert.Null(_env.Globals.Get<object>("runs"));
        Assert.Equal("Bad.lua.txt:1: boom", Assert.Throws<LuaException>(() => _env.ExecuteScriptInSandbox("error('boom')"u8.ToArray(), "Bad.lua.txt")).Message);
    }

    public static TheoryData<string, string> Failing => new()
    {
        { "local x = = 1", "Bad.lua.txt:1: unexpected symbol near '='" },
        { "local t = {}\nif true then\nreturn t", "Bad.lua.txt:3: 'end' expected (to close 'if' at line 2) near <eof>" },
        { "local t = {}\n\nerror('boom')\nreturn t", "Bad.lua.txt:3: boom" },
        { "return nil + 1", "Bad.lua.txt:1: attempt to perform arithmetic on a nil value" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void Errors_read_as_when_the_script_runs_alone(string code, string expected)
    {
        using var env = Sandbox();
        var bytes = Encoding.UTF8.GetBytes(code);
        // The expected text is a prefix checked against the plain run only; the equality below
        // then holds the shared run to the whole message, including whatever follows the prefix.
        string alone = Assert.Throws<LuaException>(() => _env.Execute(bytes, "Bad.lua.txt", env)).Message;
        string shared = Assert.Throws<LuaException>(() => _env.ExecuteScript(bytes, "Bad.lua.txt", env)).Message;
        Assert.StartsWith(expected, alone);
        Assert.Equal(alone, shared);
    }

    [Fact]
    public void A_text_change_under_the_same_name_is_compiled_anew()
    {
        using var env = Sandbox();
        Assert.Equal(1L, _env.ExecuteScript("return 1"u8.ToArray(), "S.lua.txt", env)[0]);
        Assert.Equal(2L, _env.ExecuteScript("return 2"u8.ToArray(), "S.lua.txt", env)[0]);
        // Going back to the first text catches a lookup by name alone, which would still answer 2
        // here.
        Assert.Equal(1L, _env.ExecuteScript("return 1"u8.ToArray(), "S.lua.txt", env)[0]);
    }
}
