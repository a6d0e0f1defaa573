/*
 * Serves files over sockets for download tests and misbehaves on request. A test queues faults per
 * file name; each request takes at most one from its file's queue, and once that is empty the file
 * is served normally. Faults that replace the answer are handled before the file is read, while
 * those that spoil the body act after a normal head has gone out. Range requests that get past the
 * not-found check, and the body bytes sent, are recorded in concurrent collections for the test to
 * assert on.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Brandolix.Tests.Content;

public enum Fault
{
    DropMidBody,
    NotFound,
    ServerError,
    /// <summary>
    /// One byte is flipped while length and ETag stay those of the real file, so only a check of
    /// the content can notice.
    /// </summary>
    WrongBytes,
    Stall,
    /// <summary>The body in seven pieces with <see cref="FaultServer.TricklePause"/> between them.</summary>
    Trickle,
    /// <summary>The request is read and never answered.</summary>
    NoHeaders,
    /// <summary>The answer is "400 Bad Request" (as to a request header the server cannot read).</summary>
    BadRequest,
    /// <summary>The answer is "416 Range Not Satisfiable".</summary>
    RangeNotSatisfiable,
}

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 that can break chosen requests: it drops the
/// connection half-way, answers 404 or 500, sends wrong bytes, stops sending, sends slowly, or
/// never answers. It honours
/// Range and If-Range against its ETags, and counts the body bytes it sends per file.
/// </summary>
public sealed class FaultServer(string root) : LoopbackHttpServer(root)
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _faults = new();
    private readonly ConcurrentDictionary<string, long> _sent = new();

    public static readonly TimeSpan TricklePause = TimeSpan.FromSeconds(0.2);

    public ConcurrentBag<string> RangeRequests { get; } = [];

    /// <summary>Breaks the next request for <paramref name="file"/> (a name in the served folder).</summary>
    public void FailNext(string file, Fault fault) => _faults.GetOrAdd(file, _ => new()).Enqueue(fault);

    /// <summary>
    /// Gives 0 for a file that has had no body sent; HEAD requests and error answers add nothing.
    /// </summary>
    public long BytesSent(string file) => _sent.GetValueOrDefault(file);

    public long TotalBytesSent => _sent.Values.Sum();

    public void ResetCounts() => _sent.Clear();

    protected override async Task Respond(TcpClient client, NetworkStream stream, Request request)
    {
        var headers = request.Headers;
        string name = request.Name;
        string path = Path.Combine(Root, name);
        // The fault is used up whatever the method, so a HEAD request also takes one, and a body
        // fault is then spent without effect.
        Fault? fault = _faults.TryGetValue(name, out var q) && q.TryDequeue(out var f) ? f : null;
        if (fault is Fault.NoHeaders)
        {
            await HoldUntilStopped();
            return;
        }

        if (fault is Fault.NotFound || !File.Exists(path) || name.Contains(".."))
        {
            await Head(stream, "404 Not Found", 0, null, null);
            return;
        }
        if (fault is Fault.ServerError or Fault.BadRequest or Fault.RangeNotSatisfiable)
        {
            if (headers.TryGetValue("Range", out var asked))
                RangeRequests.Add($"{name} {asked} If-Range: {headers.GetValueOrDefault("If-Range")}");
            await Head(stream, fault switch
            {
                Fault.BadRequest => "400 Bad Request",
                Fault.RangeNotSatisfiable => "416 Range Not Satisfiable",
                _ => "500 Internal Server Error",
            }, 0, null, null);
            return;
        }
        byte[] body = await File.ReadAllBytesAsync(path);
        // Derived from the content alone, so an unchanged file keeps its ETag. The quotes belong
        // to the value, because If-Range is compared with it as a whole string.
        string etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..16] + "\"";
        long start = 0;
        string status = "200 OK";
        string? contentRange = null;
        if (headers.TryGetValue("Range", out var range) && range.StartsWith("bytes="))
        {
            RangeRequests.Add($"{name} {range} If-Range: {headers.GetValueOrDefault("If-Range")}");
            bool validatorOk = !headers.TryGetValue("If-Range", out var ifRange) || ifRange == etag;
            // "bytes=1000-" splits into "1000" and an empty string, giving 1000; the answer then
            // runs to the end of the file.
            long from = long.Parse(range[6..].Split('-')[0]);
            // When this fails, start stays 0 and the status 200, so the client gets the whole file
            // and must not append it to what it has.
            if (validatorOk && from < body.Length)
            {
                start = from;
                status = "206 Partial Content";
                contentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
            }
        }
        long length = body.Length - start;
        // The head declares the full remaining length even when a fault will cut the body short,
        // which lets the client tell that bytes are missing.
        await Head(stream, status, length, etag, contentRange);
        if (request.Method == "HEAD")
            return;
        var payload = body.AsMemory((int)start);
        if (fault is Fault.WrongBytes)
        {
            var copy = payload.ToArray();
            copy[copy.Length / 2] ^= 0xFF;
            payload = copy;
        }
        if (fault is Fault.DropMidBody or Fault.Stall)
        {
            int half = payload.Length / 2;
            await stream.WriteAsync(payload[..half], Stopping);
            await stream.FlushAsync(Stopping);
            // Counted before the hold, so a test can read the figure while the connection is still
            // stalled.
            Count(name, half);
            if (fault is Fault.Stall)
                await HoldUntilStopped();
            client.Client.LingerState = new LingerOption(true, 0); // reset, not a clean end
            return;
        }
        if (fault is Fault.Trickle)
        {
            // Rounds up so that there are at most seven pieces: 100 bytes give six of 15 and one
            // of 10. An empty payload gives 0, but the loop is then not entered.
            int piece = (payload.Length + 6) / 7;
            for (int at = 0; at < payload.Length; at += piece)
            {
                if (at > 0)
                    await Task.Delay(TricklePause, Stopping);
                var slice = payload.Slice(at, Math.Min(piece, payload.Length - at));
                await stream.WriteAsync(slice, Stopping);
                await stream.FlushAsync(Stopping);
                Count(name, slice.Length);
            }
            return;
        }
        await stream.WriteAsync(payload, Stopping);
        Count(name, payload.Length);
    }

    private void Count(string name, long n) => _sent.AddOrUpdate(name, n, (_, v) => v + n);

    private Task Head(NetworkStream stream, string status, long length, string? etag, string? contentRange)
    {
        var headers = new List<string> { "Accept-Ranges: bytes" };
        if (etag is not null) headers.Add($"ETag: {etag}");
        if (contentRange is not null) headers.Add($"Content-Range: {contentRange}");
        return WriteHead(stream, status, length, [.. headers]);
    }
}
