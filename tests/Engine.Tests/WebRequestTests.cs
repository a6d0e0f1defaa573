using System.Net;
using WebRequest = Brandolix.Engine.WebRequest;
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class WebRequestTests : RunTest
{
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
        File.WriteAllBytes(Path.Combine(dir, "c.wav"), [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8]);

        var text = Wait(WebRequest.Get("file://" + Path.Combine(dir, "a.txt")));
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
        for (int attempt = 0; attempt < 10 && listener is not { IsListening: true }; attempt++)
        {
            listener = new HttpListener();
            port = Random.Shared.Next(20000, 60000);
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { listener.Start(); }
            catch (HttpListenerException) { listener.Close(); }
        }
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
        Assert.StartsWith("HTTP/1.1 404", notFound.Error);
        Assert.Equal($"http://127.0.0.1:{port}/gone", notFound.Url);
    }
}
