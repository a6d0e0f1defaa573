using System.Collections.Concurrent;
using Brandolix.Content.Formats;
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>A bundle held by operations: counted, loaded once, closed when the last holder lets go.</summary>
internal sealed class BundleEntry : IBundleResource
{
    private long _downloaded;

    public BundleEntry(ContentLocation location, BundleRequestOptions options)
    {
        Location = location;
        Options = options;
    }

    public string Key => Location.PrimaryKey;

    public ContentLocation Location { get; }

    public BundleRequestOptions Options { get; }

    public ContentBundle? Bundle => Loading.IsCompletedSuccessfully ? Loading.Result : null;

    public int RefCount { get; set; }

    public Task<ContentBundle> Loading { get; set; } = Task.FromException<ContentBundle>(new InvalidOperationException("not started"));

    /// <summary>Bytes this bundle had to download when it was asked for (0 when shipped or cached).</summary>
    public long DownloadTotal { get; set; }

    public long Downloaded => Interlocked.Read(ref _downloaded);

    public void AddDownloaded(long n) => Interlocked.Add(ref _downloaded, n);

    public override string ToString() => Key;
}

/// <summary>
/// The bundles in use, by their content-hash file names (a catalog update that changes a bundle
/// gives it a new entry). Runs on the main thread; file and network work runs on worker threads
/// and its completion is observed back on the main thread.
/// </summary>
internal sealed class BundleStore
{
    private readonly ContentRuntime _runtime;
    private readonly Dictionary<string, BundleEntry> _entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task> _downloads = new(StringComparer.Ordinal);
    // Files whose SHA-256 matched in this process, with the size and write time they had then.
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written)> _verified = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _downloadSlots;

    public BundleStore(ContentRuntime runtime)
    {
        _runtime = runtime;
        _downloadSlots = new SemaphoreSlim(runtime.Settings.MaxConcurrentDownloads);
    }

    public int OpenCount => _entries.Values.Count(e => e.Bundle is { IsOpen: true });

    /// <summary>True when a bundle file (by its content-hash name) is open.</summary>
    public bool IsOpen(string bundleName) => _entries.TryGetValue(bundleName, out var e) && e.Bundle is { IsOpen: true };

    /// <summary>The open archive of a bundle file, if some operation holds it open now.</summary>
    public ContentBundle? OpenBundle(string bundleName) =>
        _entries.TryGetValue(bundleName, out var e) && e.Bundle is { IsOpen: true } b ? b : null;

    /// <summary>Takes one hold on a bundle, starting its load when nobody holds it yet.</summary>
    public BundleEntry Acquire(ContentLocation location)
    {
        if (location.Data is not BundleRequestOptions options)
            throw new ContentException($"the location {location} is not a bundle location");
        if (_entries.TryGetValue(options.BundleName, out var entry) && !entry.Loading.IsFaulted && entry.Bundle is not { IsDamaged: true })
        {
            entry.RefCount++;
            return entry;
        }
        entry = new BundleEntry(location, options) { RefCount = 1 };
        string id = _runtime.ResolveInternalId(location);
        if (ContentFetcher.IsRemote(id))
        {
            string cached = CachePath(options);
            if (!IsCachedFile(cached, options))
                entry.DownloadTotal = options.BundleSize;
            entry.Loading = OpenCheckedNow(entry, cached) ?? Task.Run(() => LoadRemoteAsync(entry, id, cached));
        }
        else
        {
            string path = _runtime.Fetcher.LocalPath(id);
            entry.Loading = OpenCheckedNow(entry, path) ?? Task.Run(() => Open(entry, path));
        }
        _entries[options.BundleName] = entry;
        return entry;
    }

    public void Release(BundleEntry entry)
    {
        if (--entry.RefCount > 0)
            return;
        if (_entries.TryGetValue(entry.Options.BundleName, out var current) && current == entry)
            _entries.Remove(entry.Options.BundleName);
        if (entry.Loading.IsCompletedSuccessfully)
            entry.Loading.Result.Dispose();
        else
            entry.Loading.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
    }

    /// <summary>Calls <paramref name="ready"/> on the main thread of the calling run once every bundle has loaded or failed; at once when they all have.</summary>
    public static void WhenReady(IReadOnlyCollection<BundleEntry> entries, Action ready)
    {
        if (entries.All(e => e.Loading.IsCompleted))
        {
            ready();
            return;
        }
        var run = RunContext.Current;
        Task.WhenAll(entries.Select(e => (Task)e.Loading))
            .ContinueWith(_ => run.Post(ready), TaskScheduler.Default);
    }

    public string CachePath(BundleRequestOptions options)
    {
        if (!SafeNames.IsSafeFileName(options.BundleName))
            throw new ContentException($"the bundle name \"{options.BundleName}\" is not a plain file name");
        return SafeNames.CombineInside(_runtime.CacheFolder, options.BundleName);
    }

    /// <summary>True when the bundle's file is in the bundle cache.</summary>
    public bool IsCached(BundleRequestOptions options) => IsCachedFile(CachePath(options), options);

    public static bool IsCachedFile(string path, BundleRequestOptions options)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == options.BundleSize;
    }

    /// <summary>A local bundle file this small is checked on the main thread: hashing it takes well under a millisecond.</summary>
    private const long CheckNowBytes = 1 << 20;

    /// <summary>
    /// A file already checked in this process opens at once on the main thread: that only reads
    /// the zip directory. So does a small local file (shipped, or in the bundle cache), hash check
    /// included, so that loading from it is done in the frame that asks. Anything larger, and
    /// anything to fetch, goes to a worker; so does a file that fails here, to fail or be fetched again there.
    /// </summary>
    private Task<ContentBundle>? OpenCheckedNow(BundleEntry entry, string path)
    {
        if (!IsVerified(path) && new FileInfo(path) is not { Exists: true, Length: <= CheckNowBytes })
            return null;
        try
        {
            return Task.FromResult(Open(entry, path));
        }
        catch (ContentException)
        {
            return null;
        }
    }

    private async Task<ContentBundle> LoadRemoteAsync(BundleEntry entry, string address, string cached)
    {
        if (IsCachedFile(cached, entry.Options))
        {
            try
            {
                return Open(entry, cached);
            }
            catch (ContentException)
            {
                // A damaged cache file is dropped and fetched again.
                ContentFetcher.TryDelete(cached);
            }
        }
        await DownloadAsync(entry, address, cached).ConfigureAwait(false);
        return Open(entry, cached);
    }

    /// <summary>Downloads a bundle into the cache, sharing one download between everyone who asks at once.</summary>
    public Task DownloadAsync(BundleEntry entry, string address, string cached)
    {
        var task = _downloads.GetOrAdd(cached, _ => Task.Run(async () =>
        {
            await _downloadSlots.WaitAsync().ConfigureAwait(false);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
                await _runtime.Fetcher.DownloadBundleAsync(address, entry.Options, cached, entry.AddDownloaded).ConfigureAwait(false);
                Remember(cached);
            }
            finally
            {
                _downloadSlots.Release();
            }
        }));
        return task.ContinueWith(t =>
        {
            _downloads.TryRemove(new KeyValuePair<string, Task>(cached, task));
            t.GetAwaiter().GetResult();
        }, TaskScheduler.Default);
    }

    private ContentBundle Open(BundleEntry entry, string path)
    {
        var bundle = ContentBundle.Open(entry.Key, path, entry.Options, IsVerified(path), _runtime.Settings.MaxEntryBytes, Damaged);
        Remember(path);
        return bundle;
    }

    /// <summary>
    /// A bundle with a bad entry is not kept as good: its file is no longer taken as checked, a
    /// copy in the bundle cache is dropped, and later holders get a fresh open rather than this archive.
    /// </summary>
    private void Damaged(ContentBundle bundle)
    {
        _verified.TryRemove(bundle.FilePath, out _);
        if (SafeNames.IsInside(_runtime.CacheFolder, bundle.FilePath))
            ContentFetcher.TryDelete(bundle.FilePath);
    }

    private void Remember(string path)
    {
        var info = new FileInfo(path);
        _verified[path] = (info.Length, info.LastWriteTimeUtc);
    }

    private bool IsVerified(string path)
    {
        if (!_verified.TryGetValue(path, out var seen))
            return false;
        var info = new FileInfo(path);
        return info.Exists && info.Length == seen.Length && info.LastWriteTimeUtc == seen.Written;
    }

    /// <summary>Deletes every downloaded bundle (open ones stay readable until closed); false when something could not be deleted.</summary>
    public bool ClearCache()
    {
        _verified.Clear();
        string folder = _runtime.CacheFolder;
        if (File.Exists(folder))
            return false; // a file stands where the cache folder belongs: nothing can be cleared
        if (!Directory.Exists(folder))
            return true;
        bool ok = true;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            try { File.Delete(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { ok = false; }
        }
        return ok;
    }
}
