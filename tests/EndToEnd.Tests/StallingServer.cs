using System.Net.Sockets;
using Brandolix.Tests.Support;

namespace Brandolix.Tests.EndToEnd;

/// <summary>
/// Serves a folder on 127.0.0.1 over plain HTTP/1.1, but sends only the first half of every bundle
/// and then holds the connection until it is disposed: a download caught part way, for screenshots.
/// </summary>
internal sealed class StallingServer(string folder) : LoopbackHttpServer(folder)
{
    protected override async Task Respond(TcpClient client, NetworkStream stream, Request request)
    {
        string name = Path.GetFileName(request.Name);
        string file = Path.Combine(Root, name);
        if (name.Length == 0 || !File.Exists(file))
        {
            await WriteHead(stream, "404 Not Found", 0);
            return;
        }
        byte[] body = await File.ReadAllBytesAsync(file, Stopping);
        bool stall = name.EndsWith(".bundle", StringComparison.Ordinal);
        await WriteHead(stream, "200 OK", body.Length, "Content-Type: application/octet-stream");
        await stream.WriteAsync(body.AsMemory(0, stall ? body.Length / 2 : body.Length), Stopping);
        await stream.FlushAsync(Stopping);
        if (stall) await HoldUntilStopped();
    }
}
