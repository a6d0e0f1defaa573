using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>Base of loaded content: text, textures, sprites, atlases, audio, fonts, templates, scenes.</summary>
[LuaVisible(Constructible = false)]
public abstract class Asset(string name) : EngineObject(name)
{
    [LuaName("name")]
    public override string Name { get => base.Name; set => base.Name = value; }

    /// <summary>Raised once when the asset is unloaded.</summary>
    [LuaHidden]
    public event Action<Asset>? Unloaded;

    /// <summary>Gives the asset up: it counts as none from then on.</summary>
    [LuaHidden]
    public void Unload()
    {
        if (IsDestroyed) return;
        MarkAssetDestroyed();
        Unloaded?.Invoke(this);
    }
}

/// <summary>Text or bytes, such as a script asset (a Lua module named after the module plus ".lua").</summary>
[LuaVisible]
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, string text) : base(name)
    {
        _text = text ?? "";
        Bytes = System.Text.Encoding.UTF8.GetBytes(_text);
    }

    [LuaHidden]
    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes ?? [];

    [LuaName("text")]
    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes);

    [LuaName("bytes")]
    public byte[] Bytes { get; }
}

/// <summary>Font data (TTF); the window turns it into a drawable font on first use.</summary>
[LuaVisible(Constructible = false)]
public sealed class Font(string name, byte[] data) : Asset(name)
{
    [LuaHidden]
    public byte[] Data { get; } = data;
}
