using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brandolix.Content;
using Brandolix.Content.Formats;

namespace Brandolix.ContentTool;

/// <summary>Makes an app package that ships a build's shipped bundles and knows its catalog key.</summary>
public static class PackageComposer
{
    /// <summary>
    /// Makes <paramref name="target"/> a copy of <paramref name="appPackage"/> (replacing what was there)
    /// with the build's package folder (ab/) added and the build's content settings merged into
    /// settings.json. Only a folder that is empty or holds a package (its settings.json) is replaced,
    /// and never one that overlaps either source. Files that are already right are left as they are
    /// and the others replaced whole, so a player that runs from the folder never meets a missing or
    /// half-written file when the same composition is made again.
    /// </summary>
    public static string Compose(string appPackage, string buildPackage, string target)
    {
        foreach (string source in (string[])[appPackage, buildPackage])
            if (Overlap(source, target))
                throw new ContentException($"{target}: the package to make must lie apart from {source}");
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !File.Exists(Path.Combine(target, "settings.json")))
            throw new ContentException($"{target}: the folder holds something other than a package; it is not replaced");

        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        Collect(appPackage, files, folders, skip: null);
        Collect(buildPackage, files, folders, skip: ContentBuilder.ContentSettingsFile);

        string appSettings = Path.Combine(appPackage, "settings.json");
        var settings = File.Exists(appSettings) ? JsonNode.Parse(File.ReadAllText(appSettings)) as JsonObject ?? [] : [];
        string contentSettings = Path.Combine(buildPackage, ContentBuilder.ContentSettingsFile);
        if (File.Exists(contentSettings) && JsonNode.Parse(File.ReadAllText(contentSettings)) is JsonObject extra)
            foreach (var (key, value) in extra) settings[key] = value?.DeepClone();
        files["settings.json"] = Encoding.UTF8.GetBytes(settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

        Directory.CreateDirectory(target);
        foreach (string folder in folders)
            Directory.CreateDirectory(Path.Combine(target, folder));
        foreach (var (rel, bytes) in files)
            ContentBuilder.WriteIfDifferent(Path.Combine(target, rel), bytes);
        foreach (string stale in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).ToList())
            if (!files.ContainsKey(Path.GetRelativePath(target, stale)))
                File.Delete(stale);
        foreach (string dir in Directory.EnumerateDirectories(target, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
            if (!folders.Contains(Path.GetRelativePath(target, dir)))
                Directory.Delete(dir, recursive: true);
        return target;
    }

    private static bool Overlap(string a, string b) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b))
        || SafeNames.IsInside(a, b) || SafeNames.IsInside(b, a);

    private static void Collect(string from, Dictionary<string, byte[]> files, HashSet<string> folders, string? skip)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            folders.Add(Path.GetRelativePath(from, dir));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            if (rel != skip) files[rel] = File.ReadAllBytes(file);
        }
    }
}
