using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Lua;

namespace Brandolix.Host;

/// <summary>
/// A localisation script for an image: like <see cref="LuaI18NText"/>, but its table gets the
/// key and sprite pairs under "languages"; the script picks the entry to show.
/// </summary>
[LuaVisible]
public sealed class LuaI18NImage : LocalisationComponent
{
    /// <summary>The Lua source run at wake.</summary>
    public TextAsset? luaScript;

    /// <summary>The key and sprite pairs handed to the script.</summary>
    public language[]? languages;

    /// <summary>The table that the script returned; null until a wake succeeds.</summary>
    public LuaTable? luaObject;

#pragma warning disable CS8981 // scenes and scripts know the entry type by this name
    /// <summary>One entry of <see cref="languages"/>: a key and a sprite.</summary>
    [LuaVisible]
    [Serializable]
    public sealed class language
    {
        public string? key;
        public Sprite? image;
    }
#pragma warning restore CS8981

    private protected override TextAsset? Script => luaScript;

    private protected override LuaTable? Table { get => luaObject; set => luaObject = value; }

    private protected override void WriteData(LuaTable table) => table.Set("languages", languages);
}
