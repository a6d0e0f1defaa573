using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.Engine;

namespace Brandolix.ContentTool;

/// <summary>Makes an app package that ships a build's shipped bundles and knows its catalog key.</summary>
public static class PackageComposer
{
    private static readonly JsonDocumentOptions s_settingsJson = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Makes <paramref name="target"/> a copy of <paramref name="appPackage"/> (replacing what was there)
    /// with the build's package folder (ab/) added and the build's content settings merged into
    /// settings.json. Only a folder that is empty or holds a package (its settings.json) is replaced,
    /// and never one that overlaps either source. Files that are already right are left as they are
    /// and the others replaced whole, so a player that runs from the folder never meets a missing or
    /// half-written file when the same composition is made again. A build with an entry that the
    /// package's players would refuse (over its <c>content.maxEntryBytes</c>) makes no package.
    /// </summary>
    public static string Compose(string appPackage, string buildPackage, string target)
    {
        foreach (string source in (string[])[appPackage, buildPackage])
            if (Overlap(source, target))
                throw new ContentException($"{target}: the package to make must lie apart from {source}");
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !File.Exists(Path.Combine(target, "settings.json")))
            throw new ContentException($"{target}: the folder holds something other than a package; it is not replaced");

        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        Collect(appPackage, files, folders, skip: null);
        Collect(buildPackage, files, folders, skip: ContentBuilder.ContentSettingsFile);

        string appSettings = Path.Combine(appPackage, "settings.json");
        var settings = File.Exists(appSettings) ? ReadSettings(appSettings) : [];
        string contentSettings = Path.Combine(buildPackage, ContentBuilder.ContentSettingsFile);
        if (File.Exists(contentSettings))
            foreach (var (key, value) in ReadSettings(contentSettings)) settings[key] = value?.DeepClone();
        CheckEntries(buildPackage, MaxEntryBytes(settings, appSettings));
        files.Remove("settings.json");

        Directory.CreateDirectory(target);
        foreach (string folder in folders)
            Directory.CreateDirectory(Path.Combine(target, folder));
        foreach (var (rel, from) in files)
            ContentBuilder.CopyIfDifferent(from, Path.Combine(target, rel));
        ContentBuilder.WriteIfDifferent(Path.Combine(target, "settings.json"),
            Encoding.UTF8.GetBytes(settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        foreach (string stale in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).ToList())
        {
            string rel = Path.GetRelativePath(target, stale);
            if (rel != "settings.json" && !files.ContainsKey(rel))
                File.Delete(stale);
        }
        foreach (string dir in Directory.EnumerateDirectories(target, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
            if (!folders.Contains(Path.GetRelativePath(target, dir)))
                Directory.Delete(dir, recursive: true);
        return target;
    }

    /// <summary>A package settings file as the player reads it; a file that is not such JSON is named.</summary>
    internal static JsonObject ReadSettings(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        try
        {
            JsonFile.Check(bytes, file, s_settingsJson);
        }
        catch (JsonFileException ex)
        {
            throw new ContentException(ex.Message, ex);
        }
        return JsonNode.Parse(bytes, documentOptions: s_settingsJson) as JsonObject
            ?? throw new ContentException($"{file}: settings must be a JSON object");
    }

    /// <summary>The entry bound of an app package's players: its <c>content.maxEntryBytes</c>, else the default.</summary>
    public static long MaxEntryBytes(string appPackage)
    {
        string file = Path.Combine(appPackage, "settings.json");
        return File.Exists(file) ? MaxEntryBytes(ReadSettings(file), file) : EntryLimit.DefaultBytes;
    }

    private static long MaxEntryBytes(JsonObject settings, string file)
    {
        try
        {
            return ContentSettings.MaxEntryBytesSetting.ValueIn(settings, file);
        }
        catch (SettingsException ex)
        {
            throw new ContentException(ex.Message, ex);
        }
    }

    /// <summary>Refuses a build whose bundles (in the build's remote folder, read by their zip directories) hold an entry over the bound.</summary>
    private static void CheckEntries(string buildPackage, long limit)
    {
        string catalogFile = Path.Combine(buildPackage, "ab", ContentFiles.Catalog);
        if (!File.Exists(catalogFile))
            return;
        string remote = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(buildPackage))!, ContentBuilder.RemoteFolderName);
        foreach (var bundle in CatalogDocument.Parse(File.ReadAllBytes(catalogFile), catalogFile).Bundles)
        {
            string path = Path.Combine(remote, bundle.File);
            if (!File.Exists(path))
                path = Path.Combine(buildPackage, "ab", bundle.Key);
            if (!File.Exists(path))
                continue;
            using var zip = ZipFile.OpenRead(path);
            foreach (var entry in zip.Entries)
            {
                if (EntryLimit.Exceeds(entry.Length, limit))
                    throw new ContentException(
                        $"{path}: the entry \"{entry.FullName}\" holds {entry.Length} bytes, more than the package's {ContentSettings.MaxEntryBytesKey} of {limit}; no package is made");
            }
        }
    }

    private static bool Overlap(string a, string b) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b))
        || SafeNames.IsInside(a, b) || SafeNames.IsInside(b, a);

    private static void Collect(string from, Dictionary<string, string> files, HashSet<string> folders, string? skip)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            folders.Add(Path.GetRelativePath(from, dir));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            if (rel != skip) files[rel] = file;
        }
    }
}
