namespace Brandolix.Content.Formats;

/// <summary>
/// The bound on one bundle entry: the player reads an entry whole into memory and refuses one that
/// declares more (<c>content.maxEntryBytes</c>), so the content build and the package composer refuse
/// such an entry first, by this same comparison.
/// </summary>
public static class EntryLimit
{
    /// <summary>The player's default bound, and the build's: 256 MiB.</summary>
    public const long DefaultBytes = 256L * 1024 * 1024;

    /// <summary>The largest bound there can be: an entry is read into one array.</summary>
    public static long MaxBytes => Array.MaxLength;

    /// <summary>True when an entry of <paramref name="size"/> bytes is over the bound <paramref name="limit"/>.</summary>
    public static bool Exceeds(long size, long limit) => size > Math.Min(limit, MaxBytes);
}
