using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Brandolix.Content;
using Brandolix.Engine;

namespace Brandolix.Benchmarks.Content;

/// <summary>
/// Loading 1,000 small script assets from 10 bundles in the bundle cache (locations, bundle
/// open, entry read, asset object, release) against reading the same entries with ZipArchive.
/// </summary>
[MemoryDiagnoser]
public class CachedAssetLoadBenchmark
{
    private BenchContent _content = null!;
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _content = new BenchContent(groups: 10, filesPerGroup: 100, fileSize: 300, extension: ".lua");
        // Nothing listens there: every bundle must come from the cache.
        _content.Configure(parallel: 4, remote: "http://127.0.0.1:9");
        string cache = ContentSystem.BundleCacheFolder;
        Directory.CreateDirectory(cache);
        _files = _content.Build.Catalog.Bundles.Select(b => Path.Combine(cache, b.File)).ToArray();
        foreach (var b in _content.Build.Catalog.Bundles)
            File.Copy(Path.Combine(_content.Build.RemoteFolder, b.File), Path.Combine(cache, b.File));
        LoadFromContentSystem(); // the first open checks each file's SHA-256 once
    }

    [Benchmark(Baseline = true)]
    public int ZipArchiveRead()
    {
        int total = 0;
        foreach (var file in _files)
        {
            using var zip = ZipFile.OpenRead(file);
            foreach (var entry in zip.Entries)
            {
                var bytes = new byte[entry.Length];
                using var s = entry.Open();
                s.ReadExactly(bytes);
                total += bytes.Length;
            }
        }
        return total;
    }

    [Benchmark]
    public int LoadFromContentSystem()
    {
        var load = BenchContent.Wait(ContentSystem.LoadAssetsAsync<TextAsset>("LuaScript", null));
        int total = 0;
        foreach (var asset in load.Result!)
            total += asset.Bytes.Length;
        ContentSystem.Release(load);
        return total;
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();
}
