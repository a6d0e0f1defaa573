using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Brandolix.Content.Formats;
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>
/// The content system's reads from the network and the disk, on worker threads: small files
/// (catalog, hash, signature) into memory, bundles into the bundle cache with resume.
/// Every failure names the address and the cause.
/// </summary>
internal sealed class ContentFetcher : IDisposable
{
    private const int BufferSize = 128 * 1024;
    private static readonly TimeSpan LockPoll = TimeSpan.FromMilliseconds(25);

    private readonly HttpClient _http;
    private readonly TimeSpan _stall;
    private readonly string[] _readableRoots;

    public ContentFetcher(ContentSettings settings, Func<CertificateHandler?> certificateHandler)
    {
        _stall = settings.StallTimeout;
        _readableRoots = [settings.PackagePath, settings.PersistentDataPath];
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = settings.MaxConcurrentDownloads,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = settings.StallTimeout,
            UseProxy = false,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, chain, errors) =>
            certificateHandler() is { } h
                ? h.Validate(cert as System.Security.Cryptography.X509Certificates.X509Certificate2, chain, errors)
                : errors == System.Net.Security.SslPolicyErrors.None;
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public void Dispose() => _http.Dispose();

    public static bool IsRemote(string id) =>
        id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || id.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>A local internal id (a path or a file address) as a full path inside the package or the persistent data folder.</summary>
    public string LocalPath(string id)
    {
        string path = id;
        if (id.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(id, UriKind.Absolute, out var uri) || !uri.IsFile)
                throw new ContentException($"\"{id}\" is not a valid file address");
            path = uri.LocalPath;
        }
        else if (id.Contains("://", StringComparison.Ordinal))
        {
            throw new ContentException($"\"{id}\" uses an address scheme the content system does not read");
        }
        string full = Path.GetFullPath(path);
        if (!_readableRoots.Any(root => SafeNames.IsInside(root, full)))
            throw new ContentException($"\"{id}\" lies outside the app package and the persistent data folder");
        return full;
    }

    /// <summary>Reads a whole small file from an address or a local path.</summary>
    public async Task<byte[]> ReadAllAsync(string id, long maxBytes, CancellationToken cancel = default)
    {
        if (!IsRemote(id))
        {
            string path = LocalPath(id);
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists)
                    throw new ContentException($"{id}: the file does not exist");
                if (info.Length > maxBytes)
                    throw new ContentException($"{id}: larger than {maxBytes} bytes");
                return await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                throw new ContentException($"{id}: {ex.Message}", ex);
            }
        }

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        try
        {
            stall.CancelAfter(_stall);
            using var request = new HttpRequestMessage(HttpMethod.Get, id);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new ContentDownloadException(id, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            long? expected = response.Content.Headers.ContentLength;
            if (expected > maxBytes)
                throw new ContentDownloadException(id, $"larger than {maxBytes} bytes");
            using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            while (true)
            {
                stall.CancelAfter(_stall);
                int n = await ReadBody(body, chunk, buffer.Length, expected, id, stall.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                if (buffer.Length + n > maxBytes)
                    throw new ContentDownloadException(id, $"larger than {maxBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            if (expected is long e && buffer.Length != e)
                throw new ContentDownloadException(id, $"connection closed after {buffer.Length} of {e} bytes");
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new ContentDownloadException(id, $"stalled: nothing arrived for {_stall.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            throw new ContentDownloadException(id, ex.Message, ex);
        }
    }

    private static async Task<int> ReadBody(Stream body, byte[] chunk, long received, long? expected, string id, CancellationToken token)
    {
        try
        {
            return await body.ReadAsync(chunk, token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException)
        {
            string of = expected is long e ? $" of {e}" : "";
            throw new ContentDownloadException(id, $"connection closed after {received}{of} bytes ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// Downloads a bundle into <paramref name="finalPath"/>: into a ".part" file beside it, resumed
    /// with Range and If-Range when one is there, hashed as it arrives, and renamed into place
    /// only once size and SHA-256 match the catalog. <paramref name="progress"/> gets byte counts as they arrive.
    /// Players that share the bundle cache download a bundle one at a time: the ".part" file belongs
    /// to whoever holds the bundle's lock; another player waits while that file grows and then
    /// takes the finished file (checked again), or, when the holder stalls, fetches to a name of its own.
    /// </summary>
    public async Task DownloadBundleAsync(string address, BundleRequestOptions options, string finalPath,
        Action<long> progress, CancellationToken cancel = default)
    {
        string part = finalPath + ".part";
        var shown = new ShownProgress(progress);
        FileLock? held;
        try
        {
            held = await HoldOrWaitAsync(finalPath, part, options, shown, cancel).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentDownloadException(address, $"writing the bundle cache failed ({ex.Message})", ex);
        }
        using (held)
        {
            if (IsFinished(finalPath, options))
            {
                shown.To(options.BundleSize);
                return;
            }
            shown.To(0);
            if (held is not null)
                await FetchAsync(address, options, part, part + ".validator", finalPath, progress, cancel).ConfigureAwait(false);
            else
                await FetchAsync(address, options, $"{finalPath}.{Environment.ProcessId}.{Guid.NewGuid():N}.part", null, finalPath, progress, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>The lock file of a bundle's download, in a folder of the cache that clearing it leaves alone.</summary>
    internal static string LockPath(string finalPath) =>
        Path.Combine(Path.GetDirectoryName(finalPath)!, ".locks", Path.GetFileName(finalPath) + ".lock");

    /// <summary>
    /// Takes the bundle's download lock, waiting while another player holds it and its ".part" file
    /// still grows; null when the other player finished or stopped making progress for the stall timeout.
    /// </summary>
    private async Task<FileLock?> HoldOrWaitAsync(string finalPath, string part, BundleRequestOptions options,
        ShownProgress shown, CancellationToken cancel)
    {
        string lockFile = LockPath(finalPath);
        long seen = -1;
        var changed = DateTime.UtcNow;
        while (true)
        {
            if (FileLock.TryTake(lockFile) is { } taken)
                return taken;
            if (BundleStore.IsCachedFile(finalPath, options))
                return null;
            long now = LengthOf(part);
            if (now != seen)
            {
                seen = now;
                changed = DateTime.UtcNow;
                shown.To(Math.Clamp(now, 0, options.BundleSize));
            }
            else if (DateTime.UtcNow - changed >= _stall)
            {
                return null;
            }
            await Task.Delay(LockPoll, cancel).ConfigureAwait(false);
        }
    }

    private static long LengthOf(string path)
    {
        try { return new FileInfo(path) is { Exists: true } info ? info.Length : -1; }
        catch (IOException) { return -1; }
    }

    /// <summary>True when the bundle's file is in the cache whole and its SHA-256 matches (another player downloaded it).</summary>
    private static bool IsFinished(string finalPath, BundleRequestOptions options)
    {
        if (!BundleStore.IsCachedFile(finalPath, options))
            return false;
        try
        {
            using var file = new FileStream(finalPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BufferSize);
            return Convert.ToHexStringLower(SHA256.HashData(file)) == options.Hash;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The byte count shown for a download, moved to wherever the bytes now stand.</summary>
    private sealed class ShownProgress(Action<long> progress)
    {
        private long _shown;

        public void To(long bytes)
        {
            if (bytes == _shown)
                return;
            progress(bytes - _shown);
            _shown = bytes;
        }
    }

    /// <summary>
    /// One fetch of a bundle into <paramref name="part"/>, then renamed to <paramref name="finalPath"/>.
    /// With a <paramref name="validatorFile"/> the part file is resumed and kept for a resume; without
    /// one it is a name of this process's own, fetched whole and deleted on failure.
    /// </summary>
    private async Task FetchAsync(string address, BundleRequestOptions options, string part, string? validatorFile,
        string finalPath, Action<long> progress, CancellationToken cancel)
    {
        try
        {
            await FetchIntoAsync(address, options, part, validatorFile, finalPath, progress, cancel).ConfigureAwait(false);
        }
        finally
        {
            if (validatorFile is null)
                TryDelete(part);
        }
    }

    private async Task FetchIntoAsync(string address, BundleRequestOptions options, string part, string? validatorFile,
        string finalPath, Action<long> progress, CancellationToken cancel)
    {
        long have = validatorFile is not null && File.Exists(part) ? new FileInfo(part).Length : 0;
        string? validator = have > 0 && File.Exists(validatorFile) ? File.ReadAllText(validatorFile).Trim() : null;
        if (have > options.BundleSize)
            have = 0;
        if (validator is not null && !IsUsableValidator(validator))
        {
            // A damaged validator would make every resume a bad request: the part goes with it.
            TryDelete(part);
            TryDelete(validatorFile!);
            (have, validator) = (0, null);
        }

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        long received = 0;
        try
        {
            stall.CancelAfter(_stall);
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            if (have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(have, null);
                if (validator is not null)
                    request.Headers.TryAddWithoutValidation("If-Range", validator);
            }
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);

            long start;
            if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
            {
                var range = response.Content.Headers.ContentRange;
                if (range?.From is not long from || range.Unit != "bytes" || from > have
                    || (range.Length is long total && total != options.BundleSize))
                    throw new ContentDownloadException(address, $"unusable Content-Range \"{range}\" for a resume at byte {have}");
                start = from;
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                start = 0;
            }
            else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have == options.BundleSize)
            {
                start = have;
            }
            else if (have > 0 && response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The server will not resume from this part: drop it, so that the next download starts afresh.
                TryDelete(part);
                TryDelete(validatorFile!);
                string with = validator is null ? "without a validator" : $"with the validator {validator}";
                throw new ContentDownloadException(address,
                    $"HTTP {(int)response.StatusCode} {response.ReasonPhrase} to the resume from byte {have} {with}; the partial download is dropped, the next download fetches the file whole");
            }
            else
            {
                throw new ContentDownloadException(address, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            // Keep what the server will validate a resume against (ETag, else Last-Modified).
            string? newValidator = response.Headers.ETag?.ToString()
                ?? response.Content.Headers.LastModified?.ToString("R");
            if (start == 0 && validatorFile is not null)
            {
                File.Delete(validatorFile);
                if (newValidator is not null)
                    AtomicFile.Write(validatorFile, System.Text.Encoding.ASCII.GetBytes(newValidator));
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using (var file = new FileStream(part, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, BufferSize))
            {
                file.SetLength(start);
                await HashPrefix(file, start, hash, stall.Token).ConfigureAwait(false);
                progress(start);
                received = start;
                if (response.StatusCode != HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                    var buffer = new byte[BufferSize];
                    while (true)
                    {
                        stall.CancelAfter(_stall);
                        int n = await ReadBody(body, buffer, received, options.BundleSize, address, stall.Token).ConfigureAwait(false);
                        if (n == 0)
                            break;
                        if (received + n > options.BundleSize)
                            throw Corrupt(part, validatorFile, address, $"more than the catalog's {options.BundleSize} bytes");
                        hash.AppendData(buffer, 0, n);
                        file.Write(buffer, 0, n); // into the page cache: a plain write on this worker is cheapest
                        received += n;
                        progress(n);
                    }
                }
                if (received != options.BundleSize)
                    throw new ContentDownloadException(address, $"connection closed after {received} of {options.BundleSize} bytes");
                // No flush to disk here: a bundle file that a crash leaves torn fails its SHA-256 check
                // at its first open in the next run and is fetched again.
                file.Flush();
            }
            string actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (actual != options.Hash)
                throw Corrupt(part, validatorFile, address, $"SHA-256 mismatch (expected {options.Hash}, got {actual})");
            File.Move(part, finalPath, overwrite: true);
            if (validatorFile is not null)
                File.Delete(validatorFile);
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new ContentDownloadException(address, $"stalled: nothing arrived for {_stall.TotalSeconds:0.###} s after {received} of {options.BundleSize} bytes");
        }
        catch (HttpRequestException ex)
        {
            throw new ContentDownloadException(address, ex.Message, ex);
        }
        catch (IOException ex)
        {
            throw new ContentDownloadException(address, $"writing the bundle cache failed ({ex.Message})", ex);
        }
    }

    /// <summary>True for what If-Range may carry: an entity tag or an HTTP date, in visible ASCII.</summary>
    internal static bool IsUsableValidator(string validator) =>
        validator.Length > 0 && validator.All(c => c is >= ' ' and <= '~')
        && (EntityTagHeaderValue.TryParse(validator, out _)
            || DateTimeOffset.TryParseExact(validator, "R", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _));

    private static async Task HashPrefix(FileStream file, long length, IncrementalHash hash, CancellationToken token)
    {
        if (length == 0)
            return;
        file.Position = 0;
        var buffer = new byte[BufferSize];
        long left = length;
        while (left > 0)
        {
            int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), token).ConfigureAwait(false);
            if (n == 0)
                throw new IOException("the partial download is shorter than it was");
            hash.AppendData(buffer, 0, n);
            left -= n;
        }
    }

    private static ContentDownloadException Corrupt(string part, string? validatorFile, string address, string cause)
    {
        // Wrong bytes are never resumed from.
        TryDelete(part);
        if (validatorFile is not null)
            TryDelete(validatorFile);
        return new ContentDownloadException(address, cause);
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
