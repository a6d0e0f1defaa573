/*
 * Sends requests to files, to a local HTTP listener and to a badly behaved server, and checks the
 * result, error text and body each one ends with. A request finishes on the main thread, so Wait
 * alternates between waiting for work and ticking the runtime until IsDone is set. Failures are
 * expected as values on the request, not as exceptions. Limits on body size and time come from
 * App.Settings and are set before the request is made.
 */
using System.Net;
using WebRequest = Brandolix.Engine.WebRequest;
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class WebRequestTests : RunTest
{
    /// <summary>
    /// The transfer runs elsewhere and its completion is handed over during a tick, so waiting
    /// alone would not set IsDone. The loop is bounded, which turns a request that does not
    /// complete into a failed assertion instead of an endless test.
    /// </summary>
    private WebRequest Wait(WebRequest r)
    {
        r.Send();
        for (int i = 0; i < 500 && !r.IsDone; i++)
        {
            MainThread.WaitForWork(TimeSpan.FromSeconds(5));
            Runtime.Tick(0.02f);
        }
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public void File_requests_give_text_bytes_and_clips_or_an_error_naming_the_path()
    {
        using var folder = new TempFolder();
        string dir = folder.Path;
        File.WriteAllText(Path.Combine(dir, "a.txt"), "hello");
        // The smallest header that names the format: "RIFF", a little-endian length of 4 for the
        // bytes that follow it, and "WAVE". There are no samples, so the format has to come from
        // the header or the name.
        File.WriteAllBytes(Path.Combine(dir, "c.wav"), [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8]);

        var text = Wait(WebRequest.Get("file://" + Path.Combine(dir, "a.txt")));
        // A file that was read reports 200 as an HTTP success does, so callers can check both in
        // the same way.
        Assert.Equal(("hello", null, 200L), (text.Text, text.Error, text.ResponseCode));
        Assert.Equal("wav", Wait(WebRequest.GetAudioClip(Path.Combine(dir, "c.wav"))).AudioClip!.Format);
        var missing = Wait(WebRequest.Get(Path.Combine(dir, "nope.txt")));
        Assert.Null(missing.Text);
        Assert.Contains("nope.txt", missing.Error);
        Assert.StartsWith("Unsupported protocol", Wait(WebRequest.Get("ftp://127.0.0.1/x")).Error);
    }

    [Fact]
    public void Http_requests_report_the_status_and_an_error_text_for_failures()
    {
        // HttpListener takes no port 0: try a few free-looking ones.
        HttpListener listener = null!;
        int port = 0;
        // The pattern also matches null, so the first round runs. A port that is taken makes Start
        // throw; the closed listener is then not listening, and the next round tries another port.
        for (int attempt = 0; attempt < 10 && listener is not { IsListening: true }; attempt++)
        {
            listener = new HttpListener();
            port = Random.Shared.Next(20000, 60000);
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { listener.Start(); }
            catch (HttpListenerException) { listener.Close(); }
        }
        // Disposing of the listener at the end of the test makes the pending GetContextAsync
        // throw, which is how the serving loop below stops.
        using var serving = listener;
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                bool found = ctx.Request.Url!.AbsolutePath == "/ok";
                ctx.Response.StatusCode = found ? 200 : 404;
                byte[] body = found ? "fine"u8.ToArray() : "missing"u8.ToArray();
                ctx.Response.OutputStream.Write(body);
                ctx.Response.Close();
            }
        });

        var ok = Wait(WebRequest.Get($"http://127.0.0.1:{port}/ok"));
        Assert.Equal(("fine", null, 200L), (ok.Text, ok.Error, ok.ResponseCode));
        var notFound = Wait(WebRequest.Get($"http://127.0.0.1:{port}/gone"));
        Assert.Equal(404L, notFound.ResponseCode);
        // The server did answer, so the error is its status line rather than a connection error.
        Assert.StartsWith("HTTP/1.1 404", notFound.Error);
        Assert.Equal($"http://127.0.0.1:{port}/gone", notFound.Url);
    }

    /// <summary>
    /// Each row is a path on the server, the expected result and the exact error. The size limit is
    /// inclusive: 1000 streamed bytes pass under a limit of 1000, while a larger body fails whether
    /// it is declared or streamed.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string?> HostileAnswers => new()
    {
        { "hop", WebRequestResult.Success, null },
        { "to-file", WebRequestResult.ConnectionError, "Redirect to a non-http address refused: " + HostileWebServer.FileTarget },
        { "loop", WebRequestResult.ConnectionError, $"Too many redirects (more than {WebRequest.MaxRedirects})" },
        { "declared/5000", WebRequestResult.ConnectionError, "The response body is larger than the limit of 1000 bytes (web.maxBodyBytes)" },
        { "streamed/200000", WebRequestResult.ConnectionError, "The response body is larger than the limit of 1000 bytes (web.maxBodyBytes)" },
        { "streamed/1000", WebRequestResult.Success, null },
        { "silent", WebRequestResult.ConnectionError, "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void Every_answer_of_a_hostile_server_completes_the_request(string path, WebRequestResult result, string? error)
    {
        using var server = new HostileWebServer();
        App.Settings[WebRequest.MaxBodyBytesKey] = 1000;
        // Half a second keeps the "silent" row short; it can only end by this timeout.
        App.Settings[WebRequest.TimeoutKey] = 0.5;

        var r = Wait(WebRequest.Get($"{server.Address}/{path}"));

        Assert.Equal((result, error), (r.Result, r.Error));
        if (result == WebRequestResult.Success) Assert.NotNull(r.Bytes);
        else Assert.Null(r.Bytes);
        // The first request is not a redirect, so a limit of N allows N + 1 requests; the redirect
        // after that is refused without being sent. With a limit of 3 the server would see 4.
        if (path == "loop") Assert.Equal(WebRequest.MaxRedirects + 1, server.Requests);
    }

    [Fact]
    public void File_requests_read_regular_files_only_and_under_the_bound()
    {
        using var folder = new TempFolder();
        // The two files sit on either side of the limit: 10 characters are read, 11 are refused.
        App.Settings[WebRequest.MaxBodyBytesKey] = 10;
        File.WriteAllText(folder["small.txt"], "0123456789");
        File.WriteAllText(folder["large.txt"], "0123456789+");
        string fifo = folder["pipe"];
        // Returns 0 on success. The call and the /dev path below tie this test to Unix-like
        // systems.
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(fifo, Mono.Unix.Native.FilePermissions.DEFFILEMODE));

        Assert.Equal("0123456789", Wait(WebRequest.Get("file://" + folder["small.txt"])).Text);
        var large = Wait(WebRequest.Get("file://" + folder["large.txt"]));
        Assert.Equal((WebRequestResult.ConnectionError, "The response body is larger than the limit of 10 bytes (web.maxBodyBytes)"), (large.Result, large.Error));
        // A pipe with no writer would hold the transfer open for ever; a device would never end.
        foreach (string path in new[] { fifo, "/dev/zero" })
        {
            var r = Wait(WebRequest.Get("file://" + path));
            // The message gives the plain path, without the file scheme the request was made with.
            Assert.Equal((WebRequestResult.ConnectionError, "not a regular file: " + path), (r.Result, r.Error));
        }
    }
}
