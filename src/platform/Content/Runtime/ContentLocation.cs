namespace Brandolix.Content;

/// <summary>
/// Where one piece of content lives: its internal id (what is loaded: an address, a path or an
/// entry name), its primary key, the type it loads as, the locations it needs first, and
/// extra data (<see cref="BundleRequestOptions"/> for bundle locations).
/// </summary>
public sealed class ContentLocation
{
    private static readonly IReadOnlyList<ContentLocation> s_none = [];

    public ContentLocation(string internalId, string primaryKey, Type resourceType,
        IReadOnlyList<ContentLocation>? dependencies = null, object? data = null)
    {
        InternalId = internalId;
        PrimaryKey = primaryKey;
        ResourceType = resourceType;
        Dependencies = dependencies ?? s_none;
        Data = data;
    }

    public string InternalId { get; }

    public string PrimaryKey { get; }

    public Type ResourceType { get; }

    /// <summary>The bundle locations this location needs, its own bundle first.</summary>
    public IReadOnlyList<ContentLocation> Dependencies { get; }

    public bool HasDependencies => Dependencies.Count > 0;

    public object? Data { get; }

    /// <summary>Set on asset locations: the catalog kind of the asset (for the decoder).</summary>
    internal string? Kind { get; init; }

    /// <summary>The text form of a location is its internal id.</summary>
    public override string ToString() => InternalId;
}

/// <summary>The data of a bundle location: the bundle's file name, size in bytes and SHA-256.</summary>
public sealed record BundleRequestOptions(string BundleName, long BundleSize, string Hash)
{
    public override string ToString() => $"{BundleName} ({BundleSize} bytes)";
}

/// <summary>How the locations of several keys combine: none takes the first key's, union all, intersection the shared ones.</summary>
public enum MergeMode
{
    None = 0,
    Union = 1,
    Intersection = 2,
}

/// <summary>Where an operation stands.</summary>
public enum OperationStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>Bytes of an operation's downloads: total, downloaded so far, and whether it is done.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    /// <summary>Downloaded over total; with nothing to download, 1 when done and 0 before.</summary>
    public float Percent => TotalBytes > 0 ? (float)((double)DownloadedBytes / TotalBytes) : IsDone ? 1f : 0f;
}
