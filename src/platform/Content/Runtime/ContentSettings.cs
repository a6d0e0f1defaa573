using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>
/// What the content system needs from the app: where the package and the persistent data
/// live, the remote content address, the catalog public key, and the download limits.
/// </summary>
[OwnsSettings("content.")]
public sealed record ContentSettings
{
    /// <summary>Package setting keys.</summary>
    public const string RemoteUrlKey = "content.remoteUrl";
    public const string PublicKeyKey = "content.catalogPublicKey";
    public const string StallTimeoutKey = "content.stallTimeoutSeconds";
    public const string MaxDownloadsKey = "content.maxConcurrentDownloads";
    public const string MaxEntryBytesKey = "content.maxEntryBytes";

    private static readonly PackageSetting<string> RemoteUrlSetting = PackageSettings.Text(RemoteUrlKey, "",
        "base address of the remote content (catalog, hash, signature, bundles)",
        v => Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? null : $"must be an http or https address: {v}");

    private static readonly PackageSetting<string> PublicKeySetting = PackageSettings.Text(PublicKeyKey, "",
        "Base64 SubjectPublicKeyInfo of the P-256 key that signs catalogs", v => IsBase64(v) ? null : "must be Base64 text");

    private static readonly PackageSetting<double> StallTimeoutSetting = PackageSettings.Number(StallTimeoutKey, 30,
        "seconds a download may receive nothing before it fails", min: 0, max: 3600, minExclusive: true);

    private static readonly PackageSetting<int> MaxDownloadsSetting = PackageSettings.Integer(MaxDownloadsKey, 8, 1, 64,
        "bundle downloads running at once");

    /// <summary>The bundle entry bound of the players of a package (its settings.json), by the same check as theirs.</summary>
    public static readonly PackageSetting<long> MaxEntryBytesSetting = PackageSettings.Integer(MaxEntryBytesKey, Formats.EntryLimit.DefaultBytes, 1L, Formats.EntryLimit.MaxBytes,
        "largest size in bytes of one entry of a bundle");

    private static bool IsBase64(string text)
    {
        var buffer = new byte[text.Length];
        return text.Length > 0 && Convert.TryFromBase64String(text, buffer, out _);
    }

    /// <summary>Whether the package settings name a remote content address (without one the content system cannot be initialised).</summary>
    public static bool HasRemoteAddress => RemoteUrlSetting.Value.Length > 0;

    /// <summary>The app package folder (holds "ab/" with the shipped catalog and bundles).</summary>
    public required string PackagePath { get; init; }

    /// <summary>The persistent data folder; the bundle cache and the updated catalog live below it.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Base address of the remote folder (catalog, hash, signature and bundles).</summary>
    public required string RemoteAddress { get; init; }

    /// <summary>Base64 SubjectPublicKeyInfo of the P-256 key that signs catalogs.</summary>
    public required string CatalogPublicKey { get; init; }

    /// <summary>A download that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(StallTimeoutSetting.Default);

    /// <summary>Bundle downloads running at once.</summary>
    public int MaxConcurrentDownloads { get; init; } = MaxDownloadsSetting.Default;

    /// <summary>The largest bundle entry read into memory; a larger declared or inflated entry fails its load.</summary>
    public long MaxEntryBytes { get; init; } = MaxEntryBytesSetting.Default;

    /// <summary>Settings from the running app: its package settings, package folder and persistent data folder.</summary>
    public static ContentSettings FromApp()
    {
        static string Required(PackageSetting<string> setting) => setting.Value is { Length: > 0 } v
            ? v
            : throw new ContentException($"the package settings have no \"{setting.Key}\"");

        return new ContentSettings
        {
            PackagePath = Brandolix.Engine.App.PackagePath,
            PersistentDataPath = Brandolix.Engine.App.PersistentDataPath,
            RemoteAddress = Required(RemoteUrlSetting),
            CatalogPublicKey = Required(PublicKeySetting),
            StallTimeout = TimeSpan.FromSeconds(StallTimeoutSetting.Value),
            MaxConcurrentDownloads = MaxDownloadsSetting.Value,
            MaxEntryBytes = MaxEntryBytesSetting.Value,
        };
    }

    /// <summary>The remote address without a trailing slash; only http and https are accepted.</summary>
    internal string RemoteBase()
    {
        if (!Uri.TryCreate(RemoteAddress, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ContentException($"the remote content address \"{RemoteAddress}\" is not an http or https address");
        return RemoteAddress.TrimEnd('/');
    }
}
