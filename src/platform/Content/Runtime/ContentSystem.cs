using System.Collections;
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>
/// The content system: catalogs, locations, downloads, loads and releases of bundled content.
/// Every member is called on the main thread; completions come back on the main thread.
/// </summary>
public static partial class ContentSystem
{
    private static ContentRunState State => RunContext.Current.Get<ContentRunState>();

    /// <summary>The run's hooks (see <see cref="ContentHooks"/>).</summary>
    public static ContentHooks Hooks => State.Hooks;

    /// <inheritdoc cref="ContentHooks.InternalIdTransform"/>
    public static Func<ContentLocation, string>? InternalIdTransform
    {
        get => Hooks.InternalIdTransform;
        set => Hooks.InternalIdTransform = value;
    }

    /// <inheritdoc cref="ContentHooks.ExceptionHandler"/>
    public static Action<OperationHandle, Exception>? ExceptionHandler
    {
        get => Hooks.ExceptionHandler;
        set => Hooks.ExceptionHandler = value;
    }

    /// <inheritdoc cref="ContentHooks.CertificateHandler"/>
    public static CertificateHandler? CertificateHandler
    {
        get => Hooks.CertificateHandler;
        set => Hooks.CertificateHandler = value;
    }

    public static bool IsConfigured => State.Runtime is not null;

    /// <summary>The runtime; configured from the app's package settings on first use unless <see cref="Configure"/> came first.</summary>
    internal static ContentRuntime Runtime
    {
        get
        {
            var state = State;
            return state.Runtime ??= new ContentRuntime(ContentSettings.FromApp(), state.Hooks);
        }
    }

    public static ContentSettings Settings => Runtime.Settings;

    /// <summary>Sets up the content system for these settings, dropping everything loaded before (a fresh start). The hooks stay.</summary>
    public static void Configure(ContentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var state = State;
        var old = state.Runtime;
        state.Runtime = new ContentRuntime(settings, state.Hooks);
        old?.Dispose();
    }

    public static void DefaultExceptionHandler(OperationHandle handle, Exception exception) => ContentHooks.DefaultExceptionHandler(handle, exception);

    /// <summary>The internal id the content system loads a location from, after the transform hook.</summary>
    public static string ResolveInternalId(ContentLocation location) => Runtime.ResolveInternalId(location);

    /// <summary>Every content locator held now, in order.</summary>
    public static IReadOnlyList<IContentLocator> Locators => State.Runtime?.Locators ?? (IReadOnlyList<IContentLocator>)[];

    /// <summary>Adds a locator that queries ask after the ones held now.</summary>
    public static void AddLocator(IContentLocator locator)
    {
        ArgumentNullException.ThrowIfNull(locator);
        Runtime.Locators.Add(locator);
    }

    public static bool RemoveLocator(IContentLocator locator) => State.Runtime?.Locators.Remove(locator) ?? false;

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
            var failed = new TaskOperation<T>(Hooks, name, autoRelease);
            failed.FailNow(ex);
            return failed;
        }
        return start(rt);
    }

    // ---- Locations ----

    public static OperationHandle<IList<ContentLocation>> LoadLocationsAsync(object key, Type? type = null) =>
        Completed<IList<ContentLocation>>($"Locations of {key}", () => Runtime.Locate(KeysOf(key), MergeMode.Union, type));

    public static OperationHandle<IList<ContentLocation>> LoadLocationsAsync(IEnumerable keys, MergeMode mode, Type? type = null) =>
        Completed<IList<ContentLocation>>($"Locations of {Describe(keys)}", () => Runtime.Locate(KeysOf(keys), mode, type));

    /// <summary>Bytes still to download for these keys: bundles neither read from the package nor in the bundle cache.</summary>
    public static OperationHandle<long> GetDownloadSizeAsync(object key) =>
        Completed($"Download size of {Describe(key)}", () => Runtime.DownloadSize(Runtime.Locate(KeysOf(key), MergeMode.Union, null)));

    public static OperationHandle<long> GetDownloadSizeAsync(IEnumerable keys) =>
        Completed($"Download size of {Describe(keys)}", () => Runtime.DownloadSize(Runtime.Locate(KeysOf(keys), MergeMode.Union, null)));

    // ---- Downloads ----

    /// <summary>Downloads what the key's content needs and holds its bundles until the handle is released.</summary>
    public static OperationHandle<IList<IBundleResource>> DownloadDependenciesAsync(object key, bool autoRelease = false)
    {
        if (key is IList<ContentLocation> locations)
            return DownloadDependenciesAsync(locations, autoRelease);
        var keys = KeysOf(key);
        return Download($"Download dependencies of {Describe(key)}", autoRelease, () => Runtime.LocateOrThrow(keys, MergeMode.Union, null));
    }

    public static OperationHandle<IList<IBundleResource>> DownloadDependenciesAsync(IEnumerable keys, MergeMode mode, bool autoRelease = false)
    {
        var list = KeysOf(keys);
        return Download($"Download dependencies of {Describe(keys)}", autoRelease, () => Runtime.LocateOrThrow(list, mode, null));
    }

    public static OperationHandle<IList<IBundleResource>> DownloadDependenciesAsync(IList<ContentLocation> locations, bool autoRelease = false) =>
        Download($"Download dependencies of {locations.Count} locations", autoRelease, () => [.. locations]);

    // ---- Loads ----

    public static OperationHandle<T> LoadAssetAsync<T>(object key)
    {
        var op = new LoadAssetOperation<T>(Runtime, $"Load {typeof(T).Name} {key}");
        try
        {
            var location = key as ContentLocation ?? Runtime.LocateOrThrow([key], MergeMode.None, typeof(T))[0];
            op.Start(location);
        }
        catch (Exception ex)
        {
            op.FailAndLetGo(ex);
        }
        return op;
    }

    public static OperationHandle<IList<T>> LoadAssetsAsync<T>(object key, Action<T>? callback, bool releaseDependenciesOnFailure = true) =>
        LoadAssets($"Load all {typeof(T).Name} of {Describe(key)}", () => Runtime.LocateOrThrow(KeysOf(key), MergeMode.Union, typeof(T)),
            callback, releaseDependenciesOnFailure);

    public static OperationHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable keys, Action<T>? callback, MergeMode mode, bool releaseDependenciesOnFailure = true) =>
        LoadAssets($"Load all {typeof(T).Name} of {Describe(keys)}", () => Runtime.LocateOrThrow(KeysOf(keys), mode, typeof(T)),
            callback, releaseDependenciesOnFailure);

    /// <summary>Loads the assets of these locations; no list (the result of a failed query) fails the load.</summary>
    public static OperationHandle<IList<T>> LoadAssetsAsync<T>(IList<ContentLocation>? locations, Action<T>? callback, bool releaseDependenciesOnFailure = true) =>
        LoadAssets($"Load all {typeof(T).Name} of {locations?.Count ?? 0} locations",
            () => locations is null ? throw new ContentException("no list of content locations to load") : [.. locations],
            callback, releaseDependenciesOnFailure);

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
        if (obj is null || State.Runtime?.DeliveringOperation(obj) is not { } handle)
            return false;
        handle.Release();
        return true;
    }

    // ---- Bundle cache ----

    /// <summary>The folder of downloaded bundles.</summary>
    public static string BundleCacheFolder => Runtime.CacheFolder;

    /// <summary>True when a bundle location's file is in the bundle cache.</summary>
    public static bool IsBundleCached(ContentLocation bundleLocation) =>
        bundleLocation.Data is BundleRequestOptions o && Runtime.Bundles.IsCached(o);

    /// <summary>Deletes every downloaded bundle (open ones stay readable until closed); false when something could not be deleted.</summary>
    public static bool ClearBundleCache() => Runtime.Bundles.ClearCache();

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
        var op = new TaskOperation<T>(Hooks, name, autoRelease: false);
        try { op.SucceedNow(compute()); }
        catch (Exception ex) { op.FailNow(ex); }
        return op;
    }

    private static OperationHandle<IList<IBundleResource>> Download(string name, bool autoRelease, Func<IList<ContentLocation>> locate)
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
        key is IEnumerable many and not string ? ContentRuntime.DescribeKeys(many) : $"{key}";
}
