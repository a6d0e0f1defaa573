using System.Net.Http;
using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>
/// A GET of text, bytes or an audio clip over file://, http:// or https://. The transfer runs
/// off the main thread; the result lands on the main thread, so a routine can wait on it.
/// </summary>
[LuaVisible(Constructible = false)]
public sealed class WebRequest : IAwaitable
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly bool _audio;
    private bool _sent;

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

    [LuaName("responseCode")]
    public long ResponseCode { get; private set; }

    [LuaName("bytes")]
    public byte[]? Bytes { get; private set; }

    [LuaName("text")]
    public string? Text => Bytes is null ? null : System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>The decoded clip of an audio request.</summary>
    [LuaName("audioClip")]
    public AudioClip? AudioClip { get; private set; }

    [LuaName("Get")]
    public static WebRequest Get(string url) => new(url, audio: false);

    [LuaName("GetAudioClip")]
    public static WebRequest GetAudioClip(string url) => new(url, audio: true);

    /// <summary>Starts the transfer (once) and returns the request, to wait on.</summary>
    [LuaName("Send")]
    public WebRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        MainThread.BeginWork();
        _ = Task.Run(Transfer);
        return this;
    }

    private async Task Transfer()
    {
        byte[]? body = null;
        string? error = null;
        long code = 0;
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
                using var response = await s_http.GetAsync(uri, HttpCompletionOption.ResponseContentRead);
                code = (long)response.StatusCode;
                body = await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode) error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
            }
            else error = $"Unsupported protocol: {uri.Scheme}";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
        {
            error = ex is TaskCanceledException ? "Request timeout" : ex.Message;
        }
        MainThread.Post(() => Complete(body, error, code));
    }

    private void Complete(byte[]? body, string? error, long code)
    {
        MainThread.EndWork();
        Bytes = body;
        Error = error;
        ResponseCode = code;
        if (_audio && error is null && body is not null)
        {
            var clip = new AudioClip(Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath), body);
            if (clip.Format == "unknown") Error = "Unable to decode the audio data";
            else AudioClip = clip;
        }
        IsDone = true;
    }
}
