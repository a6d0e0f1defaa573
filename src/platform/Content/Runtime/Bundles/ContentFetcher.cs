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
    /// </summary>
    public async Task DownloadBundleAsync(string address, BundleRequestOptions options, string finalPath,
        Action<long> progress, CancellationToken cancel = default)
    {
        string part = finalPath + ".part";
        string validatorFile = part + ".validator";
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        string? validator = have > 0 && File.Exists(validatorFile) ? File.ReadAllText(validatorFile).Trim() : null;
        if (have > options.BundleSize)
            have = 0;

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
            else
            {
                throw new ContentDownloadException(address, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            // Keep what the server will validate a resume against (ETag, else Last-Modified).
            string? newValidator = response.Headers.ETag?.ToString()
                ?? response.Content.Headers.LastModified?.ToString("R");
            if (start == 0)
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

    private static ContentDownloadException Corrupt(string part, string validatorFile, string address, string cause)
    {
        // Wrong bytes are never resumed from.
        TryDelete(part);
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
