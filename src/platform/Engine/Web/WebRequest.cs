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
/// Disposing it cancels a transfer still running and drops what it received.
/// </summary>
[LuaVisible(Constructible = false)]
public sealed class WebRequest : IAwaitable, IDisposable
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly bool _audio;
    private readonly CancellationTokenSource _cancel = new();
    private RunContext? _run;

    private WebRequest(string url, bool audio)
    {
        Url = url;
        _audio = audio;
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
        byte[]? body = null;
        string? error = null;
        long code = 0;
        var result = WebRequestResult.ConnectionError;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) error = $"Malformed URL: {Url}";
            else if (uri.IsFile)
            {
                if (File.Exists(uri.LocalPath)) { body = await File.ReadAllBytesAsync(uri.LocalPath); code = 200; }
                else error = $"Cannot open file: {uri.LocalPath}";
            }
            else if (uri.Scheme is "http" or "https")
            {
                using var response = await s_http.GetAsync(uri, HttpCompletionOption.ResponseContentRead, _cancel.Token);
                code = (long)response.StatusCode;
                body = await response.Content.ReadAsByteArrayAsync(_cancel.Token);
                if (!response.IsSuccessStatusCode)
                {
                    error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
                    result = WebRequestResult.ProtocolError;
                }
            }
            else error = $"Unsupported protocol: {uri.Scheme}";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
        {
            error = ex is OperationCanceledException ? (_cancel.IsCancellationRequested ? "Request aborted" : "Request timeout") : ex.Message;
        }
        if (error is null) result = WebRequestResult.Success;
        run.Post(() => Complete(run, body, error, code, result));
    }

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
