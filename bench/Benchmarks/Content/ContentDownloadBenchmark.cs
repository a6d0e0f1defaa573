using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brandolix.Content;

namespace Brandolix.Benchmarks.Content;

/// <summary>
/// A cold download of 256 MB in 64 bundles from nginx on loopback: the content system (SHA-256
/// checked as the bytes arrive, atomic rename into the bundle cache, bundles opened) against
/// curl writing the same files with the same number of parallel transfers: one curl in its
/// parallel mode (all transfers driven from one thread), and eight curl processes at once, each
/// fetching an eighth of the files.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class ContentDownloadBenchmark
{
    private const int Parallel = 8;
    private BenchContent _content = null!;
    private IList<ContentLocation> _bundles = null!;
    private string _curlOut = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = new BenchContent(groups: 64, filesPerGroup: 1, fileSize: 4 * 1024 * 1024, extension: ".wav");
        _content.StartNginx();
        _content.Configure(Parallel);
        _bundles = BenchContent.Wait(ContentSystem.LoadLocationsAsync(_content.Build.Catalog.Bundles.Select(b => b.Key), MergeMode.Union)).Result!;
        _curlOut = Path.Combine(_content.Root, "curl");
    }

    [IterationSetup]
    public void Cold()
    {
        ContentSystem.ClearBundleCache();
        if (Directory.Exists(_curlOut))
            Directory.Delete(_curlOut, recursive: true);
        Directory.CreateDirectory(_curlOut);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var args = new List<string> { "-s", "--no-progress-meter", "-f", "--parallel", "--parallel-max", Parallel.ToString() };
        foreach (var file in _content.RemoteFiles)
            args.AddRange(["-o", Path.Combine(_curlOut, file), $"{_content.Address}/{file}"]);
        using var curl = Process.Start(new ProcessStartInfo("curl", args))!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException($"curl exited with {curl.ExitCode}");
    }

    [Benchmark]
    public void EightCurlProcesses()
    {
        var files = _content.RemoteFiles.ToList();
        var processes = Enumerable.Range(0, Parallel).Select(p =>
        {
            var args = new List<string> { "-s", "--no-progress-meter", "-f" };
            for (int i = p; i < files.Count; i += Parallel)
                args.AddRange(["-o", Path.Combine(_curlOut, files[i]), $"{_content.Address}/{files[i]}"]);
            return Process.Start(new ProcessStartInfo("curl", args))!;
        }).ToList();
        foreach (var curl in processes)
        {
            curl.WaitForExit();
            if (curl.ExitCode != 0)
                throw new InvalidOperationException($"curl exited with {curl.ExitCode}");
            curl.Dispose();
        }
    }

    [Benchmark]
    public void ContentSystemDownload()
    {
        var download = BenchContent.Wait(ContentSystem.DownloadDependenciesAsync(_bundles));
        if (download.GetDownloadStatus().DownloadedBytes != _content.Build.Catalog.Bundles.Sum(b => b.Size))
            throw new InvalidOperationException("the download did not fetch every byte");
        ContentSystem.Release(download);
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();
}
