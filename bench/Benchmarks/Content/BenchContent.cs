using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.ContentTool;
using Brandolix.Engine;

namespace Brandolix.Benchmarks.Content;

/// <summary>Builds benchmark content into a temp folder and serves it with nginx on loopback.</summary>
internal sealed class BenchContent : IDisposable
{
    private Process? _nginx;

    public BenchContent(int groups, int filesPerGroup, int fileSize, string extension)
    {
        Root = Path.Combine(Path.GetTempPath(), "brandolix-bench-" + Guid.NewGuid().ToString("N")[..8]);
        string src = Path.Combine(Root, "src");
        Directory.CreateDirectory(src);
        var groupList = string.Join(",\n", Enumerable.Range(0, groups).Select(g => $$"""{ "name": "g{{g:D3}}", "folders": ["g{{g:D3}}"] }"""));
        File.WriteAllText(Path.Combine(src, "content.json"), $$"""{ "groups": [ {{groupList}} ] }""");
        var random = new Random(7);
        for (int g = 0; g < groups; g++)
        {
            string folder = Path.Combine(src, $"g{g:D3}");
            Directory.CreateDirectory(folder);
            for (int f = 0; f < filesPerGroup; f++)
            {
                var bytes = new byte[fileSize];
                random.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(folder, $"g{g:D3}f{f:D4}{extension}"), bytes);
            }
        }
        var (pem, publicKey) = CatalogSigner.CreateKeyPair();
        PublicKey = publicKey;
        Build = ContentBuilder.Build(src, Path.Combine(Root, "out"), pem, TextWriter.Null);
    }

    public string Root { get; }

    public string PublicKey { get; }

    public BuildResult Build { get; }

    public string Persistent => Path.Combine(Root, "persistent");

    public string Address { get; private set; } = "";

    public IEnumerable<string> RemoteFiles => Build.Catalog.Bundles.Select(b => b.File);

    public void StartNginx()
    {
        int port = FreePort();
        Address = $"http://127.0.0.1:{port}";
        string p = Path.Combine(Root, "nginx");
        Directory.CreateDirectory(p);
        File.WriteAllText(Path.Combine(p, "nginx.conf"), $$"""
            worker_processes 4;
            daemon off;
            pid {{p}}/nginx.pid;
            error_log {{p}}/error.log warn;
            events { worker_connections 1024; }
            http {
              access_log off;
              client_body_temp_path {{p}}/body;
              proxy_temp_path {{p}}/proxy;
              fastcgi_temp_path {{p}}/fastcgi;
              uwsgi_temp_path {{p}}/uwsgi;
              scgi_temp_path {{p}}/scgi;
              default_type application/octet-stream;
              sendfile on;
              tcp_nopush on;
              server { listen 127.0.0.1:{{port}}; root {{Build.RemoteFolder}}; etag on; }
            }
            """);
        _nginx = Process.Start(new ProcessStartInfo("nginx", ["-p", p, "-c", Path.Combine(p, "nginx.conf")]) { RedirectStandardError = true })!;
        var deadline = Environment.TickCount64 + 10_000;
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException) when (Environment.TickCount64 < deadline && !_nginx.HasExited)
            {
                Thread.Sleep(20);
            }
        }
    }

    public void Configure(int parallel, string? remote = null)
    {
        EngineRuntime.Reset();
        ContentSystem.Reset();
        ContentSystem.Configure(new ContentSettings
        {
            PackagePath = Build.PackageFolder,
            PersistentDataPath = Persistent,
            RemoteAddress = remote ?? Address,
            CatalogPublicKey = PublicKey,
            MaxConcurrentDownloads = parallel,
        });
        Wait(ContentSystem.InitializeAsync());
    }

    public static T Wait<T>(T handle) where T : OperationHandle
    {
        while (!handle.IsDone)
        {
            if (MainThread.Drain() == 0)
                Thread.Sleep(0);
        }
        if (handle.Status != OperationStatus.Succeeded)
            throw new InvalidOperationException($"{handle.DebugName} failed", handle.OperationException);
        return handle;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        ContentSystem.Reset();
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill(entireProcessTree: true);
            _nginx.WaitForExit(5000);
        }
        _nginx?.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
