using System.Text;
using Brandolix.Engine;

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
    public byte[] ToJsonBytes() => FormatJsonContext.Write(new CatalogJson
    {
        Format = CurrentFormat,
        CatalogId = CatalogId,
        Version = Version,
        Bundles = Bundles.Select(b => (CatalogBundleJson?)new CatalogBundleJson
        {
            Key = b.Key, File = b.File, Size = b.Size, Sha256 = b.Sha256, Shipped = b.Shipped,
        }).ToList(),
        Assets = Assets.Select(a => (CatalogAssetJson?)new CatalogAssetJson
        {
            Key = a.Key, Kind = a.Kind, Bundle = a.Bundle, Entry = a.Entry,
            Labels = [.. a.Labels], Dependencies = [.. a.Dependencies],
        }).ToList(),
    }, FormatJsonContext.Default.CatalogJson, finalNewLine: true);

    /// <summary>Parses and checks a catalog; <paramref name="source"/> names the file or address in every error.</summary>
    public static CatalogDocument Parse(ReadOnlySpan<byte> json, string source)
    {
        if (json.Length > MaxBytes)
            throw new ContentException($"catalog {source}: larger than {MaxBytes} bytes");
        CatalogJson? root;
        try
        {
            root = JsonFile.Deserialize(json, FormatJsonContext.Default.CatalogJson, $"catalog {source}");
        }
        catch (JsonFileException ex)
        {
            throw new ContentException(ex.Message, ex);
        }
        return Read(root, source);
    }

    private static CatalogDocument Read(CatalogJson? root, string source)
    {
        ContentException Bad(string what) => new($"catalog {source}: {what}");
        T Need<T>(T? value, string name) where T : struct => value ?? throw Bad($"missing member \"{name}\"");
        string NeedText(string? value, string name) => value ?? throw Bad($"missing member \"{name}\"");
        List<TItem?> NeedList<TItem>(List<TItem?>? value, string name) => value ?? throw Bad($"missing member \"{name}\"");
        string[] Strings(List<string?>? values, string name) =>
            NeedList(values, name).Select(v => v ?? throw Bad($"\"{name}\" holds a value that is not a string")).ToArray();

        if (root is null)
            throw Bad("the top level is not a JSON object");
        int format = Need(root.Format, "format");
        if (format != CurrentFormat)
            throw Bad($"format {format} is not supported (expected {CurrentFormat})");
        string catalogId = NeedText(root.CatalogId, "catalogId");
        if (!SafeNames.IsSafeFileName(catalogId))
            throw Bad($"catalog id \"{catalogId}\" is not a plain name");
        long version = Need(root.Version, "version");
        if (version < 1)
            throw Bad("version must be 1 or more");

        var bundles = new List<CatalogBundle>();
        var bundleKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in NeedList(root.Bundles, "bundles"))
        {
            if (b is null)
                throw Bad("an entry is not a JSON object");
            var bundle = new CatalogBundle(
                NeedText(b.Key, "key"), NeedText(b.File, "file"), Need(b.Size, "size"),
                NeedText(b.Sha256, "sha256"), Need(b.Shipped, "shipped"));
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
        foreach (var a in NeedList(root.Assets, "assets"))
        {
            if (a is null)
                throw Bad("an entry is not a JSON object");
            var asset = new CatalogAsset(
                NeedText(a.Key, "key"), NeedText(a.Kind, "kind"), NeedText(a.Bundle, "bundle"), NeedText(a.Entry, "entry"),
                Strings(a.Labels, "labels"), Strings(a.Dependencies, "dependencies"));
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

    /// <summary>Lower-case hex SHA-256 of some bytes: the form of the catalog hash file and bundle hashes.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

    /// <summary>The hash file's text for a catalog's bytes.</summary>
    public static byte[] HashFileBytes(ReadOnlySpan<byte> catalogJson) => Encoding.ASCII.GetBytes(Sha256Hex(catalogJson) + "\n");
}
