/*
 * Gives a Lua test its own temporary package folder, pointing App.PackagePath at it before the
 * test body runs and deleting it in Dispose. Results are read back through the manager's current
 * environment.
 */
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;

namespace Brandolix.Tests.Host.Lua;

/// <summary>A fresh world with a LuaManager and helpers to run script assets.</summary>
public abstract class LuaHostTest : RunTest
{
    private readonly string _package = Path.Combine(Path.GetTempPath(), "brandolix-lua-" + Guid.NewGuid().ToString("N"));

    protected LuaHostTest()
    {
        Directory.CreateDirectory(Path.Combine(_package, "resources"));
        App.PackagePath = _package;
    }

    protected LuaManager Manager => MonoSingleton<LuaManager>.GetInstance()!;

    /// <summary>
    /// Read anew on each use, so after NewLuaEnv this is the replacement. A test about the old
    /// environment must hold it in a local first.
    /// </summary>
    protected LuaEnvironment Env => Manager.luaEnv;

    protected static TextAsset Script(string name, string source) => new(name, source);

    /// <summary>A file of the package's built-in resources.</summary>
    protected void Resource(string relativePath, string text)
    {
        string file = Path.Combine(_package, "resources", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Keeps the first result only; nil and no result at all both come back as null.
    /// </summary>
    protected object? Eval(string code) => Env.Execute(code, "test").FirstOrDefault();

    protected IEnumerable<string> Errors => Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public override void Dispose()
    {
        try { Directory.Delete(_package, recursive: true); } catch (IOException) { }
        base.Dispose();
    }
}
