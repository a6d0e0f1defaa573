using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.Engine;

namespace Brandolix.ContentTool;

/// <summary>What a build produced.</summary>
public sealed record BuildResult(CatalogDocument Catalog, string RemoteFolder, string PackageFolder, string PublicKey, bool CatalogChanged);

/// <summary>
/// Builds a content source into a remote folder (catalog, hash, signature, bundles named by
/// content hash) and a package folder ("ab/" with the shipped bundles under their keys,
/// files.json and the shipped catalog). The same source gives the same bytes; an unchanged
/// bundle keeps its name and is not rewritten. Files are streamed, never held whole: a bundle is
/// written to a temporary file and hashed on its way there, then named by that hash.
/// </summary>
public static class ContentBuilder
{
    public const string RemoteFolderName = "remote";
    public const string PackageFolderName = "package";
    public const string ContentSettingsFile = "content-settings.json";

    private static readonly DateTimeOffset s_entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly string[] s_storedKinds = [AssetKinds.Texture, AssetKinds.AudioClip];

    /// <summary>
    /// Builds <paramref name="sourceFolder"/> into <paramref name="outFolder"/>; an entry over
    /// <paramref name="maxEntryBytes"/> (by <see cref="EntryLimit.Exceeds"/>, as the player compares) fails the build naming its file.
    /// </summary>
    public static BuildResult Build(string sourceFolder, string outFolder, string signingKeyPem, TextWriter progress,
        long maxEntryBytes = EntryLimit.DefaultBytes)
    {
        var source = ContentSource.Load(sourceFolder);
        foreach (var asset in source.Assets)
            CheckEntrySize(source.FullPath(asset), new FileInfo(source.FullPath(asset)).Length, maxEntryBytes);
        string remote = Path.Combine(Path.GetFullPath(outFolder), RemoteFolderName);
        string package = Path.Combine(Path.GetFullPath(outFolder), PackageFolderName);
        string ab = Path.Combine(package, "ab");
        Directory.CreateDirectory(remote);
        Directory.CreateDirectory(ab);

        var references = ReadReferences(source);
        var catalogBundles = new List<CatalogBundle>();
        var shippedKeys = new List<string>();
        var keyOf = new Dictionary<ContentGroup, string>();

        foreach (var group in source.Groups)
        {
            var members = source.Assets.Where(a => a.Group == group).ToList();
            if (members.Count == 0)
            {
                progress.WriteLine($"bundle {group.Name}: no assets, skipped");
                continue;
            }
            using var staged = AtomicFile.Stage(Path.Combine(remote, group.Name));
            // Written to the seekable staged file, so the zip's local headers carry the sizes (no
            // data descriptors) and an unchanged bundle keeps the bytes, and the name, it always had;
            // then hashed in a second streaming pass.
            WriteBundle(staged.Stream, source, members, maxEntryBytes);
            staged.Stream.Flush();
            staged.Stream.Position = 0;
            string sha = Convert.ToHexStringLower(SHA256.HashData(staged.Stream));
            long size = staged.Stream.Length;
            // The bundle key is the content-named file: a changed bundle gets a new key, so a
            // shipped copy of its older build is never taken for it after a catalog update.
            string file = $"{group.Name}_{sha[..32]}.bundle";
            keyOf[group] = file;
            string target = Path.Combine(remote, file);
            bool same = File.Exists(target) && new FileInfo(target).Length == size && Sha256Of(target) == sha;
            if (!same)
                staged.Commit(target);
            if (group.Shipped)
            {
                CopyIfDifferent(target, Path.Combine(ab, file));
                shippedKeys.Add(file);
            }
            catalogBundles.Add(new CatalogBundle(file, file, size, sha, group.Shipped));
            progress.WriteLine($"bundle {group.Name} -> {file}: {members.Count} assets, {size} bytes, {(same ? "unchanged" : "written")}{(group.Shipped ? ", shipped" : "")}");
        }
        var bundleOf = source.Assets.ToDictionary(a => a, a => keyOf[a.Group]);

        var assets = source.Assets.Select(a => new CatalogAsset(
            a.Key, a.Kind, bundleOf[a], a.RelativePath, a.Labels,
            BundleDependencies(a, references, bundleOf))).ToList();

        // Version: one more than the last build's, unless nothing changed.
        string catalogPath = Path.Combine(remote, ContentFiles.Catalog);
        string sigPath = Path.Combine(remote, ContentFiles.Signature);
        string publicKey = CatalogSigner.PublicKeyOf(signingKeyPem);
        CatalogDocument? previous = null;
        byte[]? previousBytes = null;
        if (File.Exists(catalogPath))
        {
            previousBytes = File.ReadAllBytes(catalogPath);
            try { previous = CatalogDocument.Parse(previousBytes, catalogPath); }
            catch (ContentException ex) { throw new ContentException($"{catalogPath}: the last build's catalog cannot be read ({ex.Message}); delete the output folder to build anew", ex); }
        }
        var catalog = new CatalogDocument(source.CatalogId, previous?.Version ?? 1, catalogBundles, assets);
        byte[] json = catalog.ToJsonBytes();
        bool changed = previousBytes is null || !json.AsSpan().SequenceEqual(previousBytes);
        if (changed && previous is not null)
        {
            catalog = catalog.WithVersion(previous.Version + 1);
            json = catalog.ToJsonBytes();
        }
        // An unchanged catalog keeps its signature when that still verifies with this key, so a rebuild changes no byte.
        byte[] sig = !changed && File.Exists(sigPath) && CatalogSigner.Verify(json, File.ReadAllBytes(sigPath), publicKey)
            ? File.ReadAllBytes(sigPath)
            : CatalogSigner.Sign(json, signingKeyPem);

        WriteIfDifferent(Path.Combine(remote, ContentFiles.Signature), sig);
        WriteIfDifferent(Path.Combine(remote, ContentFiles.Catalog), json);
        WriteIfDifferent(Path.Combine(remote, ContentFiles.Hash), CatalogDocument.HashFileBytes(json));
        WriteIfDifferent(Path.Combine(ab, ContentFiles.Signature), sig);
        WriteIfDifferent(Path.Combine(ab, ContentFiles.Catalog), json);
        WriteIfDifferent(Path.Combine(ab, ShippedBundleList.FileName), ShippedBundleList.Write(shippedKeys));
        WriteIfDifferent(Path.Combine(package, ContentSettingsFile), ContentSettingsJson(publicKey));

        // The package holds exactly the shipped bundles of this build.
        var keep = new HashSet<string>(shippedKeys.Append(ShippedBundleList.FileName)
            .Append(ContentFiles.Catalog).Append(ContentFiles.Signature), StringComparer.Ordinal);
        foreach (var stale in Directory.EnumerateFiles(ab).Where(f => !keep.Contains(Path.GetFileName(f))))
            File.Delete(stale);

        progress.WriteLine($"catalog {catalog.CatalogId} version {catalog.Version}: {assets.Count} assets in {catalogBundles.Count} bundles, {(changed ? "written" : "unchanged")}");
        return new BuildResult(catalog, remote, package, publicKey, changed);
    }

    private static byte[] ContentSettingsJson(string publicKey)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString(ContentSettings.PublicKeyKey, publicKey);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// A deterministic zip: entries in name order, fixed times, media stored and the rest deflated.
    /// Files are copied into their entries as streams; the target is written front to back (never
    /// sought), so that it can be hashed on the way.
    /// </summary>
    private static void WriteBundle(Stream target, ContentSource source, List<SourceAsset> members, long maxEntryBytes)
    {
        // An entry is a file to copy, or (a rewritten atlas) bytes.
        var entries = new SortedDictionary<string, (string Path, byte[]? Bytes, bool Store)>(StringComparer.Ordinal);
        foreach (var asset in members)
        {
            string path = source.FullPath(asset);
            byte[]? bytes = null;
            if (asset.Kind == AssetKinds.SpriteAtlas)
            {
                var atlas = SpriteAtlasData.Parse(File.ReadAllBytes(path), path);
                string texture = ResolveRelative(asset.RelativePath, atlas.Texture)
                    ?? throw new ContentException($"{path}: the texture \"{atlas.Texture}\" lies outside the content source");
                string texturePath = Path.Combine(source.Root, texture);
                if (!File.Exists(texturePath))
                    throw new ContentException($"{path}: the texture \"{atlas.Texture}\" does not exist");
                CheckEntrySize(texturePath, new FileInfo(texturePath).Length, maxEntryBytes);
                entries[texture] = (texturePath, null, true);
                bytes = (atlas with { Texture = texture }).ToJsonBytes();
                CheckEntrySize(path, bytes.Length, maxEntryBytes);
            }
            else if (asset.Kind is AssetKinds.Scene or AssetKinds.SceneObjectTemplate)
            {
                // Checked here so that a broken file is named at build time.
                ParseJson(File.ReadAllBytes(path), path).Dispose();
            }
            entries[asset.RelativePath] = (path, bytes, s_storedKinds.Contains(asset.Kind));
        }

        using var zip = new ZipArchive(target, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8);
        foreach (var (name, (path, bytes, store)) in entries)
        {
            var entry = zip.CreateEntry(name, store ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            entry.LastWriteTime = s_entryTime;
            using var stream = entry.Open();
            if (bytes is not null)
            {
                stream.Write(bytes);
                continue;
            }
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            CopyBounded(file, stream, path, maxEntryBytes);
        }
    }

    /// <summary>Fails naming the file when an entry of <paramref name="size"/> bytes is over the bound, as the player would refuse it.</summary>
    private static void CheckEntrySize(string path, long size, long maxEntryBytes)
    {
        if (EntryLimit.Exceeds(size, maxEntryBytes))
            throw new ContentException($"{path}: {size} bytes, more than the entry limit of {Math.Min(maxEntryBytes, EntryLimit.MaxBytes)} bytes (--max-entry-bytes)");
    }

    /// <summary>Copies a file that was checked against the bound, and fails if it has grown past it since.</summary>
    private static void CopyBounded(Stream from, Stream to, string path, long maxEntryBytes)
    {
        var buffer = new byte[1 << 16];
        long copied = 0;
        int n;
        while ((n = from.Read(buffer)) > 0)
        {
            copied += n;
            CheckEntrySize(path, copied, maxEntryBytes);
            to.Write(buffer, 0, n);
        }
    }

    /// <summary>"ui/atlas.atlas.json" + "icons.png" gives "ui/icons.png"; null when it leaves the source.</summary>
    private static string? ResolveRelative(string fromFile, string relative)
    {
        var parts = fromFile.Split('/').SkipLast(1).ToList();
        foreach (var part in relative.Replace('\\', '/').Split('/'))
        {
            if (part is "" or ".")
                continue;
            if (part == "..")
            {
                if (parts.Count == 0)
                    return null;
                parts.RemoveAt(parts.Count - 1);
            }
            else
            {
                parts.Add(part);
            }
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    private static JsonDocument ParseJson(byte[] bytes, string path)
    {
        try
        {
            return JsonFile.Parse(bytes, path, JsonFile.Lenient with { MaxDepth = 256 });
        }
        catch (JsonFileException ex)
        {
            throw new ContentException(ex.Message, ex);
        }
    }

    /// <summary>The asset keys each scene and template names with {"asset": "key"}.</summary>
    private static Dictionary<SourceAsset, List<SourceAsset>> ReadReferences(ContentSource source)
    {
        var byKey = source.Assets.GroupBy(a => a.Key).ToDictionary(g => g.Key, g => g.ToList());
        var result = new Dictionary<SourceAsset, List<SourceAsset>>();
        foreach (var asset in source.Assets.Where(a => a.Kind is AssetKinds.Scene or AssetKinds.SceneObjectTemplate))
        {
            string path = source.FullPath(asset);
            using var doc = ParseJson(File.ReadAllBytes(path), path);
            var found = new List<SourceAsset>();
            foreach (var key in AssetReferences(doc.RootElement))
            {
                if (!byKey.TryGetValue(key, out var targets))
                    throw new ContentException($"{path}: the asset \"{key}\" it refers to is not in the content source");
                found.AddRange(targets.Where(t => !found.Contains(t)));
            }
            result[asset] = found;
        }
        return result;
    }

    private static IEnumerable<string> AssetReferences(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                yield return a.GetString()!;
            foreach (var p in e.EnumerateObject())
            {
                foreach (var k in AssetReferences(p.Value))
                    yield return k;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                foreach (var k in AssetReferences(item))
                    yield return k;
            }
        }
    }

    /// <summary>The other bundles an asset needs: those of everything it refers to, followed through.</summary>
    private static List<string> BundleDependencies(SourceAsset asset, Dictionary<SourceAsset, List<SourceAsset>> references,
        Dictionary<SourceAsset, string> bundleOf)
    {
        var bundles = new List<string>();
        var seen = new HashSet<SourceAsset> { asset };
        var queue = new Queue<SourceAsset>([asset]);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!references.TryGetValue(next, out var refs))
                continue;
            foreach (var r in refs.Where(seen.Add))
            {
                if (bundleOf[r] != bundleOf[asset] && !bundles.Contains(bundleOf[r]))
                    bundles.Add(bundleOf[r]);
                queue.Enqueue(r);
            }
        }
        return bundles;
    }

    internal static void WriteIfDifferent(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        AtomicFile.Write(path, bytes);
    }

    /// <summary>Copies a file whole or not at all, unless the target already holds the same bytes; streamed both ways.</summary>
    internal static void CopyIfDifferent(string source, string target)
    {
        using (var from = File.OpenRead(source))
        {
            if (SameBytes(from, target))
                return;
            from.Position = 0;
            using var staged = AtomicFile.Stage(target);
            from.CopyTo(staged.Stream, 1 << 16);
            staged.Commit(target);
        }
    }

    private static bool SameBytes(FileStream from, string target)
    {
        if (!File.Exists(target))
            return false;
        using var other = File.OpenRead(target);
        if (other.Length != from.Length)
            return false;
        var a = new byte[1 << 16];
        var b = new byte[1 << 16];
        int n;
        while ((n = from.ReadAtLeast(a, a.Length, throwOnEndOfStream: false)) > 0)
        {
            if (other.ReadAtLeast(b, n, throwOnEndOfStream: false) != n || !a.AsSpan(0, n).SequenceEqual(b.AsSpan(0, n)))
                return false;
        }
        return true;
    }

    private static string Sha256Of(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(file));
    }
}
