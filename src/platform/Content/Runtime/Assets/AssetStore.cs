namespace Brandolix.Content;

/// <summary>A loaded asset and how many operations hold it.</summary>
internal sealed class AssetEntry
{
    public AssetEntry(ContentLocation location, Type type, object asset)
    {
        Location = location;
        Type = type;
        Asset = asset;
    }

    public ContentLocation Location { get; }

    public Type Type { get; }

    public object Asset { get; }

    public int RefCount { get; set; }
}

/// <summary>
/// Loaded assets by location and requested type, counted: the same asset asked for twice is
/// the same object, and it is unloaded when the last operation that holds it is released.
/// Main thread only.
/// </summary>
internal sealed class AssetStore
{
    private readonly ContentRuntime _runtime;
    private readonly Dictionary<(ContentLocation, Type), AssetEntry> _entries = new();

    public AssetStore(ContentRuntime runtime)
    {
        _runtime = runtime;
    }

    public int Count => _entries.Count;

    /// <summary>Takes a hold on the asset of <paramref name="location"/>, decoding it from its (open) bundle the first time.</summary>
    public AssetEntry Acquire(ContentLocation location, Type type, ContentBundle bundle)
    {
        if (!_entries.TryGetValue((location, type), out var entry))
        {
            string entryName = _runtime.ResolveInternalId(location);
            if (!Formats.SafeNames.IsSafeEntryName(entryName))
                throw new ContentException($"asset \"{location.PrimaryKey}\": \"{entryName}\" is not a valid entry name");
            var source = new AssetSource(location.PrimaryKey, location.Kind ?? "", entryName,
                bundle.ReadEntry(entryName), bundle.ReadEntry);
            object asset = ContentTypes.Decode(source, type);
            entry = new AssetEntry(location, type, asset);
            _entries.Add((location, type), entry);
        }
        entry.RefCount++;
        return entry;
    }

    public void Release(AssetEntry entry)
    {
        if (--entry.RefCount > 0)
            return;
        _entries.Remove((entry.Location, entry.Type));
        ContentTypes.Unload(entry.Location.Kind ?? "", entry.Asset);
    }
}
