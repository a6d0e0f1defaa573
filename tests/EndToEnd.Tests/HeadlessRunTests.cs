/*
 * Runs the player without a window or display and checks how a run ends and what it leaves behind.
 * Game time moves by --time-step per frame, so the number of frames follows from the arguments and
 * can be compared exactly. The tests read the JSON log, stdout and the persistent folder after the
 * process has ended.
 */
using System.Text.Json;

namespace Brandolix.Tests.EndToEnd;

public class HeadlessRunTests
{
    /// <summary>
    /// Null values remove both variables from the child's environment, so a run that tried to open
    /// a display would find none.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Simulated_five_seconds_exit_cleanly_and_log_json_lines_without_a_display()
    {
        using var dir = new TempDir();
        string log = dir.File("out.jsonl");
        var r = PlayerProcess.Run(["run", "--headless", "--time-step", "0.02", "--seconds", "5", "--log", log, "--persistent", dir.File("data")], env: NoDisplay);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var entries = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.NotEmpty(entries);
        foreach (var e in entries)
        {
            // Properties are enumerated in the order written, so this fixes the names and the
            // order of the keys. Context and exception are present even when they have no value,
            // as null.
            Assert.Equal(["time", "level", "text", "context", "exception"], e.EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.Number, e.GetProperty("time").ValueKind);
            Assert.Contains(e.GetProperty("level").GetString(), new[] { "info", "warning", "error" });
            Assert.Equal(JsonValueKind.String, e.GetProperty("text").ValueKind);
            Assert.Contains(e.GetProperty("context").ValueKind, new[] { JsonValueKind.String, JsonValueKind.Null });
            Assert.Contains(e.GetProperty("exception").ValueKind, new[] { JsonValueKind.String, JsonValueKind.Null });
        }
        // 250 frames of 0.02 s: the last entry is stamped with the game time of the quit.
        var last = entries[^1];
        Assert.Contains("quit after 250 frames", last.GetProperty("text").GetString());
        Assert.Equal(5.0, last.GetProperty("time").GetDouble(), 3);
        Assert.Contains("quit after 250 frames", r.Stdout);
        // dir.File only joins a path, so the folder exists only if the player created it.
        Assert.True(Directory.Exists(dir.File("data")));
    }

    [Fact]
    public void A_camera_playing_at_the_quit_stops_into_the_runs_own_log_and_persistent_folder()
    {
        using var dir = new TempDir();
        string log = dir.File("out.jsonl");
        var r = PlayerProcess.Run(["run", "--headless", "--package", PlayerProcess.Fixture("camera"), "--time-step", "0.02", "--seconds", "0.1",
            "--log", log, "--persistent", dir.File("data")], env: NoDisplay);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var entries = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var stop = Assert.Single(entries, e => e.GetProperty("text").GetString() == "camera Selfie: stopped");
        // The stop is logged at the time of the quit, 5 frames of 0.02 s, and so before the log is
        // closed.
        Assert.Equal(0.1, stop.GetProperty("time").GetDouble(), 3);
        Assert.Contains("0.10 [info] camera Selfie: stopped", r.Stdout);
        var kinds = File.ReadAllLines(Path.Combine(dir.File("data"), "services", "camera.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString());
        // The exact sequence shows that the quit stopped the camera once, and that the record went
        // to the folder given by --persistent.
        Assert.Equal(["devices", "play", "stop"], kinds);
    }

    [Fact]
    public void Until_ends_the_run_at_the_first_matching_log_entry()
    {
        // No --seconds: only the awaited entry can end this run.
        var r = PlayerProcess.Run(["run", "--headless", "--time-step", "0.02", "--until", "boot scene boot loaded"], env: NoDisplay);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // The entry comes during the first frame and the run ends with that frame. Were it never
        // logged, PlayerProcess would throw after 90 s.
        Assert.Contains("quit after 1 frames", r.Stdout);
    }

    [Fact]
    public void Frames_add_up_to_the_seconds_asked_for_despite_rounding()
    {
        // Ten steps of 0.1 add up to 0.9999999999999999 in doubles; the run still ends after ten frames.
        var r = PlayerProcess.Run(["run", "--headless", "--time-step", "0.1", "--seconds", "1", "--culture", "de-DE", "--screen", "320x240", "--set", "a=b=c"], env: NoDisplay);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("screen 320x240", r.Stdout);
        // A plain test of 0.9999999999999999 against 1 would allow an eleventh frame. The point in
        // "1.00 s" also shows that --culture de-DE doesn't change the number format of this line.
        Assert.Contains("quit after 10 frames, 1.00 s", r.Stdout);
    }
}
