using Brandolix.Engine;

namespace Brandolix.Content.Formats;

/// <summary>
/// The shipped-bundle list "ab/files.json" of the app package: one JSON object whose member
/// "files" lists the bundle keys of the bundles stored beside it under those keys.
/// </summary>
public static class ShippedBundleList
{
    public const string FileName = "files.json";

    public static byte[] Write(IEnumerable<string> bundleKeys) =>
        FormatJsonContext.Write(new ShippedBundleListJson { Files = [.. bundleKeys] }, FormatJsonContext.Default.ShippedBundleListJson, finalNewLine: true);

    /// <summary>The keys of a list; a missing "files" member gives none, other members are ignored.</summary>
    public static IReadOnlyList<string> Read(byte[] json, string source)
    {
        ShippedBundleListJson? list;
        try
        {
            list = JsonFile.Deserialize(json, FormatJsonContext.Default.ShippedBundleListJson, source, allowDuplicateKeys: true);
        }
        catch (JsonFileException ex)
        {
            throw new ContentException(ex.Message, ex);
        }
        if (list is null)
            throw new ContentException($"{source}: not a JSON object");
        if (list.Files is null)
            return [];
        if (list.Files.Contains(null))
            throw new ContentException($"{source}: \"files\" is not an array of strings");
        return list.Files.ToArray()!;
    }
}
