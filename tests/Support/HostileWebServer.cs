using System.Net.Sockets;
using System.Text;

namespace Brandolix.Tests.Support;

/// <summary>
/// A web server on 127.0.0.1 that answers as careless or hostile servers do, by path:
/// "ok" (200 "fine"), "hop" (a redirect to "ok"), "to-file" (a redirect to file:///etc/hostname),
/// "loop" (a redirect to itself), "declared/N" (N bytes with their length declared),
/// "streamed/N" (N bytes with no length, ended by closing the connection) and "silent" (no answer
/// until the server stops). Anything else is 404.
/// </summary>
public sealed class HostileWebServer() : LoopbackHttpServer(Path.GetTempPath())
{
    public const string FileTarget = "file:///etc/hostname";

    /// <summary>How many requests have come in (a redirect loop makes one per hop).</summary>
    public int Requests => _requests;

    private int _requests;

    protected override async Task Respond(TcpClient client, NetworkStream stream, Request request)
    {
        Interlocked.Increment(ref _requests);
        string[] parts = request.Name.Split('/');
        switch (parts[0])
        {
            case "ok":
                await WriteHead(stream, "200 OK", 4);
                await stream.WriteAsync("fine"u8.ToArray(), Stopping);
                break;
            case "hop":
                await WriteHead(stream, "302 Found", 0, "Location: /ok");
                break;
            case "to-file":
                await WriteHead(stream, "302 Found", 0, "Location: " + FileTarget);
                break;
            case "loop":
                await WriteHead(stream, "301 Moved Permanently", 0, "Location: /loop");
                break;
            case "declared":
                long size = long.Parse(parts[1]);
                await WriteHead(stream, "200 OK", size);
                await WriteBytes(stream, size);
                break;
            case "streamed":
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), Stopping);
                await WriteBytes(stream, long.Parse(parts[1]));
                break;
            case "silent":
                await HoldUntilStopped();
                break;
            default:
                await WriteHead(stream, "404 Not Found", 0);
                break;
        }
        await stream.FlushAsync(Stopping);
    }

    private async Task WriteBytes(NetworkStream stream, long count)
    {
        var block = new byte[16384];
        Array.Fill(block, (byte)'x');
        for (long sent = 0; sent < count; sent += block.Length)
            await stream.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, count - sent)), Stopping);
    }
}
