namespace Brandolix.Content.Formats;

/// <summary>The asset kinds a catalog names; the runtime maps each to the type it decodes into.</summary>
public static class AssetKinds
{
    public const string TextAsset = "TextAsset";
    public const string Texture = "Texture";
    public const string SpriteAtlas = "SpriteAtlas";
    public const string AudioClip = "AudioClip";
    public const string Font = "Font";
    public const string SceneObjectTemplate = "SceneObjectTemplate";
    public const string Scene = "Scene";

    public static readonly IReadOnlyList<string> All =
        [TextAsset, Texture, SpriteAtlas, AudioClip, Font, SceneObjectTemplate, Scene];
}
