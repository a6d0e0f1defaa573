/*
 * Starts the built player on the demo and on a small package of its own to check downloading and
 * the load screen. The first test runs the demo twice on one persistent folder and compares the
 * log texts, so the second run meets the content the first one stored. The second test builds and
 * composes a package, serves its remote part from a StallingServer, and reads the colours of a
 * screenshot to see the progress bar stand part way.
 */
using System.Text.Json;
using Brandolix.ContentTool;
using Brandolix.Engine;

namespace Brandolix.Tests.EndToEnd;

/// <summary>The demo command and the load screen, through the built player.</summary>
public class DemoBootTests
{
    private static List<string> LogTexts(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("text").GetString()!).ToList();

    [Fact]
    public void The_demo_downloads_on_its_first_start_and_not_on_its_second()
    {
        using var dir = new TempDir();
        // Both runs share the persist folder and differ only in their log. The --until text
        // normally ends a run; the 30 simulated seconds are the upper limit, so the log is checked
        // for that text as well.
        string[] Args(string log) => ["demo", "--headless", "--time-step", "0.02", "--seconds", "30", "--until", "Star Catch: round started", "--persistent", dir.File("persist"), "--log", log];

        var first = PlayerProcess.Run(Args(dir.File("first.jsonl")));
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        var one = LogTexts(dir.File("first.jsonl"));
        Assert.Contains(one, t => t.StartsWith("exist, load from local: "));
        Assert.Contains(one, t => t.StartsWith("load from remote: http://127.0.0.1:"));
        Assert.Contains(one, t => t.StartsWith("locList.Count "));
        Assert.Contains("Star Catch: scene ready", one);
        Assert.Contains("Star Catch: round started", one);
        Assert.Contains("Star Catch: version 0.1.0", one);               // the version label, read back by the demo

        var second = PlayerProcess.Run(Args(dir.File("second.jsonl")));
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        var two = LogTexts(dir.File("second.jsonl"));
        Assert.Contains("download not need...", two);
        Assert.Contains("Star Catch: round started", two);
    }

    [WindowFact]
    public void The_load_screen_shows_its_progress_bar_part_way_through_a_download()
    {
        using var dir = new TempDir();
        // Content with one large remote bundle, so that half of it is most of the download.
        string src = dir.File("src");
        Directory.CreateDirectory(Path.Combine(src, "scripts"));
        Directory.CreateDirectory(Path.Combine(src, "audio"));
        // Only the scripts group is marked as shipped; the audio group is left to be fetched from
        // the server, which gives the load screen something to wait for.
        File.WriteAllText(Path.Combine(src, "content.json"), """
            { "groups": [ { "name": "scripts", "folders": ["scripts"], "shipped": true }, { "name": "audio", "folders": ["audio"] } ] }
            """);
        File.WriteAllText(Path.Combine(src, "scripts", "Main.lua"), "print('main ran')");
        // Random bytes hardly compress, so the bundle stays near 400,000 bytes; the fixed seed
        // gives the same content on each run.
        var noise = new byte[400_000];
        new Random(7).NextBytes(noise);
        // The size field of a RIFF header counts what follows it: 4 bytes for "WAVE" plus 400,000
        // of noise, 400,004 in all.
        File.WriteAllBytes(Path.Combine(src, "audio", "noise.wav"), [.. "RIFF"u8, .. BitConverter.GetBytes(noise.Length + 4), .. "WAVE"u8, .. noise]);
        var (pem, _) = Brandolix.Content.Formats.CatalogSigner.CreateKeyPair();
        var build = ContentBuilder.Build(src, dir.File("out"), pem, TextWriter.Null);
        string package = PackageComposer.Compose(Path.Combine(AppContext.BaseDirectory, "package"), build.PackageFolder, dir.File("package"));
        using var server = new StallingServer(build.RemoteFolder);

        // The stall timeout of 120 s set below is longer than the 90 s PlayerProcess allows the
        // whole run, so the player can't give up on the held transfer before the picture is taken.
        string shot = dir.File("load.png");
        // Every frame waits a moment for the held transfer: few long steps (20 of 0.2 s) reach the
        // load panel, 3 s in, and a few progress samples after it without waiting for 200 frames.
        var r = PlayerProcess.Run(
            ["run", "--package", package, "--persistent", dir.File("persist"), "--content-url", server.Address,
             "--set", "content.stallTimeoutSeconds=120", "--time-step", "0.2", "--seconds", "4", "--screenshot", shot],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var picture = Texture.FromPng("load.png", File.ReadAllBytes(shot));
        var (width, height, rgba) = (picture.Width, picture.Height, picture.Pixels);
        Assert.Equal((540, 960), (width, height));
        (int, int, int) At(int x, int y) => (rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2]);
        bool Near((int R, int G, int B) p, string hex)
        {
            var c = Color.FromHex(hex);
            return Math.Abs(p.R - c.R8) <= 4 && Math.Abs(p.G - c.G8) <= 4 && Math.Abs(p.B - c.B8) <= 4;
        }
        // The load panel has replaced the logo panel, and the bar (x 50..490, y 792..810) is filled part way.
        Assert.True(Near(At(10, 400), "#161A33"), $"load panel background: {At(10, 400)}");
        // Row 801 is the middle of the bar, and the range covers x 50 to 489. Pixels near neither
        // colour count for neither side, so the two counts need not add up to 440.
        int filled = Enumerable.Range(50, 440).Count(x => Near(At(x, 801), "#3DA5FF"));
        int empty = Enumerable.Range(50, 440).Count(x => Near(At(x, 801), "#2A2F52"));
        Assert.True(filled > 60 && empty > 60, $"bar: {filled} px filled, {empty} px empty");
    }
}
