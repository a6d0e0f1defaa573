/*
 * Boots the player as a child process on a folder of Lua scripts and judges the run from outside,
 * by exit code, stderr and the log file. Each test passes its folder to PlayerProcess.Run with a
 * fixed step of 0.02 s, so the length in seconds sets the number of frames. The log holds one JSON
 * object per line, and the checks read its text and level properties. No state is shared, as each
 * test has its own TempDir.
 */
using System.Text.Json;

namespace Brandolix.Tests.EndToEnd;

/// <summary><c>run --scripts DIR</c>: a folder of Lua scripts booted without content delivery.</summary>
public class ScriptsRunTests
{
    [Fact]
    public void A_scripts_folder_boots_its_Main_whose_behaviour_runs_every_frame()
    {
        using var dir = new TempDir();
        string scripts = dir.File("scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "game"));
        // Main builds the behaviour by hand: the luaObject is read straight after luaScript is
        // set, so the script has to be instantiated by then, and t.super has to lead back to the
        // component on the Ticker object for its name to print.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), """
            local ticker = require 'game.ticker'
            local holder = Engine.SceneObject('Ticker')
            local b = holder:AddComponent(Host.LuaBehaviour)
            b.luaScript = Engine.TextAsset('game.ticker.lua', ticker.source)
            local t = b.luaObject
            print('main made ' .. t.super.sceneObject.name)
            """);
        // Requiring this module runs no ticker; it only returns the behaviour's source as a
        // string, which Main wraps in a text asset.
        File.WriteAllText(Path.Combine(scripts, "game", "ticker.lua"), """
            return { source = [[
              local T = { frames = 0 }
              function T:Update()
                self.frames = self.frames + 1
                if self.frames == 10 then print('ten frames') end
              end
              return T
            ]] }
            """);
        // Nothing requires this file, so its syntax error must not disturb the boot, yet it counts
        // as the third script in the log line checked below.
        File.WriteAllText(Path.Combine(scripts, "broken.lua"), "this is not lua");
        string log = dir.File("log.jsonl");

        // One second at 0.02 s makes 50 frames, well past the tenth, where the ticker prints.
        var r = PlayerProcess.Run(["run", "--headless", "--scripts", scripts, "--time-step", "0.02", "--seconds", "1", "--log", log]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var texts = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("text").GetString()).ToList();
        Assert.Contains("player: 3 scripts from " + scripts, texts);
        Assert.Contains("main made Ticker", texts);
        // The counter equals 10 in one frame only, so a second line would mean that Update ran on
        // more than one instance.
        Assert.Single(texts, t => t == "ten frames");
    }

    [Fact]
    public void A_failing_Main_is_logged_and_the_frames_go_on()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("scripts"));
        // The index of nil stands on the second line so that the error has to report the position
        // Main:2, not merely the script.
        File.WriteAllText(dir.File("scripts/Main.lua"), "local x = nil\nreturn x.field");
        string log = dir.File("log.jsonl");

        var r = PlayerProcess.Run(["run", "--headless", "--scripts", dir.File("scripts"), "--time-step", "0.02", "--seconds", "0.5", "--log", log]);

        // An error in Main does not fail the process: it exits with 0 after its full 0.5 / 0.02 =
        // 25 frames, which the quit line confirms.
        Assert.Equal(0, r.ExitCode);
        var entries = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(entries, e => e.GetProperty("level").GetString() == "error" && e.GetProperty("text").GetString()!.Contains("Main:2: attempt to index a nil value"));
        Assert.Contains(entries, e => e.GetProperty("text").GetString()!.StartsWith("player: quit after 25 frames"));
        // The console shows the message on one line; the .NET stack stays in the log file.
        Assert.Contains("[error] LuaException: Main:2: attempt to index a nil value (local 'x')\n", r.Stderr);
        Assert.DoesNotContain("   at Brandolix.", r.Stderr);
        Assert.Contains(entries, e => e.GetProperty("text").GetString()!.Contains("   at Brandolix."));
    }

    [Fact]
    public void The_example_game_of_the_scripting_guide_runs_headless_as_the_guide_says()
    {
        using var dir = new TempDir();
        // Climbs from the test binaries to the folder with the solution file, where the examples
        // are found.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Brandolix.sln"))) root = Path.GetDirectoryName(root)!;
        string log = dir.File("log.jsonl");

        var r = PlayerProcess.Run(["run", "--scripts", Path.Combine(root, "examples", "clicker", "scripts"),
            "--headless", "--time-step", "0.02", "--seconds", "5", "--log", log]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var entries = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var texts = entries.Select(e => e.GetProperty("text").GetString()).ToList();
        Assert.Contains("Clicker: started on a 540x960 screen", texts);
        Assert.Contains("Clicker: tick 2 at 4.0 s, 0 clicks", texts);
        // Warnings fail the test as errors do, since any level but info counts.
        Assert.DoesNotContain(entries, e => e.GetProperty("level").GetString() != "info");
    }
}
