using System.Globalization;
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>
/// What the content system needs from the app: where the package and the persistent data
/// live, the remote content address, the catalog public key, and the download limits.
/// </summary>
public sealed record ContentSettings
{
    /// <summary>Package setting keys.</summary>
    public const string RemoteUrlKey = "content.remoteUrl";
    public const string PublicKeyKey = "content.catalogPublicKey";
    public const string StallTimeoutKey = "content.stallTimeoutSeconds";
    public const string MaxDownloadsKey = "content.maxConcurrentDownloads";
    public const string MaxEntryBytesKey = "content.maxEntryBytes";

    /// <summary>The content keys of the package settings, with their kinds and ranges; every other "content." key is refused.</summary>
    public static readonly KnownSetting[] Known =
    [
        new(RemoteUrlKey, SettingKind.Text, "", "base address of the remote content (catalog, hash, signature, bundles)")
        {
            Check = v => Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? null : $"must be an http or https address: {v}",
        },
        new(PublicKeyKey, SettingKind.Text, "", "Base64 SubjectPublicKeyInfo of the P-256 key that signs catalogs")
        {
            Check = v => IsBase64(v) ? null : "must be Base64 text",
        },
        new(StallTimeoutKey, SettingKind.Number, "30", "seconds a download may receive nothing before it fails")
        {
            Min = 0, MinExclusive = true, Max = MaxStallSeconds,
        },
        new(MaxDownloadsKey, SettingKind.Integer, "8", "bundle downloads running at once") { Min = 1, Max = 64 },
        new(MaxEntryBytesKey, SettingKind.Integer, "268435456", "largest size in bytes of one entry of a bundle") { Min = 1, Max = Array.MaxLength },
    ];

    private const double MaxStallSeconds = 3600;

    /// <summary>Makes the content keys known to the settings model (the player does this before it reads settings).</summary>
    public static void DeclareKeys() => PackageSettings.Declare("content.", Known);

    private static bool IsBase64(string text)
    {
        var buffer = new byte[text.Length];
        return text.Length > 0 && Convert.TryFromBase64String(text, buffer, out _);
    }

    /// <summary>The app package folder (holds "ab/" with the shipped catalog and bundles).</summary>
    public required string PackagePath { get; init; }

    /// <summary>The persistent data folder; the bundle cache and the updated catalog live below it.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Base address of the remote folder (catalog, hash, signature and bundles).</summary>
    public required string RemoteAddress { get; init; }

    /// <summary>Base64 SubjectPublicKeyInfo of the P-256 key that signs catalogs.</summary>
    public required string CatalogPublicKey { get; init; }

    /// <summary>A download that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bundle downloads running at once.</summary>
    public int MaxConcurrentDownloads { get; init; } = 8;

    /// <summary>The largest bundle entry read into memory; a larger declared or inflated entry fails its load.</summary>
    public long MaxEntryBytes { get; init; } = Formats.EntryLimit.DefaultBytes;

    /// <summary>Settings read from the package settings, given as a lookup by key.</summary>
    public static ContentSettings FromPackageSettings(Func<string, string?> setting, string packagePath, string persistentDataPath)
    {
        string Required(string key) => setting(key) is { Length: > 0 } v
            ? v
            : throw new ContentException($"the package settings have no \"{key}\"");

        var settings = new ContentSettings
        {
            PackagePath = packagePath,
            PersistentDataPath = persistentDataPath,
            RemoteAddress = Required(RemoteUrlKey),
            CatalogPublicKey = Required(PublicKeyKey),
        };
        if (setting(StallTimeoutKey) is { Length: > 0 } stall)
        {
            if (!double.TryParse(stall, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s <= 0 || s > MaxStallSeconds)
                throw new ContentException($"the package setting \"{StallTimeoutKey}\" is not a number of seconds more than 0 and at most {MaxStallSeconds}: {stall}");
            settings = settings with { StallTimeout = TimeSpan.FromSeconds(s) };
        }
        if (setting(MaxDownloadsKey) is { Length: > 0 } max)
        {
            if (!int.TryParse(max, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 64)
                throw new ContentException($"the package setting \"{MaxDownloadsKey}\" is not a number from 1 to 64: {max}");
            settings = settings with { MaxConcurrentDownloads = n };
        }
        if (setting(MaxEntryBytesKey) is { Length: > 0 } entry)
        {
            if (!long.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n < 1 || n > Array.MaxLength)
                throw new ContentException($"the package setting \"{MaxEntryBytesKey}\" is not a number of bytes from 1 to {Array.MaxLength}: {entry}");
            settings = settings with { MaxEntryBytes = n };
        }
        return settings;
    }

    /// <summary>Settings from the running app: its package settings, package folder and persistent data folder.</summary>
    public static ContentSettings FromApp() =>
        FromPackageSettings(key => Brandolix.Engine.App.GetSetting(key), Brandolix.Engine.App.PackagePath, Brandolix.Engine.App.PersistentDataPath);

    /// <summary>The remote address without a trailing slash; only http and https are accepted.</summary>
    internal string RemoteBase()
    {
        if (!Uri.TryCreate(RemoteAddress, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ContentException($"the remote content address \"{RemoteAddress}\" is not an http or https address");
        return RemoteAddress.TrimEnd('/');
    }
}
