/*
 * Runs the player with --scene and checks both outcomes. The first test starts the demo on the
 * diagnostics scene and reads the texts of its JSON log, which must show the content system's
 * steps and a real download of the fonts bundle. The second passes a scene name the package lacks
 * and one with a folder in it, and expects exit code 2 with a different message for each.
 */
using System.Text.Json;

namespace Brandolix.Tests.EndToEnd;

/// <summary>The package's diagnostics scene, started with --scene against the demo's served content.</summary>
public class DiagnosticsSceneTests
{
    private static List<string> LogTexts(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("text").GetString()!).ToList();

    [Fact]
    public void The_demo_with_the_diagnostics_scene_logs_the_harness_run_and_a_real_download()
    {
        using var dir = new TempDir();
        var run = PlayerProcess.Run(["demo", "--scene", "diagnostics", "--headless", "--time-step", "0.02", "--seconds", "20",
            "--until", "Font 依赖1 个文件", "--persistent", dir.File("persist"), "--log", dir.File("log.jsonl")]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var lines = LogTexts(dir.File("log.jsonl"));
        string all = string.Join("\n", lines);
        // These must match an entire log text, not a part of one, and their order is not checked.
        // The last is also the --until text, so its absence means the run hit its 20 second limit.
        foreach (string expected in new[] { "player: scene diagnostics loaded", "ContentSystem.InitializeAsync", "ContentSystem.CheckForCatalogUpdates",
                     "System.String[] 依赖3 个文件", "Succeeded", "共需要下载 1 个文件", "Font 依赖1 个文件" })
            Assert.True(lines.Contains(expected), $"missing \"{expected}\" in:\n{all}");
        Assert.Equal(4, lines.Count(l => l.StartsWith("用时: ")));
        Assert.Contains(lines, l => l.StartsWith("load from url: http://127.0.0.1:"));
        Assert.Contains(lines, l => l.StartsWith("exist, load from local: "));
        Assert.Contains(lines, l => l.StartsWith("ab: fonts_"));
        Assert.Contains(lines, l => l.StartsWith("begin download http://127.0.0.1:") && l.Contains(" BundleName：fonts_"));
        Assert.DoesNotContain(lines, l => l.StartsWith("Unable to clear cache"));
    }

    [Fact]
    public void A_scene_the_package_does_not_have_or_a_name_with_a_folder_is_refused()
    {
        using var dir = new TempDir();
        var missing = PlayerProcess.Run(["run", "--headless", "--seconds", "1", "--scene", "nope", "--persistent", dir.File("p")]);
        Assert.Equal(2, missing.ExitCode);
        Assert.StartsWith("scene not found in the package: nope", missing.StderrLines[0]);
        // There is no --seconds here: if the name were accepted, the run would last until
        // PlayerProcess stops it after 90 s and throws.
        var folder = PlayerProcess.Run(["run", "--headless", "--scene", "../boot"]);
        Assert.Equal(2, folder.ExitCode);
        Assert.Equal("--scene needs a scene name of the package, such as diagnostics", folder.StderrLines[0]);
    }
}
