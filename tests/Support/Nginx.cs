/*
 * Starts a real nginx process on a free loopback port, and the constructor returns only once that
 * port accepts connections, so callers can send requests to Address at once. The config, pid file,
 * logs and nginx's temp paths live in a private temp folder. BytesSent sums up the access log that
 * the process writes there. Dispose stops the process first and then deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Brandolix.Tests.Support;

/// <summary>
/// An nginx serving one folder on 127.0.0.1, with a config written to a temp folder; logs body
/// bytes per request unless the access log is off (benchmarks).
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly TempFolder _prefix = new();

    public Nginx(string root, bool accessLog = true, int workers = 2)
    {
        string exe = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (scripts/test.sh installs it)");
        int port = FreePort();
        Address = $"http://127.0.0.1:{port}";
        AccessLog = _prefix["access.log"];
        string p = _prefix.Path;
        // With "daemon off" nginx stays in the foreground, so _process is the master process that
        // HasExited and Kill act on. BytesSent splits each log line on spaces and reads the third
        // field, so log_format must keep its order: "/a/x.bin 200 512" and "/a/x.bin 206 100" give
        // 612 for "x.bin".
        File.WriteAllText(_prefix["nginx.conf"], $$"""
            worker_processes {{workers}};
            daemon off;
            pid {{p}}/nginx.pid;
            error_log {{p}}/error.log warn;
            events { worker_connections 1024; }
            http {
              log_format bytes '$request_uri $status $body_bytes_sent';
              access_log {{(accessLog ? $"{p}/access.log bytes" : "off")}};
              client_body_temp_path {{p}}/body;
              proxy_temp_path {{p}}/proxy;
              fastcgi_temp_path {{p}}/fastcgi;
              uwsgi_temp_path {{p}}/uwsgi;
              scgi_temp_path {{p}}/scgi;
              default_type application/octet-stream;
              sendfile on;
              tcp_nopush on;
              server {
                listen 127.0.0.1:{{port}};
                root {{Path.GetFullPath(root)}};
                etag on;
              }
            }
            """);
        _process = Process.Start(new ProcessStartInfo(exe, ["-p", p, "-c", _prefix["nginx.conf"]])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var deadline = Environment.TickCount64 + 10_000;
        while (!Accepts(port))
        {
            // An early exit, as on a config nginx rejects, is reported with its own messages
            // instead of waiting out the ten seconds.
            if (_process.HasExited)
                throw new InvalidOperationException($"nginx exited: {_process.StandardError.ReadToEnd()} {ReadIfThere(_prefix["error.log"])}");
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("nginx did not start listening");
            Thread.Sleep(20);
        }
    }

    public string Address { get; }

    public string AccessLog { get; }

    /// <summary>Body bytes nginx has logged for requests whose path ends with <paramref name="file"/>.</summary>
    public long BytesSent(string file) =>
        ReadIfThere(AccessLog).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' '))
            .Where(parts => parts[0].EndsWith("/" + file))
            .Sum(parts => long.Parse(parts[2]));

    /// <summary>
    /// A missing log reads as empty, so BytesSent gives 0 when the access log is off.
    /// </summary>
    private static string ReadIfThere(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port; it is released again so that nginx can bind
        // it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // The workers are child processes, so the whole tree is killed, and the exit is
                // awaited before the folder is deleted.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _prefix.Dispose();
    }
}
