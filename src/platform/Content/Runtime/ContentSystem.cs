using System.Collections;
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>
/// The content system: catalogs, locations, downloads, loads and releases of bundled content.
/// Every member is called on the main thread; completions come back on the main thread.
/// </summary>
public static partial class ContentSystem
{
    private static ContentRuntime? s_runtime;

    /// <summary>
    /// The location transform hook: every transform is called in the order added with the location
    /// being resolved, and the internal id that the last one returns is loaded. Null: each location's own id.
    /// </summary>
    public static Func<ContentLocation, string>? InternalIdTransform { get; set; }

    /// <summary>Called with the handle and the exception of every operation that fails; by default logs the exception.</summary>
    public static Action<OperationHandle, Exception>? ExceptionHandler { get; set; } = DefaultExceptionHandler;

    /// <summary>Decides over server certificates of the content system's web requests; null: the platform's validation.</summary>
    public static CertificateHandler? CertificateHandler { get; set; }

    public static bool IsConfigured => s_runtime is not null;

    /// <summary>The runtime; configured from the app's package settings on first use unless <see cref="Configure"/> came first.</summary>
    internal static ContentRuntime Runtime => s_runtime ??= new ContentRuntime(ContentSettings.FromApp());

    public static ContentSettings Settings => Runtime.Settings;

    /// <summary>Sets up the content system for these settings, dropping everything loaded before (a fresh start).</summary>
    public static void Configure(ContentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var old = s_runtime;
        s_runtime = new ContentRuntime(settings);
        old?.Dispose();
    }

    /// <summary>Forgets settings, hooks and state (between tests).</summary>
    public static void Reset()
    {
        s_runtime?.Dispose();
        s_runtime = null;
        InternalIdTransform = null;
        ExceptionHandler = DefaultExceptionHandler;
        CertificateHandler = null;
    }

    public static void DefaultExceptionHandler(OperationHandle handle, Exception exception) => Log.Exception(exception);

    internal static void ReportException(OperationHandle handle, Exception exception)
    {
        if (ExceptionHandler is not { } handler)
            return;
        try { handler(handle, exception); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>The internal id the content system loads a location from, after the transform hook.</summary>
    public static string ResolveInternalId(ContentLocation location) => Runtime.ResolveInternalId(location);

    /// <summary>Every content locator held now, in order.</summary>
    public static IReadOnlyList<IContentLocator> Locators => s_runtime?.Locators ?? (IReadOnlyList<IContentLocator>)[];

    // ---- Catalogs ----

    /// <summary>Puts the newest verified catalog (the updated one in the cache, else the shipped one) in force.</summary>
    public static OperationHandle<IContentLocator> InitializeAsync(bool autoRelease = true) =>
        WithRuntime("Initialize content system", autoRelease, rt => CatalogOperations.Initialize(rt, autoRelease));

    /// <summary>The ids of the catalogs whose remote copy differs from the one in force.</summary>
    public static OperationHandle<List<string>> CheckForCatalogUpdates(bool autoRelease = true) =>
        WithRuntime("Check for catalog updates", autoRelease, rt => CatalogOperations.CheckForUpdates(rt, autoRelease));

    /// <summary>Fetches, verifies, stores and puts in force the remote catalogs; null: those the last check found.</summary>
    public static OperationHandle<List<IContentLocator>> UpdateCatalogs(IEnumerable<string>? catalogs = null, bool autoRelease = true) =>
        WithRuntime("Update catalogs", autoRelease, rt => CatalogOperations.Update(rt, catalogs, autoRelease));

    /// <summary>Missing or bad settings fail the operation instead of raising.</summary>
    private static OperationHandle<T> WithRuntime<T>(string name, bool autoRelease, Func<ContentRuntime, OperationHandle<T>> start)
    {
        ContentRuntime rt;
        try
        {
            rt = Runtime;
        }
        catch (ContentException ex)
        {
            var failed = new TaskOperation<T>(name, autoRelease);
            failed.FailNow(ex);
            return failed;
        }
        return start(rt);
    }

    // ---- Locations ----

    public static OperationHandle<IList<ContentLocation>> LoadLocationsAsync(object key, Type? type = null) =>
        Completed<IList<ContentLocation>>($"Locations of {key}", () => Locate(KeysOf(key), MergeMode.Union, type));

    public static OperationHandle<IList<ContentLocation>> LoadLocationsAsync(IEnumerable keys, MergeMode mode, Type? type = null) =>
        Completed<IList<ContentLocation>>($"Locations of {Describe(keys)}", () => Locate(KeysOf(keys), mode, type));

    /// <summary>Bytes still to download for these keys: bundles neither read from the package nor in the bundle cache.</summary>
    public static OperationHandle<long> GetDownloadSizeAsync(object key) =>
        Completed($"Download size of {Describe(key)}", () => DownloadSize(Locate(KeysOf(key), MergeMode.Union, null)));

    public static OperationHandle<long> GetDownloadSizeAsync(IEnumerable keys) =>
        Completed($"Download size of {Describe(keys)}", () => DownloadSize(Locate(KeysOf(keys), MergeMode.Union, null)));

    // ---- Downloads ----

    /// <summary>Downloads what the key's content needs and holds its bundles until the handle is released.</summary>
    public static OperationHandle DownloadDependenciesAsync(object key, bool autoRelease = false)
    {
        if (key is IList<ContentLocation> locations)
            return DownloadDependenciesAsync(locations, autoRelease);
        var keys = KeysOf(key);
        return Download($"Download dependencies of {Describe(key)}", autoRelease, () => LocateOrThrow(keys, MergeMode.Union, null));
    }

    public static OperationHandle DownloadDependenciesAsync(IEnumerable keys, MergeMode mode, bool autoRelease = false)
    {
        var list = KeysOf(keys);
        return Download($"Download dependencies of {Describe(keys)}", autoRelease, () => LocateOrThrow(list, mode, null));
    }

    public static OperationHandle DownloadDependenciesAsync(IList<ContentLocation> locations, bool autoRelease = false) =>
        Download($"Download dependencies of {locations.Count} locations", autoRelease, () => [.. locations]);

    // ---- Loads ----

    public static OperationHandle<T> LoadAssetAsync<T>(object key)
    {
        var op = new LoadAssetOperation<T>(Runtime, $"Load {typeof(T).Name} {key}");
        try
        {
            var location = key as ContentLocation ?? LocateOrThrow([key], MergeMode.None, typeof(T))[0];
            op.Start(location);
        }
        catch (Exception ex)
        {
            op.FailAndLetGo(ex);
        }
        return op;
    }

    public static OperationHandle<IList<T>> LoadAssetsAsync<T>(object key, Action<T>? callback, bool releaseDependenciesOnFailure = true) =>
        LoadAssets($"Load all {typeof(T).Name} of {Describe(key)}", () => LocateOrThrow(KeysOf(key), MergeMode.Union, typeof(T)),
            callback, releaseDependenciesOnFailure);

    public static OperationHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable keys, Action<T>? callback, MergeMode mode, bool releaseDependenciesOnFailure = true) =>
        LoadAssets($"Load all {typeof(T).Name} of {Describe(keys)}", () => LocateOrThrow(KeysOf(keys), mode, typeof(T)),
            callback, releaseDependenciesOnFailure);

    public static OperationHandle<IList<T>> LoadAssetsAsync<T>(IList<ContentLocation> locations, Action<T>? callback, bool releaseDependenciesOnFailure = true) =>
        LoadAssets($"Load all {typeof(T).Name} of {locations.Count} locations", () => [.. locations], callback, releaseDependenciesOnFailure);

    // ---- Release ----

    /// <summary>Gives an operation back: what it holds is unloaded once nothing else holds it.</summary>
    public static void Release(OperationHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Release();
    }

    /// <summary>Gives back the operation whose result or tracked instance <paramref name="obj"/> is; false when the content system did not deliver it.</summary>
    public static bool Release(object? obj)
    {
        if (obj is null || s_runtime?.DeliveringOperation(obj) is not { } handle)
            return false;
        handle.Release();
        return true;
    }

    // ---- Bundle cache ----

    /// <summary>The folder of downloaded bundles.</summary>
    public static string BundleCacheFolder => Runtime.CacheFolder;

    /// <summary>True when a bundle location's file is in the bundle cache.</summary>
    public static bool IsBundleCached(ContentLocation bundleLocation) =>
        bundleLocation.Data is BundleRequestOptions o && BundleStore.IsCachedFile(Runtime.Bundles.CachePath(o), o);

    /// <summary>Deletes every downloaded bundle (open ones stay readable until closed); false when something could not be deleted.</summary>
    public static bool ClearBundleCache()
    {
        var rt = Runtime;
        rt.Bundles.ForgetVerified();
        if (!Directory.Exists(rt.CacheFolder))
            return true;
        bool ok = true;
        foreach (var file in Directory.EnumerateFiles(rt.CacheFolder))
        {
            try { File.Delete(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { ok = false; }
        }
        return ok;
    }

    // ---- Paths ----

    /// <summary>Where the content is built to and fetched from: the remote content address.</summary>
    public static string BuildPath => Runtime.RemoteBase;

    /// <summary>Where shipped content is read at run time: the package's "ab" folder.</summary>
    public static string RuntimePath => Runtime.ShippedFolder;

    /// <summary>The shipped catalog that the content build put into the package.</summary>
    public static string PlayerBuildDataPath => Path.Combine(Runtime.ShippedFolder, ContentRuntime.CatalogFile);

    // ---- Helpers ----

    private static OperationHandle<T> Completed<T>(string name, Func<T> compute)
    {
        var op = new TaskOperation<T>(name, autoRelease: false);
        try { op.SucceedNow(compute()); }
        catch (Exception ex) { op.FailNow(ex); }
        return op;
    }

    private static OperationHandle Download(string name, bool autoRelease, Func<IList<ContentLocation>> locate)
    {
        var op = new DependencyDownloadOperation(Runtime, name, autoRelease);
        try { op.Start(locate()); }
        catch (Exception ex) { op.FailAndLetGo(ex); }
        return op;
    }

    private static OperationHandle<IList<T>> LoadAssets<T>(string name, Func<IList<ContentLocation>> locate, Action<T>? callback, bool releaseOnFailure)
    {
        var op = new LoadAssetsOperation<T>(Runtime, name);
        try { op.Start(locate(), callback, releaseOnFailure); }
        catch (Exception ex) { op.FailAndLetGo(ex); }
        return op;
    }

    /// <summary>A key as a list of keys: a collection (not a string) gives its elements.</summary>
    private static List<object> KeysOf(object key) =>
        key is IEnumerable many and not string ? many.Cast<object>().Where(k => k is not null).ToList() : [key];

    private static string Describe(object key) =>
        key is IEnumerable many and not string ? $"[{string.Join(", ", many.Cast<object>().Take(5))}{(many.Cast<object>().Count() > 5 ? ", ..." : "")}]" : $"{key}";

    internal static IList<ContentLocation> Locate(IReadOnlyList<object> keys, MergeMode mode, Type? type)
    {
        var rt = Runtime;
        rt.RequireCatalog();
        List<ContentLocation> Of(object key)
        {
            var found = new List<ContentLocation>();
            if (key is ContentLocation l)
            {
                if (ContentTypes.Fits(l.ResourceType, type))
                    found.Add(l);
                return found;
            }
            foreach (var locator in rt.Locators)
            {
                if (locator.Locate(key, type, out var list))
                    found.AddRange(list.Where(x => !found.Contains(x)));
            }
            return found;
        }

        if (keys.Count == 0)
            return [];
        switch (mode)
        {
            case MergeMode.None:
                return Of(keys[0]);
            case MergeMode.Union:
                var union = new List<ContentLocation>();
                foreach (var key in keys)
                    union.AddRange(Of(key).Where(x => !union.Contains(x)));
                return union;
            case MergeMode.Intersection:
                var shared = Of(keys[0]);
                foreach (var key in keys.Skip(1))
                {
                    var next = Of(key);
                    shared.RemoveAll(x => !next.Contains(x));
                }
                return shared;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "merge mode must be None (0), Union (1) or Intersection (2)");
        }
    }

    private static IList<ContentLocation> LocateOrThrow(IReadOnlyList<object> keys, MergeMode mode, Type? type)
    {
        var found = Locate(keys, mode, type);
        return found.Count > 0 ? found : throw new UnknownKeyException(keys.Count == 1 ? keys[0] : Describe(keys), type);
    }

    private static long DownloadSize(IList<ContentLocation> locations)
    {
        var rt = Runtime;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var location in locations)
        {
            var bundles = location.ResourceType == ContentTypes.Bundle ? [location] : location.Dependencies;
            foreach (var bundle in bundles)
            {
                if (bundle.Data is not BundleRequestOptions o || !seen.Add(o.BundleName))
                    continue;
                if (ContentFetcher.IsRemote(rt.ResolveInternalId(bundle)) && !BundleStore.IsCachedFile(rt.Bundles.CachePath(o), o))
                    total += o.BundleSize;
            }
        }
        return total;
    }
}

public static partial class ContentSystem
{
    /// <summary>Loads a scene by key through the engine's scene files, in single or additive mode.</summary>
    public static OperationHandle<SceneInstance> LoadSceneAsync(object key, SceneLoadMode mode = SceneLoadMode.Single,
        bool activateOnLoad = true, int priority = 100)
    {
        var op = new LoadSceneOperation(Runtime, $"Load scene {key}", priority);
        try
        {
            var location = key as ContentLocation ?? LocateOrThrow([key], MergeMode.None, ContentTypes.Scene)[0];
            op.Start(location, mode, activateOnLoad);
        }
        catch (Exception ex)
        {
            op.FailAndLetGo(ex);
        }
        return op;
    }

    /// <summary>Makes an instance of the template under <paramref name="key"/> below <paramref name="parent"/>; a tracked instance is given back with <see cref="Release(object)"/>.</summary>
    public static OperationHandle<SceneObject> InstantiateAsync(object key, Transform? parent = null,
        bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        var op = new InstantiateOperation(Runtime, $"Instantiate {key}");
        try
        {
            var location = key as ContentLocation ?? LocateOrThrow([key], MergeMode.None, typeof(SceneObjectTemplate))[0];
            op.Start(location, parent, instantiateInWorldSpace, trackHandle);
        }
        catch (Exception ex)
        {
            op.FailAndLetGo(ex);
        }
        return op;
    }
}
