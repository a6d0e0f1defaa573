using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brandolix.Tests.Host.Diagnostics;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for one folder. A file named by <see cref="Gate"/> is sent
/// in two parts: the first <see cref="GateAfter"/> bytes at once, the rest once <see cref="Open"/> is
/// called, so a test decides what a download has received when the game samples it.
/// </summary>
public sealed class GatedServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public GatedServer(string root)
    {
        _root = root;
        _listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public string Address { get; }

    public string? Gate { get; set; }

    public int GateAfter { get; set; }

    /// <summary>Set once the first part of the gated file has been sent.</summary>
    public ManualResetEventSlim FirstPartSent { get; } = new();

    public void Open() => _open.TrySetResult();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            string? line = await reader.ReadLineAsync(_stop.Token);
            if (line is null) return;
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
            string name = Uri.UnescapeDataString(line.Split(' ')[1].TrimStart('/').Split('?')[0]);
            string path = Path.Combine(_root, name);
            if (name.Contains("..") || !File.Exists(path))
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), _stop.Token);
                return;
            }
            byte[] body = await File.ReadAllBytesAsync(path);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"), _stop.Token);
            int first = name == Gate ? Math.Min(GateAfter, body.Length) : body.Length;
            await stream.WriteAsync(body.AsMemory(0, first), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            if (first < body.Length)
            {
                FirstPartSent.Set();
                await _open.Task.WaitAsync(_stop.Token);
                await stream.WriteAsync(body.AsMemory(first), _stop.Token);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
