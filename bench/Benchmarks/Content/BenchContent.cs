/*
 * Generates random files in numbered group folders, has them built and signed into a catalog with
 * bundles, and points the content system at the result, so that benchmarks can load or download
 * it. The constructor does the whole build. StartNginx has to come before Configure unless
 * Configure is given a remote address, because it is what fills in Address. Dispose ends the run
 * and stops the server before it deletes the folder that both use.
 */
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.ContentTool;
using Brandolix.Engine;
using Brandolix.Tests.Support;

namespace Brandolix.Benchmarks.Content;

/// <summary>Builds benchmark content into a temp folder and serves it with nginx on loopback.</summary>
internal sealed class BenchContent : IDisposable
{
    private Nginx? _nginx;
    private RunContext? _run;

    public BenchContent(int groups, int filesPerGroup, int fileSize, string extension)
    {
        Root = Path.Combine(Path.GetTempPath(), "brandolix-bench-" + Guid.NewGuid().ToString("N")[..8]);
        string src = Path.Combine(Root, "src");
        Directory.CreateDirectory(src);
        // Group names double as folder names and must match the folders made in the loop below:
        // group 3 is "g003" in both places.
        var groupList = string.Join(",\n", Enumerable.Range(0, groups).Select(g => $$"""{ "name": "g{{g:D3}}", "folders": ["g{{g:D3}}"] }"""));
        File.WriteAllText(Path.Combine(src, "content.json"), $$"""{ "groups": [ {{groupList}} ] }""");
        // The fixed seed gives the same bytes for the same sizes on every run, so results stay
        // comparable.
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
        _nginx = new Nginx(Build.RemoteFolder, accessLog: false, workers: 4);
        Address = _nginx.Address;
    }

    public void Configure(int parallel, string? remote = null)
    {
        // Calling again ends the previous run before a new one begins, so this object holds at
        // most one.
        _run?.Dispose();
        _run = RunContext.Begin();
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
            // No frame loop runs here, so this thread must drain the main-thread queue itself; it
            // yields only when nothing was queued.
            if (MainThread.Drain() == 0)
                Thread.Sleep(0);
        }
        if (handle.Status != OperationStatus.Succeeded)
            throw new InvalidOperationException($"{handle.DebugName} failed", handle.OperationException);
        return handle;
    }

    public void Dispose()
    {
        _run?.Dispose();
        _nginx?.Dispose();
        // A file still in use may keep the folder from being deleted; that leaves a temp folder
        // behind but does not fail the benchmark.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
