using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Lua;

namespace Brandolix.Host;

/// <summary>
/// Owns the app's Lua environment: registers the host's module loader at wake, runs the
/// environment's maintenance step at most once per second of game time, and starts the entry
/// module "Main" when the boot hands it the loaded script assets.
/// </summary>
[LuaVisible]
public sealed class LuaManager : MonoSingleton<LuaManager>
{
    private const string luaExtName = ".lua.txt";

    private List<TextAsset> _luaScripts;
    private float lastGCTime;
    private float gcInterval;

    public LuaManager()
    {
        _luaScripts = [];
        gcInterval = 1.0f;
        // The environment lives as long as the run (the process, for the player).
        luaEnv = RunContext.Current.Own(new LuaEnvironment());
    }

    /// <summary>The Lua environment; replaced only by <see cref="NewLuaEnv"/>.</summary>
    public LuaEnvironment luaEnv { get; private set; }

    /// <summary>Takes the script assets that the module loader searches and runs the entry module.</summary>
    public void Run(List<TextAsset> luaScripts)
    {
        // The module loader needs a list to search; a script passing nil gets a clear error.
        ArgumentNullException.ThrowIfNull(luaScripts);
        _luaScripts = luaScripts;
        luaEnv.Execute("require 'Main'", "chunk");
    }

    /// <summary>Replaces the environment with a fresh one that has the module loader.</summary>
    public void NewLuaEnv()
    {
        luaEnv?.Dispose();
        luaEnv = RunContext.Current.Own(new LuaEnvironment());
        AddCustomLoader();
    }

    /// <summary>A new empty table of the environment.</summary>
    public LuaTable? NewTable() => luaEnv?.NewTable();

    protected override void OnWake() => AddCustomLoader();

    /// <summary>The maintenance tick: on fixed steps, when more than a second has passed since the last.</summary>
    protected override void OnFixedStep()
    {
        float now = Time.Now;
        if (now - lastGCTime <= gcInterval) return;
        luaEnv?.Step();
        lastGCTime = now;
    }

    private void AddCustomLoader() => luaEnv?.AddModuleLoader(LoadModule, Searched);

    /// <summary>Where <see cref="LoadModule"/> looked, for the module-not-found error.</summary>
    private static string Searched(string moduleName) =>
        "no script asset '" + ScriptNames.AssetNameOfModule(moduleName) + "'\n\tno built-in resource '" + moduleName.Replace('.', '/') + ".lua'";

    /// <summary>First the script assets in list order, then the built-in resources.</summary>
    private byte[]? LoadModule(ref string moduleName)
    {
        string assetName = ScriptNames.AssetNameOfModule(moduleName);
        foreach (var script in _luaScripts)
            if (EngineObject.IsAlive(script) && string.Equals(script.Name, assetName, StringComparison.Ordinal))
                return script.Bytes;

        string path = moduleName.Replace('.', '/');
        var resource = BuiltinResources.LoadText(path + ".lua");
        if (EngineObject.IsAlive(resource))
        {
            moduleName = path;
            return resource!.Bytes;
        }

        Log.Error("Lua require failed: " + moduleName + luaExtName);
        return null;
    }
}
