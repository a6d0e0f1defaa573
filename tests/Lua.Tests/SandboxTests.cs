/*
 * Runs short Lua scripts in a fresh environment and compares the first value each returns, or the
 * message of the LuaException it raises, with an expected one. The constructor defines the Lua
 * globals the rows build on: `folder`, the bytecode string `dumped` and the helper `write`. Each
 * row of Scripts is then executed once by the theory method. The test runner builds a new instance
 * for each row, so no row sees globals or files left by another, and Dispose removes both the
 * environment and the folder.
 */
using Brandolix.Lua;

namespace Brandolix.Tests.Lua;

/// <summary>Hostile and careless scripts: what each gets from the environment instead of a crash or a way out.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaEnvironment _env = new();
    /// <summary>
    /// A folder for each instance lets rows reuse file names such as f.luac without meeting an
    /// older file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("brandolix-sandbox-").FullName;

    public SandboxTests()
    {
        _env.Globals.Set("folder", _folder);
        // `dumped` has to be real bytecode from this same Lua, so that a refusal comes from the
        // loading rules and not from a malformed chunk. `write` returns the path it wrote, which
        // lets a row nest it, as in loadfile(write(...)), and it opens the file in 'wb' so the
        // bytes reach the disk unchanged.
        _env.Execute("""
            dumped = string.dump(function(a) local t = { a, 2, 3 } for i = 1, #t do t[i] = t[i] * 2 end return t[1] + #t end)
            function write(name, bytes)
              local path = folder .. '/' .. name
              local f = assert(io.open(path, 'wb'))
              f:write(bytes)
              f:close()
              return path
            end
            """, "setup");
    }

    public void Dispose()
    {
        _env.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The message names mode 't' even for rows that ask for 'b' or 'bt', which shows that the mode
    /// a script passes does not widen what is accepted.
    /// </summary>
    private const string Refused = "attempt to load a binary chunk (mode is 't')";

    /// <summary>
    /// Integers come back from Lua as long, hence 0L and 5L, and a null means nil or no result. The
    /// mutation row makes 2000 variants with up to three bytes replaced and tries three modes on
    /// each, so 6000 loads must all fail; its fixed seed is meant to keep the run repeatable. In
    /// the reader row the pieces 'return ', 4 and '0' join to `return 40`, giving 40L.
    /// </summary>
    public static TheoryData<string, object?> Scripts => new()
    {
        // Bytecode, whole or mutated, in every way a script can ask for it.
        { "return select(2, load(dumped))", Refused },
        { "return select(2, load(dumped, 'x', 'b'))", Refused },
        { "return select(2, load(dumped, 'x', 'bt', {}))", Refused },
        { "local done return select(2, load(function() if not done then done = true return dumped end end))", Refused },
        { "return select(2, loadfile(write('f.luac', dumped), 'b'))", Refused },
        { "return select(2, pcall(dofile, write('f.luac', dumped)))", Refused },
        {
            """
            math.randomseed(7)
            local loaded = 0
            for try = 1, 2000 do
              local b = { dumped:byte(1, -1) }
              for _ = 1, 3 do b[math.random(#b)] = math.random(0, 255) end
              local s = string.char(table.unpack(b))
              for _, mode in ipairs({ 'b', 'bt', 't' }) do
                local f = load(s, 'mutated', mode)
                if f then loaded = loaded + 1 pcall(f, 1) end
              end
            end
            return loaded
            """,
            0L
        },
        // The originals stay out of reach, also from inside a reader that walks the stack.
        {
            """
            local found = 0
            local function reader()
              for level = 1, 20 do
                local info = debug.getinfo(level, 'fS')
                if not info then break end
                if info.what == 'C' and info.func then
                  local ok, f = pcall(info.func, dumped, 'x', 'b')
                  if ok and type(f) == 'function' then found = found + 1 end
                end
              end
            end
            load(reader)
            return found
            """,
            0L
        },
        // No shell, no process exit, no native libraries, no file or C searchers, debug trimmed.
        { "return os.execute, os.exit, io.popen, package.loadlib", null },
        { "return #package.searchers .. ' ' .. package.path .. '|' .. package.cpath", "2 |" },
        { "return debug.sethook or debug.gethook or debug.getregistry or debug.getupvalue or debug.setupvalue or debug.getlocal or debug.upvalueid", null },
        { "return package.loaded.debug == debug and type(debug.traceback) .. ' ' .. debug.getinfo(1, 'S').source", "function @c" },
        { "return (select(2, pcall(require, 'stray')))", "module 'stray' not found:\n\tno field package.preload['stray']" },
        // Text chunks and what games use still work as before.
        { "return load('return 1 + ...')(1) + load('return x', 'n', 't', { x = 3 })()", 5L },
        { "local parts = { 'return ', 4, '0' } local i = 0 return load(function() i = i + 1 return parts[i] end)()", 40L },
        { "return loadfile(write('f.lua', 'return 6'))() + dofile(write('g.lua', 'return 7'))", 13L },
        { "return select(2, load('return +', '=bad'))", "bad:1: unexpected symbol near '+'" },
        { "return (select(2, pcall(load, 'return 1', 'n', {})))", "bad argument #3 to 'load' (string expected, got table)" },
        { "load({})", "c:1: bad argument #1 to 'load' (function expected, got table)" },
        {
            """
            local f = assert(io.open(write('t.txt', 'abc'), 'rb')) local s = f:read('a') f:close()
            return string.format('%s %s %d %s %s %s %s', s, table.concat({ 1, 2 }, ','), math.floor(2.5), utf8.char(72),
              coroutine.wrap(function() coroutine.yield('y') end)(), type(os.time()), type(os.clock() + #os.date('%Y')))
            """,
            "abc 1,2 2 H y number number"
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_gets_what_a_game_needs_and_no_way_out(string code, object? expected)
    {
        object? result;
        try { result = _env.Execute(code, "c").FirstOrDefault(); }
        catch (LuaException e) { result = e.Message; }
        Assert.Equal(expected, result);
    }
}
