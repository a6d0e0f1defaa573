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

    /// <summary>Assets this one named and resolved (a template's sprites); given back with it.</summary>
    public List<AssetEntry> Children => _children ??= [];

    private List<AssetEntry>? _children;

    public bool HasChildren => _children is { Count: > 0 };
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
                bundle.ReadEntry(entryName), bundle.ReadEntry, () => new Resolver(this));
            object asset = ContentTypes.Decode(source, type);
            entry = new AssetEntry(location, type, asset);
            if (source.ResolverIfMade is { } resolver)
            {
                // What it resolved while decoding, and later (a template resolves when first instantiated), is held for it.
                entry.Children.AddRange(resolver.Pending);
                resolver.Owner = entry;
            }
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
        if (!entry.HasChildren)
            return;
        foreach (var child in entry.Children)
            Release(child);
        entry.Children.Clear();
    }

    /// <summary>Resolves the keys an asset names to assets of bundles that are open now, holding them for that asset.</summary>
    internal sealed class Resolver(AssetStore store) : Brandolix.Engine.IAssetResolver
    {
        public AssetEntry? Owner { get; set; }

        public List<AssetEntry> Pending { get; } = [];

        public Brandolix.Engine.Asset? Resolve(string key, Type expected)
        {
            var found = store._runtime.Locate([key], MergeMode.None, expected);
            if (found.Count == 0)
                return null;
            var location = found[0];
            if (location.Dependencies.Count == 0)
                return null;
            var bundles = location.Dependencies.Select(d => d.Data is BundleRequestOptions o ? store._runtime.Bundles.OpenBundle(o.BundleName) : null).ToList();
            if (bundles.Any(b => b is null))
                throw new ContentException($"\"{key}\" is not in a bundle that is open now");
            var type = expected.IsAssignableFrom(location.ResourceType) ? location.ResourceType : expected;
            var child = store.Acquire(location, type, bundles[0]!);
            (Owner?.Children ?? Pending).Add(child);
            return child.Asset as Brandolix.Engine.Asset;
        }
    }
}
