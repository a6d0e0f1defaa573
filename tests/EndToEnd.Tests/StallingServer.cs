using System.Net;
using System.Net.Sockets;

namespace Brandolix.Tests.EndToEnd;

/// <summary>
/// Serves a folder on 127.0.0.1 over plain HTTP/1.1, but sends only the first half of every bundle
/// and then holds the connection until it is disposed: a download caught part way, for screenshots.
/// </summary>
internal sealed class StallingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _folder;

    public StallingServer(string folder)
    {
        _folder = folder;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, leaveOpen: true);
                string? request = await reader.ReadLineAsync(_stop.Token);
                while (await reader.ReadLineAsync(_stop.Token) is { Length: > 0 }) { }
                string name = request?.Split(' ') is [_, var path, ..] ? Path.GetFileName(Uri.UnescapeDataString(path.Split('?')[0])) : "";
                string file = Path.Combine(_folder, name);
                if (name.Length == 0 || !File.Exists(file))
                {
                    await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                    return;
                }
                byte[] body = await File.ReadAllBytesAsync(file, _stop.Token);
                bool stall = name.EndsWith(".bundle", StringComparison.Ordinal);
                string head = $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body.AsMemory(0, stall ? body.Length / 2 : body.Length), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                if (stall) await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
