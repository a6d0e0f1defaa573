/*
 * Supplies the decoders, the texture-to-sprite conversion and the unloader that ContentTypes uses
 * for engine assets. The static constructor of ContentTypes calls Register, so the tables are
 * filled before the first lookup. AssetStore then reaches these delegates through
 * ContentTypes.Decode and, on the last release, ContentTypes.Unload.
 */
using Brandolix.Content.Formats;
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>The engine's asset types for the catalog kinds: what a bundle entry decodes into.</summary>
internal static class EngineAssetTypes
{
    public static void Register()
    {
        ContentTypes.Register(AssetKinds.TextAsset, typeof(TextAsset), s => new TextAsset(s.Key, s.Bytes), Unload);
        ContentTypes.Register(AssetKinds.Texture, typeof(Texture), s => Texture.FromPng(s.Key, s.Bytes), Unload);
        ContentTypes.Register(AssetKinds.SpriteAtlas, typeof(SpriteAtlas), DecodeAtlas, Unload);
        ContentTypes.Register(AssetKinds.AudioClip, typeof(AudioClip), s => new AudioClip(s.Key, s.Bytes), Unload);
        ContentTypes.Register(AssetKinds.Font, typeof(Font), s => new Font(s.Key, s.Bytes), Unload);
        ContentTypes.Register(AssetKinds.SceneObjectTemplate, typeof(SceneObjectTemplate),
            s => new SceneObjectTemplate(s.Key, System.Text.Encoding.UTF8.GetString(s.Bytes), s.AssetResolver), Unload);
        // A texture can be asked for as a sprite: the sprite covers the whole picture.
        ContentTypes.RegisterConversion(typeof(Texture), typeof(Sprite), (t, key) => new Sprite(key, (Texture)t, new RectI(0, 0, ((Texture)t).Width, ((Texture)t).Height)));
    }

    private static SpriteAtlas DecodeAtlas(AssetSource source)
    {
        var data = SpriteAtlasData.Parse(source.Bytes, source.Key);
        var texture = Texture.FromPng(source.Key, source.ReadEntry(data.Texture));
        // ToList makes the checks run while decoding, so a bad rectangle fails the load itself.
        var sprites = data.Sprites.Select(r =>
        {
            // Parse has already refused negative origins and empty sizes, which leaves the right
            // and bottom edges: at texture width 64, X 48 with Width 16 passes and Width 17 fails.
            if (r.X + r.Width > texture.Width || r.Y + r.Height > texture.Height)
                throw new ContentException($"sprite atlas {source.Key}: sprite \"{r.Name}\" lies outside the {texture.Width}x{texture.Height} texture");
            return new Sprite(r.Name, texture, new RectI(r.X, r.Y, r.Width, r.Height));
        }).ToList();
        return new SpriteAtlas(source.Key, sprites);
    }

    /// <summary>
    /// Switches on the object because the unloader is chosen by kind: a texture location loaded as
    /// a sprite arrives as a Sprite.
    /// </summary>
    private static void Unload(object asset)
    {
        switch (asset)
        {
            case SpriteAtlas atlas:
                foreach (var s in atlas.Sprites)
                {
                    s.Texture.Unload();
                    s.Unload();
                }
                atlas.Unload();
                break;
            case Sprite sprite:
                // The store keys entries by location and type, so this texture was decoded for
                // this sprite alone.
                sprite.Texture.Unload();
                sprite.Unload();
                break;
            case Asset a:
                a.Unload();
                break;
        }
    }
}
