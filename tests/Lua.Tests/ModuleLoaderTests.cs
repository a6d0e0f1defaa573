/*
 * Tests require when host code supplies the modules. The constructor registers one loader that
 * maps a name to source bytes, to null for an unknown module or to an exception, and the tests
 * then run scripts that require those names. The loader may change the name it gets by ref, which
 * alters the chunk name seen in errors and debug info. xUnit makes a new instance per test, so the
 * environment and the list of names asked for start fresh.
 */
using System.Text;
using Brandolix.Lua;

namespace Brandolix.Tests.Lua;

public sealed class ModuleLoaderTests : IDisposable
{
    private readonly LuaEnvironment _env = new();
    private readonly List<string> _asked = [];

    public ModuleLoaderTests()
    {
        _env.AddModuleLoader((ref string name) =>
        {
            // Recorded before the lookup, so misses and failures count as well.
            _asked.Add(name);
            switch (name)
            {
                // A module chunk receives its name and a second loader value through '...'; both
                // are 'ui.panel' here.
                case "ui.panel": return Encoding.UTF8.GetBytes("return { name = ..., where = select(2, ...) }");
                case "renamed": name = "lib/renamed"; return Encoding.UTF8.GetBytes("return debug.getinfo(1, 'S').source");
                case "broken": return Encoding.UTF8.GetBytes("return +");
                case "fails": return Encoding.UTF8.GetBytes("\nerror('inside')");
                case "late": return Encoding.UTF8.GetBytes("return function()\n\n  error('later') end");
                case "moved": name = "lib/moved"; return Encoding.UTF8.GetBytes("local t\nt.x = 1");
                case "throws": throw new IOException("disk gone");
                default: return null;
            }
        });
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Loader_supplies_modules_and_names_the_chunk_after_the_name_it_hands_back()
    {
        // The extra parentheses keep just the first result of require, which also returns the
        // loader value.
        Assert.Equal(new object?[] { "ui.panel", "ui.panel", "@lib/renamed" },
            _env.Execute("local p = require('ui.panel') return p.name, p.where, (require('renamed'))", "c"));
        Assert.Equal(new object?[] { true }, _env.Execute("return require('ui.panel') == require('ui.panel')", "c"));
        Assert.Equal(["ui.panel", "renamed"], _asked); // a loaded module is not looked up again
        Assert.Equal("fails:2: inside", Assert.Throws<LuaException>(() => _env.Execute("require('fails')", "c")).Message);
    }

    [Fact]
    public void Preload_comes_first_then_the_host_loader_and_nothing_else()
    {
        _env.Execute("package.preload['ui.panel'] = function() return 'preloaded' end", "c");
        Assert.Equal("preloaded", _env.Execute("return (require('ui.panel'))", "c").Single());
        Assert.Empty(_asked);
        // The two left are the preload searcher and the host one, so Lua's own file searchers are
        // gone.
        Assert.Equal(2L, _env.Execute("return #package.searchers", "c").Single());
    }

    [Theory]
    [InlineData("require('broken')", "error loading module 'broken':\n\tbroken:1: unexpected symbol near '+'")]
    [InlineData("require('throws')", "disk gone")]
    public void Loader_failures_become_lua_errors(string code, string expected) =>
        Assert.Equal(expected, Assert.Throws<LuaException>(() => _env.Execute(code, "c")).Message);

    [Theory]
    [InlineData("require('fails')", "fails:2: inside")]
    [InlineData("require('late')()", "late:3: later")]
    [InlineData("require('moved')", "lib/moved:2: attempt to index a nil value (local 't')")]
    public void Module_errors_name_the_chunk_and_line(string code, string expected) =>
        Assert.Equal(expected, Assert.Throws<LuaException>(() => _env.Execute(code, "c")).Message);

    [Fact]
    public void A_missing_module_raises_the_module_not_found_error_naming_the_sources_searched()
    {
        // The constructor's loader was added without a message function and reports 'no host
        // script'; this one adds its own line after it, in order of registration.
        _env.AddModuleLoader((ref string _) => null, name => "no script '" + name + "' here");
        var e = Assert.Throws<LuaException>(() => _env.Execute("require('nothere')", "c"));
        Assert.Equal("c:1: module 'nothere' not found:\n\tno field package.preload['nothere']\n\tno host script 'nothere'\n\tno script 'nothere' here", e.Message);
    }
}
