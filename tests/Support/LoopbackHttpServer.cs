using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brandolix.Tests.Support;

/// <summary>
/// The frame of the tests' scripted HTTP/1.1 servers on 127.0.0.1: it listens on a free port,
/// reads each request's line and headers, and hands them to <see cref="Respond"/>, which decides
/// what (and how much) the test's server sends. Disposing stops it and waits for open connections.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _connections = [];

    protected LoopbackHttpServer(string root)
    {
        Root = root;
        _listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public string Address { get; }

    /// <summary>The served folder.</summary>
    protected string Root { get; }

    /// <summary>Cancelled when the server is disposed: waits that hold a connection end with it.</summary>
    protected CancellationToken Stopping => _stop.Token;

    /// <summary>A request: its method, its path (unescaped, without the leading "/" and the query) and its headers.</summary>
    protected sealed record Request(string Method, string Name, IReadOnlyDictionary<string, string> Headers);

    protected abstract Task Respond(TcpClient client, NetworkStream stream, Request request);

    /// <summary>Writes a status line and headers, always with Content-Length and "Connection: close".</summary>
    protected Task WriteHead(NetworkStream stream, string status, long length, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nConnection: close\r\n");
        foreach (string h in headers) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), Stopping).AsTask();
    }

    /// <summary>Holds the connection open, sending nothing, until the server stops.</summary>
    protected Task HoldUntilStopped() => Task.Delay(Timeout.Infinite, Stopping).ContinueWith(_ => { });

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            lock (_connections) _connections.Add(Task.Run(() => Serve(client)));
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
            if (line?.Split(' ') is not [var method, var target, ..])
                return;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            while (await reader.ReadLineAsync(_stop.Token) is { Length: > 0 } h)
            {
                int colon = h.IndexOf(':');
                if (colon > 0) headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
            }
            string name = Uri.UnescapeDataString(target.Split('?')[0].TrimStart('/'));
            await Respond(client, stream, new Request(method, name, headers));
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException || _stop.IsCancellationRequested) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Task[] open;
        lock (_connections) open = [.. _connections];
        try { Task.WaitAll(open, TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { /* a connection that failed has nothing left to send */ }
        GC.SuppressFinalize(this);
    }
}
