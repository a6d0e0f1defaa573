using System.Collections;
using Brandolix.Content.Formats;
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>
/// The state behind <see cref="ContentSystem"/> for one configuration: settings, the catalog in
/// force, the bundle and asset stores, and what loaded objects belong to which operation.
/// </summary>
internal sealed class ContentRuntime : IDisposable
{
    public const string CatalogFile = ContentFiles.Catalog;
    public const string HashFile = ContentFiles.Hash;
    public const string SignatureFile = ContentFiles.Signature;

    private readonly Dictionary<object, List<OperationHandle>> _deliveredBy = new(ReferenceEqualityComparer.Instance);
    private Task? _initializing;

    public ContentRuntime(ContentSettings settings, ContentHooks hooks)
    {
        Settings = settings;
        Hooks = hooks;
        RemoteBase = settings.RemoteBase();
        CacheFolder = Path.Combine(Path.GetFullPath(settings.PersistentDataPath), "bundle-cache");
        CatalogFolder = Path.Combine(Path.GetFullPath(settings.PersistentDataPath), "catalog-cache");
        ShippedFolder = Path.Combine(Path.GetFullPath(settings.PackagePath), "ab");
        Fetcher = new ContentFetcher(settings, () => hooks.CertificateHandler);
        Bundles = new BundleStore(this);
        Assets = new AssetStore(this);
    }

    public ContentSettings Settings { get; }

    public ContentHooks Hooks { get; }

    public string RemoteBase { get; }

    public string CacheFolder { get; }

    public string CatalogFolder { get; }

    public string ShippedFolder { get; }

    public ContentFetcher Fetcher { get; }

    public BundleStore Bundles { get; }

    public AssetStore Assets { get; }

    public CatalogState? InForce { get; set; }

    /// <summary>Catalog ids and remote hashes that the last update check found newer.</summary>
    public Dictionary<string, string> PendingUpdates { get; } = new(StringComparer.Ordinal);

    public List<IContentLocator> Locators { get; } = [];

    public void Dispose() => Fetcher.Dispose();

    /// <summary>The internal id to load a location from: the last result of the transform hook, or its own id.</summary>
    public string ResolveInternalId(ContentLocation location)
    {
        if (Hooks.InternalIdTransform is not { } transform)
            return location.InternalId;
        string? id = transform(location);
        return string.IsNullOrEmpty(id)
            ? throw new ContentException($"the location transform gave no internal id for {location.InternalId}")
            : id;
    }

    public CatalogState RequireCatalog() =>
        InForce ?? throw new ContentException("the content system is not initialised yet");

    // Catalog locations: what the content system reads its catalogs from, each through the transform hook.
    public ContentLocation ShippedCatalog => new(Path.Combine(ShippedFolder, CatalogFile), CatalogFile, ContentTypes.Catalog);
    public ContentLocation ShippedSignature => new(Path.Combine(ShippedFolder, SignatureFile), SignatureFile, typeof(string));
    // The cached catalog is one file with its signature, so that no reader pairs it with another one's.
    public ContentLocation CachedCatalog => new(Path.Combine(CatalogFolder, ContentFiles.CachedCatalog), ContentFiles.CachedCatalog, ContentTypes.Catalog);
    public ContentLocation RemoteCatalog => new($"{RemoteBase}/{CatalogFile}", CatalogFile, ContentTypes.Catalog);
    public ContentLocation RemoteSignature => new($"{RemoteBase}/{SignatureFile}", SignatureFile, typeof(string));
    public ContentLocation RemoteHash => new($"{RemoteBase}/{HashFile}", HashFile, typeof(string));

    /// <summary>Starts the one initialisation of this runtime (later calls share it).</summary>
    public Task Initialize()
    {
        if (_initializing is { IsFaulted: false })
            return _initializing;
        var tcs = new TaskCompletionSource();
        _initializing = tcs.Task;
        try
        {
            var shipped = (ResolveInternalId(ShippedCatalog), ResolveInternalId(ShippedSignature));
            string cached = ResolveInternalId(CachedCatalog);
            var run = RunContext.Current;
            Task.Run(() => LoadNewest(shipped, cached)).ContinueWith(t => run.Post(() =>
            {
                if (t.IsFaulted)
                {
                    tcs.SetException(t.Exception!.InnerExceptions);
                    return;
                }
                var (state, warnings) = t.Result;
                foreach (var w in warnings)
                    Log.Warning(w);
                PutInForce(state);
                tcs.SetResult();
            }), TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            tcs.SetException(ex);
        }
        return tcs.Task;
    }

    private async Task<(CatalogState, List<string>)> LoadNewest((string Json, string Sig) shipped, string cached)
    {
        var warnings = new List<string>();
        CatalogState? best = null;
        Exception? shippedError = null;
        string? cachedError = null;
        try
        {
            best = await ReadVerified(shipped.Json, shipped.Sig).ConfigureAwait(false);
        }
        catch (ContentException ex)
        {
            shippedError = ex;
        }
        if (Exists(cached))
        {
            try
            {
                var fromCache = await ReadVerifiedPair(cached).ConfigureAwait(false);
                if (best is null || fromCache.Document.Version > best.Document.Version)
                    best = fromCache;
            }
            catch (ContentException ex)
            {
                cachedError = ex.Message;
                warnings.Add($"the cached catalog is not used: {ex.Message}");
            }
        }
        if (best is null)
        {
            throw new ContentException(
                $"no usable catalog: the shipped one: {shippedError?.Message}; the cached one: {cachedError ?? $"{cached}: the file does not exist"}", shippedError);
        }
        if (shippedError is not null)
            warnings.Add($"the shipped catalog is not used: {shippedError.Message}");
        return (best, warnings);
    }

    private bool Exists(string id)
    {
        if (ContentFetcher.IsRemote(id))
            return true;
        try
        {
            return File.Exists(Fetcher.LocalPath(id));
        }
        catch (ContentException)
        {
            return true; // let the read report what is wrong with it
        }
    }

    /// <summary>Reads a catalog and its signature, checks the signature, then parses it.</summary>
    public async Task<CatalogState> ReadVerified(string jsonId, string sigId)
    {
        byte[] json = await Fetcher.ReadAllAsync(jsonId, CatalogDocument.MaxBytes).ConfigureAwait(false);
        byte[] sig = await Fetcher.ReadAllAsync(sigId, 4096).ConfigureAwait(false);
        return Verify(json, sig, jsonId);
    }

    /// <summary>Reads the cache's catalog with its signature in one file, checks the signature, then parses it.</summary>
    private async Task<CatalogState> ReadVerifiedPair(string pairId)
    {
        byte[] pair = await Fetcher.ReadAllAsync(pairId, CatalogDocument.MaxBytes + 4096).ConfigureAwait(false);
        if (!CatalogSigner.TrySplit(pair, out byte[] json, out byte[] sig))
            throw new ContentException($"catalog {pairId}: no signature line before the catalog (the file is cut or damaged)");
        return Verify(json, sig, pairId);
    }

    public CatalogState Verify(byte[] json, byte[] sig, string source)
    {
        if (!CatalogSigner.Verify(json, sig, Settings.CatalogPublicKey))
            throw new ContentException($"catalog {source}: the signature does not match the catalog public key");
        var doc = CatalogDocument.Parse(json, source);
        return CatalogState.Build(doc, CatalogDocument.Sha256Hex(json), RemoteBase);
    }

    public void PutInForce(CatalogState state)
    {
        if (InForce is { } old)
            Locators.Remove(old.Map);
        InForce = state;
        Locators.Add(state.Map);
    }

    /// <summary>Remembers that <paramref name="obj"/> is the result (or tracked instance) of an operation.</summary>
    public void Delivered(object obj, OperationHandle handle)
    {
        if (!_deliveredBy.TryGetValue(obj, out var list))
            _deliveredBy[obj] = list = [];
        list.Add(handle);
    }

    public void Forget(object obj, OperationHandle handle)
    {
        if (_deliveredBy.TryGetValue(obj, out var list) && list.Remove(handle) && list.Count == 0)
            _deliveredBy.Remove(obj);
    }

    /// <summary>Objects that a release of a loaded object can find now (results and tracked instances).</summary>
    public int DeliveredCount => _deliveredBy.Count;

    /// <summary>The latest live operation that delivered <paramref name="obj"/>, if any.</summary>
    public OperationHandle? DeliveringOperation(object obj) =>
        _deliveredBy.TryGetValue(obj, out var list) ? list.LastOrDefault(h => h.IsValid) : null;

    // ---- Locations ----

    /// <summary>The locations of <paramref name="keys"/> under a merge mode, of the type asked for (null: any).</summary>
    public IList<ContentLocation> Locate(IReadOnlyList<object> keys, MergeMode mode, Type? type)
    {
        RequireCatalog();
        if (keys.Count == 0)
            return [];
        switch (mode)
        {
            case MergeMode.None:
                return LocateOne(keys[0], type);
            case MergeMode.Union:
                if (keys.Count == 1)
                    return LocateOne(keys[0], type);
                var union = new List<ContentLocation>();
                var seen = new HashSet<ContentLocation>();
                foreach (var key in keys)
                    AddDistinct(union, LocateOne(key, type), seen);
                return union;
            case MergeMode.Intersection:
                var shared = LocateOne(keys[0], type);
                foreach (var key in keys.Skip(1))
                {
                    var next = new HashSet<ContentLocation>(LocateOne(key, type));
                    shared.RemoveAll(x => !next.Contains(x));
                }
                return shared;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "merge mode must be None (0), Union (1) or Intersection (2)");
        }
    }

    /// <summary>As <see cref="Locate"/>, but no location at all is an <see cref="UnknownKeyException"/>.</summary>
    public IList<ContentLocation> LocateOrThrow(IReadOnlyList<object> keys, MergeMode mode, Type? type)
    {
        var found = Locate(keys, mode, type);
        return found.Count > 0 ? found : throw new UnknownKeyException(keys.Count == 1 ? keys[0] : DescribeKeys(keys), type);
    }

    private List<ContentLocation> LocateOne(object key, Type? type)
    {
        var found = new List<ContentLocation>();
        if (key is ContentLocation l)
        {
            if (ContentTypes.Fits(l.ResourceType, type))
                found.Add(l);
            return found;
        }
        foreach (var locator in Locators)
        {
            if (locator.Locate(key, type, out var list))
                AddDistinct(found, list, Locators.Count > 1 ? new HashSet<ContentLocation>(found) : null);
        }
        return found;
    }

    /// <summary>Appends what <paramref name="seen"/> (null: nothing yet) does not hold, in order.</summary>
    private static void AddDistinct(List<ContentLocation> into, IEnumerable<ContentLocation> items, HashSet<ContentLocation>? seen)
    {
        if (seen is null)
        {
            into.AddRange(items);
            return;
        }
        foreach (var item in items)
        {
            if (seen.Add(item))
                into.Add(item);
        }
    }

    /// <summary>A key list for messages: the first five keys.</summary>
    public static string DescribeKeys(IEnumerable keys)
    {
        var all = keys.Cast<object>().ToList();
        return $"[{string.Join(", ", all.Take(5))}{(all.Count > 5 ? ", ..." : "")}]";
    }

    /// <summary>Bytes still to download for these locations: bundles neither read from the package nor in the bundle cache.</summary>
    public long DownloadSize(IList<ContentLocation> locations)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var location in locations)
        {
            var bundles = location.ResourceType == ContentTypes.Bundle ? [location] : location.Dependencies;
            foreach (var bundle in bundles)
            {
                if (bundle.Data is not BundleRequestOptions o || !seen.Add(o.BundleName))
                    continue;
                if (ContentFetcher.IsRemote(ResolveInternalId(bundle)) && !Bundles.IsCached(o))
                    total += o.BundleSize;
            }
        }
        return total;
    }
}
