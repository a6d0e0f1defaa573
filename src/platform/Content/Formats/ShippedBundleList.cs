using System.Text.Json;

namespace Brandolix.Content.Formats;

/// <summary>
/// The shipped-bundle list "ab/files.json" of the app package: one JSON object whose member
/// "files" lists the bundle keys of the bundles stored beside it under those keys.
/// </summary>
public static class ShippedBundleList
{
    public const string FileName = "files.json";

    public static byte[] Write(IEnumerable<string> bundleKeys)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("files");
            foreach (var key in bundleKeys) w.WriteStringValue(key);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The keys of a list; a missing "files" member gives none.</summary>
    public static IReadOnlyList<string> Read(byte[] json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException($"{source}: not a JSON object");
            if (!doc.RootElement.TryGetProperty("files", out var files))
                return [];
            if (files.ValueKind != JsonValueKind.Array || files.EnumerateArray().Any(f => f.ValueKind != JsonValueKind.String))
                throw new ContentException($"{source}: \"files\" is not an array of strings");
            return files.EnumerateArray().Select(f => f.GetString()!).ToArray();
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{source}: not valid JSON ({ex.Message})", ex);
        }
    }

}
