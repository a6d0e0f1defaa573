using System.Text.Json;
using System.Text.Json.Nodes;
using Brandolix.Content;
using Brandolix.Content.Formats;

namespace Brandolix.ContentTool;

/// <summary>Makes an app package that ships a build's shipped bundles and knows its catalog key.</summary>
public static class PackageComposer
{
    /// <summary>
    /// Copies <paramref name="appPackage"/> to <paramref name="target"/> (replacing what was there),
    /// adds the build's package folder (ab/), and merges the build's content settings into settings.json.
    /// Only a folder that is empty or holds a package (its settings.json) is replaced, and never one
    /// that overlaps either source.
    /// </summary>
    public static string Compose(string appPackage, string buildPackage, string target)
    {
        foreach (string source in (string[])[appPackage, buildPackage])
            if (Overlap(source, target))
                throw new ContentException($"{target}: the package to make must lie apart from {source}");
        if (Directory.Exists(target))
        {
            if (Directory.EnumerateFileSystemEntries(target).Any() && !File.Exists(Path.Combine(target, "settings.json")))
                throw new ContentException($"{target}: the folder holds something other than a package; it is not replaced");
            Directory.Delete(target, recursive: true);
        }
        CopyTree(appPackage, target, skip: null);
        CopyTree(buildPackage, target, skip: ContentBuilder.ContentSettingsFile);

        string settingsFile = Path.Combine(target, "settings.json");
        var settings = File.Exists(settingsFile) ? JsonNode.Parse(File.ReadAllText(settingsFile)) as JsonObject ?? [] : [];
        string contentSettings = Path.Combine(buildPackage, ContentBuilder.ContentSettingsFile);
        if (File.Exists(contentSettings) && JsonNode.Parse(File.ReadAllText(contentSettings)) is JsonObject extra)
            foreach (var (key, value) in extra) settings[key] = value?.DeepClone();
        File.WriteAllText(settingsFile, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return target;
    }

    private static bool Overlap(string a, string b) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b))
        || SafeNames.IsInside(a, b) || SafeNames.IsInside(b, a);

    private static void CopyTree(string from, string to, string? skip)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            if (rel != skip) File.Copy(file, Path.Combine(to, rel), overwrite: true);
        }
    }
}
