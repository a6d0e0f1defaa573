/*
 * Checks that ScriptFolder turns a directory tree into the asset list that LuaManager.Run takes,
 * with folder separators becoming dots so that require finds nested modules.
 */
using Brandolix.Host;

namespace Brandolix.Tests.Host.Lua;

public sealed class ScriptFolderTests : LuaHostTest
{
    [Fact]
    public void Every_lua_file_below_the_folder_becomes_an_asset_named_by_its_dotted_path_and_Main_runs()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brandolix-scripts-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "ui"));
            // The title goes into a global because Eval runs as a separate chunk and could not see
            // a local of Main.
            File.WriteAllText(Path.Combine(dir, "Main.lua"), "local panel = require('ui.panel') _G.title = panel.title");
            File.WriteAllText(Path.Combine(dir, "ui", "panel.lua"), "return { title = 'Panel' }");
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a script");

            var scripts = ScriptFolder.Load(dir);
            // Compares order as well as names, and shows that notes.txt is left out.
            Assert.Equal(["Main.lua", "ui.panel.lua"], scripts.Select(s => s.Name));
            Manager.Run(scripts);
            Assert.Equal("Panel", Eval("return title"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_folder_is_a_clear_error() =>
        Assert.Contains("script folder not found", Assert.Throws<DirectoryNotFoundException>(() => ScriptFolder.Load("/no/such/folder")).Message);
}
