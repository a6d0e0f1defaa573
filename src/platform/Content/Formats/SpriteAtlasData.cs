using System.Text.Json;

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
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException($"sprite atlas {source}: not a JSON object");
            string texture = root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String
                ? t.GetString()!
                : throw new ContentException($"sprite atlas {source}: missing string member \"texture\"");
            if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentException($"sprite atlas {source}: missing array member \"sprites\"");
            var sprites = new List<SpriteRect>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in list.EnumerateArray())
            {
                var rect = new SpriteRect(Str(s, "name", source), Int(s, "x", source), Int(s, "y", source),
                    Int(s, "width", source), Int(s, "height", source));
                if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0)
                    throw new ContentException($"sprite atlas {source}: sprite \"{rect.Name}\" has an empty or negative rectangle");
                if (!names.Add(rect.Name))
                    throw new ContentException($"sprite atlas {source}: sprite \"{rect.Name}\" appears twice");
                sprites.Add(rect);
            }
            return new SpriteAtlasData(texture, sprites);
        }
        catch (JsonException ex)
        {
            throw new ContentException($"sprite atlas {source}: not valid JSON ({ex.Message})", ex);
        }
    }

    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("texture", Texture);
            w.WriteStartArray("sprites");
            foreach (var s in Sprites)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("x", s.X);
                w.WriteNumber("y", s.Y);
                w.WriteNumber("width", s.Width);
                w.WriteNumber("height", s.Height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static string Str(JsonElement o, string name, string source) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new ContentException($"sprite atlas {source}: a sprite has no string member \"{name}\"");

    private static int Int(JsonElement o, string name, string source) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            ? n
            : throw new ContentException($"sprite atlas {source}: a sprite has no integer member \"{name}\"");
}
