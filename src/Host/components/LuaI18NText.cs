using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Lua;

namespace Brandolix.Host;

/// <summary>
/// A localisation script for a text: at wake the script runs in the global environment, its table
/// gets this component's references and the text key under "key", and seven moments are forwarded
/// to it. Which language shows and what the text says is the script's business.
/// </summary>
[LuaVisible]
public sealed class LuaI18NText : LocalisationComponent
{
    /// <summary>The Lua source run at wake.</summary>
    public TextAsset? luaScript;

    /// <summary>The text key handed to the script.</summary>
    public string? key;

    /// <summary>The table that the script returned; null until a wake succeeds.</summary>
    public LuaTable? luaObject;

    private protected override TextAsset? Script => luaScript;

    private protected override LuaTable? Table { get => luaObject; set => luaObject = value; }

    private protected override void WriteData(LuaTable table) => table.Set("key", key);
}
