using Brandolix.Engine;

namespace Brandolix.Content.Formats;

/// <summary>One sprite of an atlas: a named rectangle in pixels over the atlas texture.</summary>
public sealed record SpriteRect(string Name, int X, int Y, int Width, int Height);

/// <summary>
/// A sprite atlas: a PNG and named rectangles over it. In a content source the texture is a
/// path relative to the atlas file; inside a bundle it is the entry name of the PNG.
/// </summary>
public sealed record SpriteAtlasData(string Texture, IReadOnlyList<SpriteRect> Sprites)
{
    public static SpriteAtlasData Parse(ReadOnlySpan<byte> json, string source)
    {
        SpriteAtlasJson? root;
        try
        {
            root = JsonFile.Deserialize(json, FormatJsonContext.Default.SpriteAtlasJson, $"sprite atlas {source}");
        }
        catch (JsonFileException ex)
        {
            throw new ContentException(ex.Message, ex);
        }
        ContentException Bad(string what) => new($"sprite atlas {source}: {what}");
        if (root is null)
            throw Bad("not a JSON object");
        string texture = root.Texture ?? throw Bad("missing string member \"texture\"");
        var list = root.Sprites ?? throw Bad("missing array member \"sprites\"");
        var sprites = new List<SpriteRect>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in list)
        {
            int Int(int? value, string name) => value ?? throw Bad($"a sprite has no integer member \"{name}\"");
            var rect = new SpriteRect(s?.Name ?? throw Bad("a sprite has no string member \"name\""),
                Int(s.X, "x"), Int(s.Y, "y"), Int(s.Width, "width"), Int(s.Height, "height"));
            if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0)
                throw Bad($"sprite \"{rect.Name}\" has an empty or negative rectangle");
            if (!names.Add(rect.Name))
                throw Bad($"sprite \"{rect.Name}\" appears twice");
            sprites.Add(rect);
        }
        return new SpriteAtlasData(texture, sprites);
    }

    public byte[] ToJsonBytes() => FormatJsonContext.Write(new SpriteAtlasJson
    {
        Texture = Texture,
        Sprites = Sprites.Select(s => (SpriteRectJson?)new SpriteRectJson { Name = s.Name, X = s.X, Y = s.Y, Width = s.Width, Height = s.Height }).ToList(),
    }, FormatJsonContext.Default.SpriteAtlasJson, finalNewLine: false);
}
