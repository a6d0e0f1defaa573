/*
 * Turns a content source folder into a list of groups and keyed assets, without opening the asset
 * files. Load reads the manifest through ReadManifest, walks the files below the root, finds the
 * group of each and lets Classify derive its key and kind. The first broken rule throws a
 * ContentException, so an instance exists only for a source that passed as a whole. Assets keep
 * paths relative to Root, which FullPath joins again.
 */
using System.Text.Json;
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.Engine;

namespace Brandolix.ContentTool;

/// <summary>A group of a content source: its bundle, whether it ships in the app package, and its labels.</summary>
public sealed record ContentGroup(string Name, IReadOnlyList<string> Folders, bool Shipped, IReadOnlyList<string> Labels);

/// <summary>One asset file of a content source.</summary>
public sealed record SourceAsset(string Key, string Kind, string RelativePath, ContentGroup Group, IReadOnlyList<string> Labels);

/// <summary>
/// A content source folder: "content.json" (catalog id and groups) and the asset files below it
/// (docs/formats/content-source.md). Every file belongs to the group with the longest folder that holds
/// it, and is keyed by its path below that folder.
/// </summary>
public sealed class ContentSource
{
    public const string ManifestName = "content.json";
    public const string ScriptLabel = "LuaScript";

    private ContentSource(string root, string catalogId, IReadOnlyList<ContentGroup> groups, IReadOnlyList<SourceAsset> assets)
    {
        Root = root;
        CatalogId = catalogId;
        Groups = groups;
        Assets = assets;
    }

    public string Root { get; }

    public string CatalogId { get; }

    public IReadOnlyList<ContentGroup> Groups { get; }

    public IReadOnlyList<SourceAsset> Assets { get; }

    public string FullPath(SourceAsset asset) => Path.Combine(Root, asset.RelativePath);

    public static ContentSource Load(string folder)
    {
        string root = Path.GetFullPath(folder);
        string manifest = Path.Combine(root, ManifestName);
        if (!File.Exists(manifest))
            throw new ContentException($"{manifest}: the content source has no {ManifestName}");
        var (catalogId, groups) = ReadManifest(manifest);

        var assets = new List<SourceAsset>();
        // Unique across the whole source, not per group. The kind is part of the identity:
        // "logo.png" and "logo.ogg" can share the key "logo", but "logo.ogg" and "logo.wav" are
        // both audio clips and collide.
        var keys = new Dictionary<(string, string), string>();
        // Ordinal order makes the asset list, and which of two clashing files is reported,
        // independent of the file system and the culture.
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes on every platform, since the folder tests and keys below depend on
            // them.
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Only the manifest at the root is skipped; a "content.json" deeper down goes on to
            // Classify. One dot-prefixed part anywhere hides a file, as in "art/.cache/a.png".
            if (rel == ManifestName || rel.Split('/').Any(s => s.StartsWith('.')))
                continue;
            if (!SafeNames.IsSafeEntryName(rel))
                throw new ContentException($"{file}: the path has a part that cannot be a bundle entry name");
            // With folders "ui" and "ui/icons", "ui/icons/a.png" goes to the longer one. The added
            // "/" keeps "ui" from claiming "uix/a.png". An empty folder matches everything but has
            // length 0, so it loses to any other match. The sort is stable, so on equal folders
            // the group listed first wins. Without a match the default tuple leaves group null.
            var (group, groupFolder) = groups
                .SelectMany(g => g.Folders.Select(f => (Group: g, Folder: f)))
                .Where(x => x.Folder.Length == 0 || rel.StartsWith(x.Folder + "/", StringComparison.Ordinal))
                .OrderByDescending(x => x.Folder.Length)
                .FirstOrDefault();
            if (group is null)
                throw new ContentException($"{file}: no group of {manifest} holds this file");
            // Keys are named from the group's folder: "scripts/ui/panel.lua" in a group of "scripts" is "ui.panel.lua".
            string named = groupFolder.Length == 0 ? rel : rel[(groupFolder.Length + 1)..];
            var (key, kind) = Classify(named) ?? throw new ContentException($"{file}: not a content file (scripts .lua, .png, .atlas.json, .ogg, .wav, .mp3, .ttf, .template.json, .scene.json)");
            if (keys.TryGetValue((key, kind), out var other))
                throw new ContentException($"{file}: the key \"{key}\" is already used by {other}");
            keys[(key, kind)] = rel;
            // A copy, because the group's own list is shared by its assets and must not gain the
            // script label.
            var labels = group.Labels.ToList();
            if (kind == AssetKinds.TextAsset && !labels.Contains(ScriptLabel))
                labels.Add(ScriptLabel);
            assets.Add(new SourceAsset(key, kind, rel, group, labels));
        }
        return new ContentSource(root, catalogId, groups, assets);
    }

    /// <summary>The key and kind of a file: scripts are named after their module ("ui/panel.lua" is "ui.panel.lua"), others by their path without the extension.</summary>
    public static (string Key, string Kind)? Classify(string rel)
    {
        // Matching uses the lower-case text but the key is cut from the original, so "ui/Logo.PNG"
        // becomes "ui/Logo" with its case kept.
        static string Strip(string path, string ext) => path[..^ext.Length];
        string lower = rel.ToLowerInvariant();
        if (ScriptNames.IsScriptFile(rel))
            return (ScriptNames.AssetName(rel), AssetKinds.TextAsset);
        foreach (var (ext, kind) in Suffixes)
        {
            if (lower.EndsWith(ext))
                return (Strip(rel, ext), kind);
        }
        return null;
    }

    /// <summary>
    /// Entries must be lower case, as they are compared with a lower-cased path. None is the ending
    /// of another, so their order does not matter now; adding a bare ".json" would make it matter.
    /// </summary>
    private static readonly (string Ext, string Kind)[] Suffixes =
    [
        (".atlas.json", AssetKinds.SpriteAtlas),
        (".template.json", AssetKinds.SceneObjectTemplate),
        (".scene.json", AssetKinds.Scene),
        (".png", AssetKinds.Texture),
        (".ogg", AssetKinds.AudioClip),
        (".wav", AssetKinds.AudioClip),
        (".mp3", AssetKinds.AudioClip),
        (".ttf", AssetKinds.Font),
    ];

    /// <summary>
    /// Checks the manifest fully before any asset file is looked at.
    /// </summary>
    private static (string, List<ContentGroup>) ReadManifest(string manifest)
    {
        ContentException Bad(string what) => new($"{manifest}: {what}");
        JsonDocument doc;
        try
        {
            doc = JsonFile.Parse(File.ReadAllBytes(manifest), manifest, JsonFile.Lenient);
        }
        catch (JsonFileException ex)
        {
            // Rethrown as the type that the command line reports as a plain one-line failure, with
            // the cause kept inside.
            throw new ContentException(ex.Message, ex);
        }
        // The elements are unusable once the document is disposed, so what leaves this block has
        // to be copied out as strings and finished lists, not lazy queries.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad("not a JSON object");
            // Used only when the member is absent; an explicit null is refused as not a string.
            string catalogId = "main";
            if (root.TryGetProperty("catalogId", out var id))
                catalogId = id.ValueKind == JsonValueKind.String ? id.GetString()! : throw Bad("\"catalogId\" is not a string");
            if (!SafeNames.IsSafeFileName(catalogId))
                throw Bad($"the catalog id \"{catalogId}\" is not a plain name");
            // An empty array passes here, but then Load rejects the first asset file it meets,
            // because no group holds it.
            if (!root.TryGetProperty("groups", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Bad("missing array \"groups\"");
            var groups = new List<ContentGroup>();
            foreach (var g in list.EnumerateArray())
            {
                if (g.ValueKind != JsonValueKind.Object)
                    throw Bad("a group is not a JSON object");
                string name = g.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString()! : throw Bad("a group has no string \"name\"");
                if (!SafeNames.IsSafeFileName(name))
                    throw Bad($"the group name \"{name}\" is not a plain name (letters, digits, '.', '_', '-')");
                if (groups.Any(x => x.Name == name))
                    throw Bad($"the group \"{name}\" appears twice");
                // Absent means false. Only the JSON literals count, so the string "true" is an
                // error.
                bool shipped = g.TryGetProperty("shipped", out var s)
                    ? s.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Bad($"group \"{name}\": \"shipped\" is not true or false"),
                    }
                    : false;
                // Load adds its own "/" when matching, so outer slashes go: "/art/ui/" becomes
                // "art/ui". Both "." and "/" end as the empty string, which stands for the whole
                // source.
                var folders = Strings(g, "folders", name, Bad).Select(f => f.Trim('/')).Select(f => f == "." ? "" : f).ToList();
                // Covers an absent member as well as an empty array, since Strings gives an empty
                // list for both. Labels may be empty, so they have no such test.
                if (folders.Count == 0)
                    throw Bad($"group \"{name}\" names no \"folders\"");
                var labels = Strings(g, "labels", name, Bad);
                groups.Add(new ContentGroup(name, folders, shipped, labels));
            }
            return (catalogId, groups);
        }
    }

    /// <summary>
    /// Reads an optional array of strings; the caller decides whether an empty result is
    /// acceptable.
    /// </summary>
    private static List<string> Strings(JsonElement g, string member, string group, Func<string, ContentException> bad)
    {
        if (!g.TryGetProperty(member, out var v))
            return [];
        // One bad element refuses the whole array, so the projection below can rely on each
        // GetString being non-null.
        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String || e.GetString() is ""))
            throw bad($"group \"{group}\": \"{member}\" is not an array of non-empty strings");
        return v.EnumerateArray().Select(e => e.GetString()!).ToList();
    }
}
