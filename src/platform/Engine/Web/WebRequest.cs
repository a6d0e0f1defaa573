using System.Globalization;
using System.Net.Http;
using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>How a web request ended: still running, fine, no answer, an HTTP error status, or a body it could not decode.</summary>
[LuaVisible]
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>
/// A GET of text, bytes or an audio clip over file://, http:// or https://. The transfer runs
/// off the main thread; the result lands on the main thread of the run that sent it (never a
/// later one), so a routine can wait on it.
/// Disposing it cancels a transfer still running and drops what it received. Every transfer
/// ends: a failure of any kind completes the request with an error text, a body is bounded
/// (<c>web.maxBodyBytes</c>) as it streams in, redirects go to http and https only, and the whole
/// request is bounded in time (<c>web.timeoutSeconds</c>).
/// </summary>
[LuaVisible(Constructible = false)]
[OwnsSettings("web.")]
public sealed class WebRequest : IAwaitable, IDisposable
{
    public const string MaxBodyBytesKey = "web.maxBodyBytes";
    public const string TimeoutKey = "web.timeoutSeconds";

    private static readonly PackageSetting<long> MaxBodyBytesSetting = PackageSettings.Integer(MaxBodyBytesKey, 64L * 1024 * 1024, 1L, Array.MaxLength,
        "largest body in bytes that a web request takes; a larger one fails as it streams in");

    private static readonly PackageSetting<double> TimeoutSetting = PackageSettings.Number(TimeoutKey, 60,
        "seconds a web request may take as a whole before it fails", min: 0, max: 3600, minExclusive: true);

    /// <summary>Redirects followed for one request; one more is an error.</summary>
    public const int MaxRedirects = 10;

    // Redirects are followed here, so that each target's scheme is checked; the time bound is per request.
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly bool _audio;
    private readonly CancellationTokenSource _cancel = new();
    private readonly long _maxBodyBytes;
    private readonly TimeSpan _timeout;
    private RunContext? _run;

    private WebRequest(string url, bool audio)
    {
        Url = url;
        _audio = audio;
        // Read on the main thread, where the run's settings are (checked when they were loaded).
        _maxBodyBytes = MaxBodyBytesSetting.Value;
        _timeout = TimeSpan.FromSeconds(TimeoutSetting.Value);
    }

    [LuaName("url")]
    public string Url { get; }

    [LuaName("isDone")]
    public bool IsDone { get; private set; }

    /// <summary>The error text of a failed request; none on success.</summary>
    [LuaName("error")]
    public string? Error { get; private set; }

    [LuaName("result")]
    public WebRequestResult Result { get; private set; }

    [LuaName("isDisposed")]
    public bool IsDisposed { get; private set; }

    [LuaName("responseCode")]
    public long ResponseCode { get; private set; }

    [LuaName("bytes")]
    public byte[]? Bytes { get; private set; }

    [LuaName("text")]
    public string? Text => Bytes is null ? null : System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>The decoded clip of an audio request.</summary>
    [LuaName("audioClip")]
    public AudioClip? AudioClip { get; private set; }

    /// <summary>The clip of a finished audio request; a body that is no audio it can decode is an error.</summary>
    [LuaName("GetAudioClipContent")]
    public AudioClip GetAudioClipContent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!_audio) throw new InvalidOperationException($"{Url}: not an audio request");
        if (!IsDone) throw new InvalidOperationException($"{Url}: the request has not finished");
        return AudioClip ?? throw new InvalidDataException($"{Url}: {Error ?? "no audio data"}");
    }

    [LuaName("Dispose")]
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _cancel.Cancel();
        Bytes = null;
        AudioClip = null;
    }

    [LuaName("Get")]
    public static WebRequest Get(string url) => new(url, audio: false);

    [LuaName("GetAudioClip")]
    public static WebRequest GetAudioClip(string url) => new(url, audio: true);

    /// <summary>Starts the transfer (once) and returns the request, to wait on.</summary>
    [LuaName("Send")]
    public WebRequest Send()
    {
        if (_run is not null) return this;
        var run = _run = RunContext.Current;
        run.BeginWork();
        _ = Task.Run(() => Transfer(run));
        return this;
    }

    private async Task Transfer(RunContext run)
    {
        (byte[]? body, string? error, long code, WebRequestResult result) outcome;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        deadline.CancelAfter(_timeout);
        try
        {
            outcome = await Fetch(deadline.Token);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            outcome = (null, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout", 0, WebRequestResult.ConnectionError);
        }
        catch (Exception ex)
        {
            // Whatever the failure, the request completes: a waiting routine must never wait for ever.
            outcome = (null, ex.Message, 0, WebRequestResult.ConnectionError);
        }
        run.Post(() => Complete(run, outcome.body, outcome.error, outcome.code, outcome.result));
    }

    private async Task<(byte[]? Body, string? Error, long Code, WebRequestResult Result)> Fetch(CancellationToken token)
    {
        const WebRequestResult failed = WebRequestResult.ConnectionError;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) return (null, $"Malformed URL: {Url}", 0, failed);
        if (uri.IsFile)
        {
            string path = uri.LocalPath;
            if (!File.Exists(path)) return (null, $"Cannot open file: {path}", 0, failed);
            await using var file = RegularFile.OpenRead(path);
            return (await ReadBounded(file, file.Length, token), null, 200, WebRequestResult.Success);
        }
        if (uri.Scheme is not ("http" or "https")) return (null, $"Unsupported protocol: {uri.Scheme}", 0, failed);
        for (int redirects = 0; ; redirects++)
        {
            using var response = await s_http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
            long code = (long)response.StatusCode;
            if (code is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (redirects == MaxRedirects) return (null, $"Too many redirects (more than {MaxRedirects})", code, failed);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme is not ("http" or "https")) return (null, $"Redirect to a non-http address refused: {next}", code, failed);
                uri = next;
                continue;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token);
            byte[] body = await ReadBounded(stream, response.Content.Headers.ContentLength, token);
            return response.IsSuccessStatusCode
                ? (body, null, code, WebRequestResult.Success)
                : (body, $"HTTP/1.1 {code} {response.ReasonPhrase}", code, WebRequestResult.ProtocolError);
        }
    }

    /// <summary>
    /// The whole body, refused as soon as it declares or delivers more than the bound. A declared
    /// length is read straight into its array; a body of unknown length comes in blocks joined once
    /// at the end, so a refused body never holds more than the bound and a block.
    /// </summary>
    private async Task<byte[]> ReadBounded(Stream stream, long? declared, CancellationToken token)
    {
        if (declared > _maxBodyBytes) throw TooLarge();
        int read;
        if (declared is { } length)
        {
            var exact = new byte[length];
            int got = 0;
            while (got < exact.Length && (read = await stream.ReadAsync(exact.AsMemory(got), token)) > 0) got += read;
            return got == exact.Length ? exact : exact[..got];
        }
        var blocks = new List<byte[]>();
        var block = new byte[16 * 1024];
        int filled = 0;
        long total = 0;
        while (true)
        {
            if (filled == block.Length)
            {
                blocks.Add(block);
                block = new byte[Math.Min(block.Length * 2, 1024 * 1024)];
                filled = 0;
            }
            if ((read = await stream.ReadAsync(block.AsMemory(filled), token)) == 0) break;
            filled += read;
            total += read;
            if (total > _maxBodyBytes) throw TooLarge();
        }
        var body = new byte[total];
        int at = 0;
        foreach (var full in blocks)
        {
            full.CopyTo(body, at);
            at += full.Length;
        }
        Array.Copy(block, 0, body, at, filled);
        return body;
    }

    private IOException TooLarge() =>
        new($"The response body is larger than the limit of {_maxBodyBytes} bytes ({MaxBodyBytesKey})");

    private void Complete(RunContext run, byte[]? body, string? error, long code, WebRequestResult result)
    {
        run.EndWork();
        ResponseCode = code;
        Result = result;
        Error = error;
        IsDone = true;
        if (IsDisposed) return;
        Bytes = body;
        if (_audio && error is null && body is not null)
        {
            var clip = new AudioClip(Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath), body);
            if (clip.Format == "unknown")
            {
                Error = "Unable to decode the audio data";
                Result = WebRequestResult.DataProcessingError;
            }
            else AudioClip = clip;
        }
    }
}
