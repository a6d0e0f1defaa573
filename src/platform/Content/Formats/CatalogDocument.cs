using System.Text;
using System.Text.Json;

namespace Brandolix.Content.Formats;

/// <summary>One bundle of a catalog: its key, its content-hash file name, size and SHA-256.</summary>
public sealed record CatalogBundle(string Key, string File, long Size, string Sha256, bool Shipped);

/// <summary>One asset of a catalog: its key, kind, the bundle and entry that hold it, labels and the other bundles it needs.</summary>
public sealed record CatalogAsset(
    string Key,
    string Kind,
    string Bundle,
    string Entry,
    IReadOnlyList<string> Labels,
    IReadOnlyList<string> Dependencies);

/// <summary>
/// The content catalog: every bundle and asset of one content build. Written by the content
/// tool as JSON (docs/formats/catalog.md), signed beside it, read by the runtime.
/// </summary>
public sealed class CatalogDocument
{
    public const int CurrentFormat = 1;

    /// <summary>Largest catalog the runtime reads; a bigger file is refused before parsing.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    public CatalogDocument(string catalogId, long version, IReadOnlyList<CatalogBundle> bundles, IReadOnlyList<CatalogAsset> assets)
    {
        CatalogId = catalogId;
        Version = version;
        Bundles = bundles;
        Assets = assets;
    }

    public string CatalogId { get; }

    /// <summary>Grows with every build that changes the catalog; an older catalog is never put in force.</summary>
    public long Version { get; }

    public IReadOnlyList<CatalogBundle> Bundles { get; }

    public IReadOnlyList<CatalogAsset> Assets { get; }

    /// <summary>The same catalog with another version number.</summary>
    public CatalogDocument WithVersion(long version) => new(CatalogId, version, Bundles, Assets);

    /// <summary>Canonical UTF-8 JSON: the same catalog always gives the same bytes.</summary>
    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", CurrentFormat);
            w.WriteString("catalogId", CatalogId);
            w.WriteNumber("version", Version);
            w.WriteStartArray("bundles");
            foreach (var b in Bundles)
            {
                w.WriteStartObject();
                w.WriteString("key", b.Key);
                w.WriteString("file", b.File);
                w.WriteNumber("size", b.Size);
                w.WriteString("sha256", b.Sha256);
                w.WriteBoolean("shipped", b.Shipped);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("key", a.Key);
                w.WriteString("kind", a.Kind);
                w.WriteString("bundle", a.Bundle);
                w.WriteString("entry", a.Entry);
                WriteStrings(w, "labels", a.Labels);
                WriteStrings(w, "dependencies", a.Dependencies);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, IReadOnlyList<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>Parses and checks a catalog; <paramref name="source"/> names the file or address in every error.</summary>
    public static CatalogDocument Parse(ReadOnlySpan<byte> json, string source)
    {
        if (json.Length > MaxBytes)
            throw new ContentException($"catalog {source}: larger than {MaxBytes} bytes");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            throw new ContentException($"catalog {source}: not valid JSON ({ex.Message})", ex);
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement, source);
            }
            catch (InvalidOperationException ex)
            {
                throw new ContentException($"catalog {source}: {ex.Message}", ex);
            }
        }
    }

    private static CatalogDocument Read(JsonElement root, string source)
    {
        ContentException Bad(string what) => new($"catalog {source}: {what}");

        if (root.ValueKind != JsonValueKind.Object)
            throw Bad("the top level is not a JSON object");
        int format = Int(root, "format", source);
        if (format != CurrentFormat)
            throw Bad($"format {format} is not supported (expected {CurrentFormat})");
        string catalogId = Str(root, "catalogId", source);
        if (!SafeNames.IsSafeFileName(catalogId))
            throw Bad($"catalog id \"{catalogId}\" is not a plain name");
        long version = Long(root, "version", source);
        if (version < 1)
            throw Bad("version must be 1 or more");

        var bundles = new List<CatalogBundle>();
        var bundleKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Arr(root, "bundles", source))
        {
            var bundle = new CatalogBundle(
                Str(b, "key", source), Str(b, "file", source), Long(b, "size", source),
                Str(b, "sha256", source), Bool(b, "shipped", source));
            if (!SafeNames.IsSafeFileName(bundle.Key))
                throw Bad($"bundle key \"{bundle.Key}\" is not a plain file name");
            if (!SafeNames.IsSafeFileName(bundle.File))
                throw Bad($"bundle file \"{bundle.File}\" is not a plain file name");
            if (bundle.Size < 0)
                throw Bad($"bundle \"{bundle.Key}\" has a negative size");
            if (bundle.Sha256.Length != 64 || !bundle.Sha256.All(char.IsAsciiHexDigitLower))
                throw Bad($"bundle \"{bundle.Key}\" has no valid SHA-256 (64 lower-case hex digits)");
            if (!bundleKeys.Add(bundle.Key))
                throw Bad($"bundle key \"{bundle.Key}\" appears twice");
            bundles.Add(bundle);
        }

        var assets = new List<CatalogAsset>();
        var assetKeys = new HashSet<(string, string)>();
        foreach (var a in Arr(root, "assets", source))
        {
            var asset = new CatalogAsset(
                Str(a, "key", source), Str(a, "kind", source), Str(a, "bundle", source), Str(a, "entry", source),
                Strings(a, "labels", source), Strings(a, "dependencies", source));
            if (asset.Key.Length == 0)
                throw Bad("an asset has an empty key");
            if (!bundleKeys.Contains(asset.Bundle))
                throw Bad($"asset \"{asset.Key}\" names the unknown bundle \"{asset.Bundle}\"");
            if (!SafeNames.IsSafeEntryName(asset.Entry))
                throw Bad($"asset \"{asset.Key}\" has the unsafe entry name \"{asset.Entry}\"");
            foreach (var dep in asset.Dependencies)
            {
                if (!bundleKeys.Contains(dep))
                    throw Bad($"asset \"{asset.Key}\" depends on the unknown bundle \"{dep}\"");
            }
            if (!assetKeys.Add((asset.Key, asset.Kind)))
                throw Bad($"asset \"{asset.Key}\" of kind {asset.Kind} appears twice");
            assets.Add(asset);
        }
        return new CatalogDocument(catalogId, version, bundles, assets);
    }

    private static JsonElement Prop(JsonElement obj, string name, string source)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new ContentException($"catalog {source}: an entry is not a JSON object");
        if (!obj.TryGetProperty(name, out var value))
            throw new ContentException($"catalog {source}: missing member \"{name}\"");
        return value;
    }

    private static string Str(JsonElement obj, string name, string source)
    {
        var v = Prop(obj, name, source);
        return v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new ContentException($"catalog {source}: member \"{name}\" is not a string");
    }

    private static long Long(JsonElement obj, string name, string source)
    {
        var v = Prop(obj, name, source);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)
            ? n
            : throw new ContentException($"catalog {source}: member \"{name}\" is not an integer");
    }

    private static int Int(JsonElement obj, string name, string source) => checked((int)Long(obj, name, source));

    private static bool Bool(JsonElement obj, string name, string source)
    {
        var v = Prop(obj, name, source);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentException($"catalog {source}: member \"{name}\" is not true or false"),
        };
    }

    private static JsonElement.ArrayEnumerator Arr(JsonElement obj, string name, string source)
    {
        var v = Prop(obj, name, source);
        return v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray()
            : throw new ContentException($"catalog {source}: member \"{name}\" is not an array");
    }

    private static string[] Strings(JsonElement obj, string name, string source) =>
        Arr(obj, name, source).Select(e => e.ValueKind == JsonValueKind.String
            ? e.GetString()!
            : throw new ContentException($"catalog {source}: \"{name}\" holds a value that is not a string")).ToArray();

    /// <summary>Lower-case hex SHA-256 of some bytes: the form of the catalog hash file and bundle hashes.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

    /// <summary>The hash file's text for a catalog's bytes.</summary>
    public static byte[] HashFileBytes(ReadOnlySpan<byte> catalogJson) => Encoding.ASCII.GetBytes(Sha256Hex(catalogJson) + "\n");
}
