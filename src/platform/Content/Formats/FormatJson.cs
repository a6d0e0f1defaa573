using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brandolix.Content.Formats;

// The JSON shapes of the content formats, read and written through generated code. Members
// are nullable so that a missing one is reported by name; the writers fill every member, in
// the order declared here, which is the order of the stored (and signed) files.

internal sealed class CatalogJson
{
    public int? Format { get; set; }
    public string? CatalogId { get; set; }
    public long? Version { get; set; }
    public List<CatalogBundleJson?>? Bundles { get; set; }
    public List<CatalogAssetJson?>? Assets { get; set; }
}

internal sealed class CatalogBundleJson
{
    public string? Key { get; set; }
    public string? File { get; set; }
    public long? Size { get; set; }
    public string? Sha256 { get; set; }
    public bool? Shipped { get; set; }
}

internal sealed class CatalogAssetJson
{
    public string? Key { get; set; }
    public string? Kind { get; set; }
    public string? Bundle { get; set; }
    public string? Entry { get; set; }
    public List<string?>? Labels { get; set; }
    public List<string?>? Dependencies { get; set; }
}

internal sealed class SpriteAtlasJson
{
    public string? Texture { get; set; }
    public List<SpriteRectJson?>? Sprites { get; set; }
}

internal sealed class SpriteRectJson
{
    public string? Name { get; set; }
    public int? X { get; set; }
    public int? Y { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
}

internal sealed class ShippedBundleListJson
{
    public List<string?>? Files { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, MaxDepth = 16)]
[JsonSerializable(typeof(CatalogJson))]
[JsonSerializable(typeof(SpriteAtlasJson))]
[JsonSerializable(typeof(ShippedBundleListJson))]
internal sealed partial class FormatJsonContext : JsonSerializerContext
{
    /// <summary>Indented UTF-8 JSON, optionally with a final line break.</summary>
    public static byte[] Write<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, bool finalNewLine)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(value, type);
        return finalNewLine ? [.. json, (byte)'\n'] : json;
    }
}
