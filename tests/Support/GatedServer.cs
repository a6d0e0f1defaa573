using System.Net.Sockets;

namespace Brandolix.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for one folder. A file named by <see cref="Gate"/> is sent
/// in two parts: the first <see cref="GateAfter"/> bytes at once, the rest once <see cref="Open"/> is
/// called, so a test decides what a download has received when the game samples it.
/// </summary>
public sealed class GatedServer(string root) : LoopbackHttpServer(root)
{
    private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string? Gate { get; set; }

    public int GateAfter { get; set; }

    /// <summary>Set once the first part of the gated file has been sent.</summary>
    public ManualResetEventSlim FirstPartSent { get; } = new();

    public void Open() => _open.TrySetResult();

    protected override async Task Respond(TcpClient client, NetworkStream stream, Request request)
    {
        string path = Path.Combine(Root, request.Name);
        if (request.Name.Contains("..") || !File.Exists(path))
        {
            await WriteHead(stream, "404 Not Found", 0);
            return;
        }
        byte[] body = await File.ReadAllBytesAsync(path);
        await WriteHead(stream, "200 OK", body.Length, "Content-Type: application/octet-stream");
        int first = request.Name == Gate ? Math.Min(GateAfter, body.Length) : body.Length;
        await stream.WriteAsync(body.AsMemory(0, first), Stopping);
        await stream.FlushAsync(Stopping);
        if (first < body.Length)
        {
            FirstPartSent.Set();
            await _open.Task.WaitAsync(Stopping);
            await stream.WriteAsync(body.AsMemory(first), Stopping);
        }
    }
}
