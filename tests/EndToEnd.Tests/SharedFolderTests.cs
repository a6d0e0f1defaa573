/*
 * Runs real player processes against one persistent folder, at the same time or after one was
 * killed, and checks that each run gets to its goal and that the cache ends up whole. The
 * constructor builds and signs content, composes a package from it and picks out the one remote
 * bundle. The two boot tests then serve that bundle over a local server, start players with the
 * arguments from Boot, and check the log and the cached file. The demo test uses only the
 * temporary folder. xUnit makes a new instance for each test, so every test has its own folder,
 * key and package.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Brandolix.Content.Formats;
using Brandolix.ContentTool;

namespace Brandolix.Tests.EndToEnd;

/// <summary>
/// Several players on one persistent folder at once, as two instances of a desktop game share the
/// user's data folder: each boots, downloads what it needs and reaches Main.
/// </summary>
public sealed class SharedFolderTests : IDisposable
{
    /// <summary>
    /// One constant ties three places together: Main prints it, --until waits for it and
    /// AssertReachedMain looks for it in the log.
    /// </summary>
    private const string Reached = "main ran";

    private readonly TempDir _dir = new();
    private readonly string _package;
    private readonly BuildResult _build;
    private readonly CatalogBundle _remote;

    public SharedFolderTests()
    {
        // Shipped scripts and one 2 MB remote bundle that every boot downloads before it runs Main.
        string src = _dir.File("src");
        Directory.CreateDirectory(Path.Combine(src, "scripts"));
        Directory.CreateDirectory(Path.Combine(src, "audio"));
        // The audio group is not marked as shipped, so its bundle stays out of the package and has
        // to be downloaded.
        File.WriteAllText(Path.Combine(src, "content.json"), """
            { "groups": [ { "name": "scripts", "folders": ["scripts"], "shipped": true }, { "name": "audio", "folders": ["audio"] } ] }
            """);
        File.WriteAllText(Path.Combine(src, "scripts", "Main.lua"), $"print('{Reached}')");
        var noise = new byte[2_000_000];
        // The fixed seed gives the same bytes on every run, and random bytes hardly compress, so
        // the bundle stays near 2 MB and its download takes a while.
        new Random(11).NextBytes(noise);
        // The RIFF size field counts what follows it: 4 bytes of WAVE plus the noise, here
        // 2,000,004.
        File.WriteAllBytes(Path.Combine(src, "audio", "noise.wav"), [.. "RIFF"u8, .. BitConverter.GetBytes(noise.Length + 4), .. "WAVE"u8, .. noise]);
        var (pem, _) = CatalogSigner.CreateKeyPair();
        _build = ContentBuilder.Build(src, _dir.File("out"), pem, TextWriter.Null);
        _package = PackageComposer.Compose(Path.Combine(AppContext.BaseDirectory, "package"), _build.PackageFolder, _dir.File("package"));
        // Single throws unless exactly one bundle is remote, so a change to the groups above fails
        // here and not in a later check.
        _remote = _build.Catalog.Bundles.Single(b => !b.Shipped);
    }

    public void Dispose() => _dir.Dispose();

    private string[] Boot(string persistent, string address, string log, int seconds = 60) =>
        ["run", "--headless", "--package", _package, "--persistent", persistent, "--content-url", address,
         "--time-step", "0.02", "--seconds", seconds.ToString(), "--until", Reached, "--log", log];

    private static void AssertReachedMain(string log, string context)
    {
        var texts = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("text").GetString()!).ToList();
        Assert.True(texts.Contains(Reached), $"{context}: Main never ran:\n{string.Join('\n', texts)}");
    }

    /// <summary>
    /// Compares the hash of the cached file with the catalog's, in lower-case hex, and wants no
    /// partial download left beside it. Call it only after the players have ended, because a
    /// running download has a .part file.
    /// </summary>
    private void AssertCachedAndVerified(string persistent)
    {
        string cached = Path.Combine(persistent, "bundle-cache", _remote.File);
        Assert.Equal(_remote.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(cached))));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(cached)!, "*.part"));
    }

    [Fact]
    public async Task Players_booting_at_once_into_one_empty_folder_all_reach_Main()
    {
        await using var server = await ContentServer.StartAsync(_build.RemoteFolder);
        // Each round takes a new folder, so its three players all start without a cache and
        // compete for the same download.
        for (int round = 0; round < 3; round++)
        {
            string persistent = _dir.File($"persist-{round}");
            // PlayerProcess.Run blocks until its player exits, so each call gets a task of its
            // own. The folder is shared but the logs are not, which lets each player be checked by
            // itself.
            var runs = Enumerable.Range(0, 3)
                .Select(i => Task.Run(() => (Log: _dir.File($"r{round}-{i}.jsonl"), Result: PlayerProcess.Run(Boot(persistent, server.Address, _dir.File($"r{round}-{i}.jsonl"))))))
                .ToArray();
            foreach (var (log, r) in await Task.WhenAll(runs))
            {
                Assert.True(r.ExitCode == 0, $"round {round}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
                AssertReachedMain(log, $"round {round}");
            }
            AssertCachedAndVerified(persistent);
            // Every service record line of the three players is whole.
            foreach (string records in Directory.EnumerateFiles(Path.Combine(persistent, "services")))
                foreach (string line in File.ReadAllLines(records))
                    JsonDocument.Parse(line).Dispose();
        }
    }

    [Fact]
    public async Task A_player_killed_while_it_holds_a_download_leaves_nothing_that_blocks_the_next()
    {
        string persistent = _dir.File("persist");
        // The wait below polls this path, so it has to match the name under which the player
        // stores an unfinished download.
        string part = Path.Combine(persistent, "bundle-cache", _remote.File + ".part");
        using (var stalling = new StallingServer(_build.RemoteFolder))
        {
            // Game time runs without waiting: a long run, so that only the kill ends it.
            var player = PlayerProcess.Start(Boot(persistent, stalling.Address, _dir.File("killed.jsonl"), seconds: 1_000_000));
            // The kill sits in the finally block so that a failed assertion does not leave a
            // player running for its million seconds of game time.
            try
            {
                // Half the bundle arrives, then the server holds the connection: the player holds the download
                // (what reaches the file lags by the write buffer).
                var watch = Stopwatch.StartNew();
                // A quarter is enough because buffered bytes are not yet in the file: of a
                // 2,000,000 byte bundle the server sends 1,000,000, and the loop goes on once
                // 500,000 are visible.
                while (!(File.Exists(part) && new FileInfo(part).Length >= _remote.Size / 4))
                {
                    // Fails at once when the player exits early, instead of polling until the 30
                    // seconds are over.
                    Assert.False(player.HasExited, "the player ended before it held the download");
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the download never got half way");
                    await Task.Delay(50);
                }
            }
            finally
            {
                // A kill gives the player no chance to tidy up, and waiting for the exit makes
                // sure that it is gone before the next one starts on the folder.
                player.Kill(entireProcessTree: true);
                await player.WaitForExitAsync();
                player.Dispose();
            }
        }

        await using var server = await ContentServer.StartAsync(_build.RemoteFolder);
        // Uses the same persistent folder with whatever the killed player left there, now with a
        // server that sends whole files.
        var r = PlayerProcess.Run(Boot(persistent, server.Address, _dir.File("next.jsonl")));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        AssertReachedMain(_dir.File("next.jsonl"), "the next run");
        AssertCachedAndVerified(persistent);
    }

    [Fact]
    public async Task Two_demo_runs_at_once_on_one_folder_both_play()
    {
        string persistent = _dir.File("persist");
        // Both runs get the same persistent folder and differ only in their log.
        string[] Demo(string log) => ["demo", "--headless", "--time-step", "0.02", "--seconds", "30", "--until", "Star Catch: round started", "--persistent", persistent, "--log", log];
        var runs = new[] { "a", "b" }.Select(n => Task.Run(() => (Log: _dir.File($"{n}.jsonl"), Result: PlayerProcess.Run(Demo(_dir.File($"{n}.jsonl")))))).ToArray();
        foreach (var (log, r) in await Task.WhenAll(runs))
        {
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains("Star Catch: round started", File.ReadAllText(log));
        }
        Assert.Single(Directory.EnumerateFiles(Path.Combine(persistent, "dev-content"), "signing-key.pem"));
    }
}
