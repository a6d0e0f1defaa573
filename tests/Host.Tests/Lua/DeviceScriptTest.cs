using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;

namespace Brandolix.Tests.Host.Lua;

/// <summary>A Lua host test with its own persistent folder and package settings chosen per test.</summary>
public abstract class DeviceScriptTest : LuaHostTest
{
    private readonly TempFolder _persistent = new();

    protected DeviceScriptTest()
    {
        App.PersistentDataPath = _persistent.Path;
        Settings();
    }

    protected string Persistent => _persistent.Path;

    /// <summary>Replaces the package settings with these overrides.</summary>
    protected static void Settings(params (string Key, string Value)[] overrides) =>
        App.LoadSettings(App.PackagePath, overrides.Select(o => new KeyValuePair<string, string>(o.Key, o.Value)));

    protected string LuaError(string code) => Assert.Throws<LuaException>(() => Env.Execute(code, "t")).Message;

    public override void Dispose()
    {
        base.Dispose();
        _persistent.Dispose();
    }
}
