using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>
/// An operation that holds bundles and assets while its handle is alive, and gives them back
/// when it is released (or at once when it fails and keeps nothing).
/// </summary>
internal abstract class HoldingOperation<T> : OperationHandle<T>
{
    private readonly List<BundleEntry> _bundles = [];
    private readonly List<AssetEntry> _assets = [];
    private readonly List<object> _delivered = [];
    private int _assetsExpected;
    private (long Total, long Downloaded) _bytesWhenLetGo;

    protected HoldingOperation(ContentRuntime runtime, string debugName, bool autoRelease) : base(runtime.Hooks, debugName, autoRelease)
    {
        Runtime = runtime;
    }

    protected ContentRuntime Runtime { get; }

    protected IReadOnlyList<BundleEntry> Bundles => _bundles;

    /// <summary>The bundle locations a location needs: itself when it is a bundle, else its bundle dependencies.</summary>
    protected static IEnumerable<ContentLocation> BundlesOf(ContentLocation location) =>
        location.ResourceType == ContentTypes.Bundle
            ? [location]
            : location.Dependencies.Where(d => d.ResourceType == ContentTypes.Bundle);

    /// <summary>Holds every bundle these locations need, once each, and runs <paramref name="then"/> when all are loaded or failed.</summary>
    protected void LoadBundles(IEnumerable<ContentLocation> locations, int assetsExpected, Action then)
    {
        _assetsExpected = assetsExpected;
        try
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var bundle in locations.SelectMany(BundlesOf))
            {
                if (bundle.Data is BundleRequestOptions o && seen.Add(o.BundleName))
                    _bundles.Add(Runtime.Bundles.Acquire(bundle));
            }
        }
        catch (Exception ex)
        {
            FailAndLetGo(ex);
            return;
        }
        BundleStore.WhenReady(_bundles, () =>
        {
            if (IsDone)
                return;
            try { then(); }
            catch (Exception ex) { FailAndLetGo(ex); }
        });
    }

    /// <summary>The open bundle for a bundle location this operation holds; its load failure otherwise.</summary>
    protected ContentBundle OpenBundle(ContentLocation bundleLocation)
    {
        var entry = _bundles.First(b => b.Location == bundleLocation);
        return entry.Loading.IsCompletedSuccessfully
            ? entry.Loading.Result
            : throw entry.Loading.Exception!.InnerException!;
    }

    /// <summary>The first failure among the held bundles, if any.</summary>
    protected Exception? FirstBundleFailure() =>
        _bundles.Select(b => b.Loading).FirstOrDefault(t => t.IsFaulted)?.Exception!.InnerException;

    /// <summary>Loads (or shares) the asset of a location as <paramref name="requested"/> and holds it.</summary>
    protected object LoadAsset(ContentLocation location, Type requested)
    {
        if (location.Dependencies.Count == 0)
            throw new ContentException($"the location {location} names no bundle");
        var bundle = OpenBundle(location.Dependencies[0]);
        // An asset asked for as a base type is the same object as when asked for as its own type.
        var type = requested.IsAssignableFrom(location.ResourceType) ? location.ResourceType : requested;
        var entry = Runtime.Assets.Acquire(location, type, bundle);
        _assets.Add(entry);
        return entry.Asset;
    }

    /// <summary>
    /// An asset that a scene of this operation names: it must lie in bundles the operation holds.
    /// Null for a key no catalog knows.
    /// </summary>
    protected object? HoldResolved(string key, Type type)
    {
        var found = Runtime.Locate([key], MergeMode.None, type);
        if (found.Count == 0)
            return null;
        var location = found[0];
        if (!BundlesOf(location).All(d => _bundles.Any(b => b.Location == d && b.Loading.IsCompletedSuccessfully)))
            throw new ContentException($"\"{key}\" is not in the bundles that {DebugName} loaded");
        return LoadAsset(location, type);
    }

    /// <summary>Makes <paramref name="obj"/> findable by the release of a loaded object.</summary>
    protected void Deliver(object obj)
    {
        _delivered.Add(obj);
        Runtime.Delivered(obj, this);
    }

    internal void FailAndLetGo(Exception ex, T? partial = default)
    {
        LetGo();
        Fail(ex, partial);
    }

    private protected override float Progress()
    {
        var (total, downloaded) = DownloadBytes();
        if (total > 0 && downloaded < total)
            return 0.9f * downloaded / total;
        int steps = _bundles.Count + _assetsExpected;
        if (steps == 0)
            return 0;
        int done = _bundles.Count(b => b.Loading.IsCompleted) + _assets.Count;
        return (float)done / steps;
    }

    private protected override (long Total, long Downloaded) DownloadBytes()
    {
        if (_bundles.Count == 0)
            return _bytesWhenLetGo;
        long total = 0, downloaded = 0;
        foreach (var b in _bundles)
        {
            total += b.DownloadTotal;
            downloaded += Math.Min(b.Downloaded, b.DownloadTotal);
        }
        return (total, downloaded);
    }

    private protected override void OnReleased() => LetGo();

    /// <summary>Gives back every asset, instance and bundle this operation holds.</summary>
    protected virtual void LetGo()
    {
        // The byte counts stay readable after the bundles are given back (a failed download's status).
        if (_bundles.Count > 0)
            _bytesWhenLetGo = DownloadBytes();
        foreach (var obj in _delivered)
            Runtime.Forget(obj, this);
        _delivered.Clear();
        foreach (var asset in _assets)
            Runtime.Assets.Release(asset);
        _assets.Clear();
        foreach (var bundle in _bundles)
            Runtime.Bundles.Release(bundle);
        _bundles.Clear();
    }

    protected static void RunCallback<TAsset>(Action<TAsset>? callback, TAsset asset)
    {
        if (callback is null)
            return;
        try { callback(asset); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
