/*
 * Runs the harness's dependency and download routines directly, without its start-up, and compares
 * the lines they log. Each test calls Start, which boots against the gated server, initialises the
 * content system and clears the log, then runs routines on an empty component. The slow-download
 * tests let a fixed number of bytes through, wait for them in real time, and then tick the engine
 * so that progress samples fall at known points. The gate must be opened before the routine is run
 * to its end.
 */
using System.Globalization;
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Tests.Host.Boot;

namespace Brandolix.Tests.Host.Diagnostics;

/// <summary>The harness's dependency and download routines against built content, served by a server that can hold a download half-way.</summary>
public sealed class AASTestRoutineTests : IAsyncLifetime
{
    private readonly BootHarness H = AASTestTests.NewHarness();
    private GatedServer _server = null!;
    private RoutineHost _host = null!;
    private readonly AASTest _harness = new();

    /// <summary>
    /// Needs no behaviour of its own; it exists so that a component can start the routines.
    /// </summary>
    private sealed class RoutineHost : Component;

    public Task InitializeAsync()
    {
        // The content has to be built first, since the server hands out the harness's remote
        // folder.
        H.Build();
        _server = new GatedServer(H.Remote);
        return Task.CompletedTask;
    }

    /// <summary>A fresh run over the served content, initialised, with a component to run the routines on.</summary>
    private void Start()
    {
        H.Boot(remoteAddress: _server.Address, bootScene: false);
        Pump.Succeeded(ContentSystem.InitializeAsync());
        _host = new SceneObject("Host").AddComponent<RoutineHost>();
        // Drops the lines logged while booting, so that the tests can compare log positions from
        // the first line on.
        H.Logs.Clear();
    }

    public async Task DisposeAsync()
    {
        _server.Dispose();
        await H.DisposeAsync();
    }

    private static string F1(float v) => v.ToString("f1", CultureInfo.CurrentCulture);

    private static void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineRuntime.Current.Tick(Time.FixedStep);
    }

    /// <summary>
    /// Alternates between waiting for real work and advancing one frame, because downloads finish
    /// in real time while routines move on with ticks. The 2000-frame limit turns a routine that
    /// hangs into a failure that shows the log.
    /// </summary>
    private void RunToEnd(Routine routine)
    {
        for (int i = 0; i < 2000 && !routine.IsDone; i++)
        {
            MainThread.WaitForWork(TimeSpan.FromSeconds(5));
            Tick();
        }
        Assert.True(routine.IsDone, string.Join("\n", H.Lines()));
    }

    /// <summary>
    /// Each Single call is also a check: "Font" must have one location, and that location one
    /// dependency, its bundle.
    /// </summary>
    private ContentLocation FontBundle() => Pump.Succeeded(ContentSystem.LoadLocationsAsync("Font")).Result!.Single().Dependencies.Single();

    /// <summary>Waits for the bytes the server let through to reach the content system (real transfer, no game time).</summary>
    private static void ReceiveBytes(OperationHandle probe, long bytes)
    {
        // The limit is ten seconds of wall-clock time.
        var deadline = Environment.TickCount64 + 10_000;
        // Polls without ticking, since ticks here would use up part of the half-second sample and
        // change the logged speed.
        while (probe.GetDownloadStatus().DownloadedBytes < bytes)
        {
            Assert.True(Environment.TickCount64 < deadline, "the first part of the download did not arrive");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Dependency_lists_count_a_shared_bundle_once_and_a_key_without_locations_as_none()
    {
        Start();
        _harness.GetResourceDependencies("SpriteAtlas");
        // The first line is what a List prints when converted to text: its type name, not its
        // contents.
        Assert.Equal(["System.Collections.Generic.List`1[Brandolix.Content.ContentLocation]", "SpriteAtlas 依赖1 个文件"], H.Lines().Take(2));
        Assert.StartsWith(_server.Address + "/art_", H.Lines()[2]);
        Assert.Equal(3, H.Lines().Count);

        H.Logs.Clear();
        // The direct call logs two lines for an unknown key. The routine, given two unknown keys,
        // logs its own two and then "Succeeded", which makes five.
        _harness.GetResourceDependencies("Nope");
        var routine = _host.StartRoutine(_harness.GetResourceDependencies_Itor(new List<string> { "Nope", "Missing" }));
        RunToEnd(routine);
        Assert.Equal([
            "System.Collections.Generic.List`1[Brandolix.Content.ContentLocation]", "Nope 依赖0 个文件",
            "System.Collections.Generic.List`1[Brandolix.Content.ContentLocation]", "System.Collections.Generic.List`1[System.String] 依赖0 个文件",
            "Succeeded",
        ], H.Lines());
    }

    [Fact]
    public void A_slow_download_by_location_shows_the_bytes_per_half_second_and_0_0_for_a_sample_without_bytes()
    {
        Start();
        var bundle = FontBundle();
        long size = ((BundleRequestOptions)bundle.Data!).BundleSize;
        const int first = 419_430; // 0.4 MB: 0.8 MB/s over half a second
        // Names the bundle to hold and how many of its bytes pass before the server stops sending.
        _server.Gate = ((BundleRequestOptions)bundle.Data!).BundleName;
        _server.GateAfter = first;

        var routine = _host.StartRoutine(_harness.downloadByLocation([bundle]));
        var probe = ContentSystem.DownloadDependenciesAsync(bundle.PrimaryKey); // shares the download, to see what has arrived
        ReceiveBytes(probe, first);
        // 25 frames make one half-second sample. The first has 0.4 MB of new bytes, giving 0.8
        // MB/s; the second has none, giving 0.0.
        Tick(25);
        Tick(25);
        _server.Open();
        RunToEnd(routine);
        // The probe has its own handle on the download, so the test has to give it back itself.
        ContentSystem.Release(probe);

        string total = F1(size * (1f / 1048576f));
        // The "load from" lines are left out because they come from the address transforms and not
        // from the routine.
        Assert.Equal([
            "共需要下载 1 个文件",
            $"begin download {bundle.InternalId} BundleName：{((BundleRequestOptions)bundle.Data!).BundleName} BundleSize: {size}",
            $"currentSize: 0.4M, totalSize: {total}M, speed: 0.8M/s, currentPercent: {F1((float)first / size * 100)}%",
            $"currentSize: 0.4M, totalSize: {total}M, speed: 0.0M/s, currentPercent: {F1((float)first / size * 100)}%",
        ], H.Lines().Where(l => !l.StartsWith("load from")).Take(4));
        Assert.Matches(@"^用时: .+秒$", H.Lines()[^1]);
        Assert.True(ContentSystem.IsBundleCached(bundle));
    }

    [Fact]
    public void A_slow_download_of_a_key_keeps_the_last_speed_and_ends_with_its_bundles_and_the_time()
    {
        Start();
        var bundle = FontBundle();
        long size = ((BundleRequestOptions)bundle.Data!).BundleSize;
        const int first = 419_430;
        _server.Gate = ((BundleRequestOptions)bundle.Data!).BundleName;
        _server.GateAfter = first;

        var routine = _host.StartRoutine(_harness.downloadAsset("Font"));
        Tick(); // the size query is done: the download starts
        var probe = ContentSystem.DownloadDependenciesAsync(bundle.PrimaryKey);
        ReceiveBytes(probe, first);
        Tick(25);
        Tick(25);
        _server.Open();
        RunToEnd(routine);
        ContentSystem.Release(probe);

        string total = F1(size * (1f / 1048576f));
        var lines = H.Lines().Where(l => !l.StartsWith("load from")).ToList();
        // The second sample had no new bytes, yet it repeats 0.8M/s: this routine keeps its last
        // speed, where downloadByLocation shows 0.0.
        Assert.Equal($"False currentSize: 0.4M, prev_bytes: 0.4M, totalSize: {total}M, speed: 0.8M/s, currentPercent: {F1((float)first / size * 100)}%", lines[0]);
        Assert.Equal($"False currentSize: 0.4M, prev_bytes: 0.4M, totalSize: {total}M, speed: 0.8M/s, currentPercent: {F1((float)first / size * 100)}%", lines[1]);
        Assert.Equal("ab: " + bundle.PrimaryKey, lines[^2]);
        Assert.Matches(@"^用时: .+秒$", lines[^1]);
        // The back-reference \1 requires prev_bytes to print the same figure as currentSize in
        // each progress line.
        Assert.All(lines.Where(l => l.Contains("currentSize")), l => Assert.Matches(@"currentSize: ([\d.]+)M, prev_bytes: \1M", l));
    }

    [Fact]
    public void Nothing_to_download_an_empty_list_and_a_bundle_of_size_0_log_no_progress()
    {
        Start();
        var cached = FontBundle();
        Pump.Succeeded(ContentSystem.DownloadDependenciesAsync(cached.PrimaryKey)); // now in the bundle cache
        H.Logs.Clear();

        RunToEnd(_host.StartRoutine(_harness.downloadAsset("Font")));
        // A location made by hand with a declared size of 0, to show that such a bundle is
        // announced but gets no progress line.
        var empty = new ContentLocation(_server.Address + "/zero.bundle", "zero.bundle", ContentTypes.Bundle, data: new BundleRequestOptions("zero.bundle", 0, ""));
        RunToEnd(_host.StartRoutine(_harness.downloadByLocation([])));
        RunToEnd(_host.StartRoutine(_harness.downloadByLocation([empty, cached])));

        var lines = H.Lines().Where(l => !l.StartsWith("load from")).ToList();
        // The cached key gives 1 line, the empty list 2, and the pair of bundles 4: the count, two
        // announcements and the time.
        Assert.Equal(7, lines.Count);
        Assert.StartsWith("用时: ", lines[0]);
        Assert.Equal("共需要下载 0 个文件", lines[1]);
        Assert.StartsWith("用时: ", lines[2]);
        Assert.Equal("共需要下载 2 个文件", lines[3]);
        Assert.Equal($"begin download {empty.InternalId} BundleName：zero.bundle BundleSize: 0", lines[4]);
        Assert.StartsWith($"begin download {cached.InternalId} BundleName：", lines[5]);
        Assert.StartsWith("用时: ", lines[6]);
    }
}
