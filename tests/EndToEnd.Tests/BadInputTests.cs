/*
 * Checks that user mistakes end the player with a short report. Two theories draw their rows from
 * the tables above them, one breaking a file inside a package and the other passing a wrong
 * command line; two facts cover missing script or scene files and a missing display. Each case
 * goes through PlayerProcess.Run, which starts a separate process and returns its exit code and
 * output. The exit code separates the kinds: 2 for a command line or environment the player can't
 * work with, 1 for a package without its boot scene.
 */
using System.Text.Json;

namespace Brandolix.Tests.EndToEnd;

/// <summary>A user's mistake ends the run with one clear line on stderr, a non-zero exit and no stack dump.</summary>
public class BadInputTests
{
    /// <summary>
    /// Each row is the file to break, its content, and text the report must contain. Columns count
    /// from 1: in "{ not json" the n is the third character, and in the duplicate key row the
    /// second "version" opens at column 18, after 17 characters of brace, key, colon, value and
    /// comma.
    /// </summary>
    public static TheoryData<string, string, string> BadPackages => new()
    {
        { "scenes/boot.scene.json", "{\"objects\": [", "not valid JSON" },
        { "scenes/boot.scene.json", "{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Wobbler\"}]}]}", "boot.scene.json: $.objects[0].components[0].type: unknown component type 'Wobbler'" },
        { "scenes/boot.scene.json", "{\"objects\": [{\"rect\": {}, \"components\": [{\"type\": \"Image\", \"fields\": {\"sprite\": {\"asset\": \"nothing/here\"}}}]}]}", "$.objects[0].components[0].fields.sprite: missing asset 'nothing/here'" },
        { "scenes/boot.scene.json", "{\"objects\": [{\"rect\": {}, \"components\": [{\"type\": \"Slider\", \"fields\": {\"value\": \"high\"}}]}]}", "$.objects[0].components[0].fields.value: not a valid Single" },
        { "settings.json", "{ not json", "settings.json: line 1, column 3: not valid JSON: 'n' where a key in double quotes should be" },
        { "settings.json", "{\"version\":\"1.0\",\"version\":\"2.0\"}", "settings.json: line 1, column 18: the key \"version\" appears twice" },
        { "settings.json", "{\"version\": 2}", "settings.json: the setting \"version\" must be text, not a number" },
        { "settings.json", "{\"content.stallTimeoutSeconds\": 1e300}", "the setting \"content.stallTimeoutSeconds\" must be more than 0 and at most 3600" },
        { "settings.json", "{\"content.remoteURL\": \"http://127.0.0.1:1\"}", "the setting \"content.remoteURL\" is not a known setting" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_package_file_is_reported_on_one_line(string file, string content, string expected)
    {
        using var dir = new TempDir();
        string package = dir.File("package");
        Directory.CreateDirectory(Path.Combine(package, "scenes"));
        File.WriteAllText(Path.Combine(package, "scenes", "boot.scene.json"), "{\"objects\": []}");
        // A row for the boot scene overwrites the valid one just written; a row for settings.json
        // leaves it in place, so the broken file is the only mistake in the package.
        File.WriteAllText(Path.Combine(package, file), content);
        string log = dir.File("log.jsonl");

        var r = PlayerProcess.Run(["run", "--headless", "--time-step", "0.02", "--seconds", "1", "--package", package, "--log", log]);

        Assert.NotEqual(0, r.ExitCode);
        string line = Assert.Single(r.StderrLines);
        Assert.Contains(expected, line);
        Assert.Contains(Path.GetFileName(file), line);
        // .NET starts a stack frame with three spaces and "at". The raw output is searched because
        // StderrLines trims its lines and would hide that indent.
        Assert.DoesNotContain("   at ", r.Stderr + r.Stdout);
        // The log file gets the same report as its last entry.
        var last = JsonDocument.Parse(File.ReadAllLines(log)[^1]).RootElement;
        Assert.Equal("error", last.GetProperty("level").GetString());
        Assert.Contains(expected, last.GetProperty("text").GetString());
    }

    /// <summary>
    /// Each row is the arguments and the start of the first stderr line. For run, PlayerProcess
    /// puts its temporary --persistent folder right after the command name, so in the row that ends
    /// in --seconds the option still comes last and has no value.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["run", "--x"], "unknown option --x" },
        { ["run", "--time-step", "0"], "--time-step needs a positive number" },
        { ["run", "--time-step", "fast"], "--time-step needs a positive number" },
        { ["run", "--seconds"], "--seconds needs a value" },
        { ["run", "--screen", "big"], "--screen needs WIDTHxHEIGHT" },
        { ["run", "--set", "novalue"], "--set needs KEY=VALUE" },
        { ["run", "--culture", "zz-NOWHERE"], "--culture: unknown culture zz-NOWHERE" },
        { ["run", "--headless", "--screenshot", "shot.png"], "--screenshot needs a window" },
        { ["run", "--screenshot", "shot.bmp"], "--screenshot needs a .png file" },
        { ["run", "stray"], "unexpected argument stray" },
        { ["launch"], "unknown command launch" },
        { ["run", "--headless", "--package", "/no/such/folder"], "package folder not found: /no/such/folder" },
        { ["run", "--headless", "--scripts", "/no/such/lua"], "script folder not found: /no/such/lua" },
        { ["run", "--headless", "--content", "/no/such/src"], "content source not found: /no/such/src" },
        { ["content", "build", "src"], "content build needs --out DIR" },
        { ["content", "launch"], "unknown command launch" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_command_line_mistake_exits_with_2_and_says_what_is_wrong(string[] args, string expected)
    {
        var r = PlayerProcess.Run(args);

        Assert.Equal(2, r.ExitCode);
        Assert.Equal(2, r.StderrLines.Length);
        Assert.StartsWith(expected, r.StderrLines[0]);
        // The pointer names the command at fault, with zero or more words after the program name:
        // "see: brandolix --help" fits an unknown top-level command, "see: brandolix content build
        // --help" a nested one.
        Assert.Matches("^see: brandolix( [a-z]+)* --help$", r.StderrLines[1]);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void A_scripts_folder_without_Main_and_a_package_without_a_boot_scene_end_before_anything_runs()
    {
        using var dir = new TempDir();
        string scripts = dir.File("scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "main.lua"), "print('the entry module is Main, not main')");

        var noMain = PlayerProcess.Run(["run", "--headless", "--scripts", scripts, "--persistent", dir.File("persistent")]);
        Assert.Equal(2, noMain.ExitCode);
        Assert.Equal([$"no Main.lua in the script folder {scripts}", "see: brandolix run --help"], noMain.StderrLines);
        // The lower-case main.lua prints when it runs, so empty stdout shows it was not taken for
        // Main.
        Assert.Empty(noMain.Stdout);

        // A package whose built-in resources hold Main runs it for a folder without one.
        string package = dir.File("package");
        Directory.CreateDirectory(Path.Combine(package, "resources"));
        File.WriteAllText(Path.Combine(package, "resources", "Main.lua"), "print('Main from the package')");
        var fromPackage = PlayerProcess.Run(["run", "--headless", "--scripts", scripts, "--package", package, "--persistent", dir.File("persistent"), "--time-step", "0.02", "--seconds", "0.1"]);
        Assert.True(fromPackage.ExitCode == 0, fromPackage.Stdout + fromPackage.Stderr);
        Assert.Contains("[info] Main from the package", fromPackage.Stdout);

        // That package has no boot scene: a broken package, one line naming it.
        var noScene = PlayerProcess.Run(["run", "--headless", "--package", package, "--persistent", dir.File("persistent"), "--seconds", "1"]);
        // The same package ran with exit 0 when --scripts was given; without it the boot scene is
        // required. This is exit 1 with no "see:" line, as the command line itself is in order.
        Assert.Equal(1, noScene.ExitCode);
        Assert.Equal([$"the package {package} has no boot scene (scenes/boot.scene.json)"], noScene.StderrLines);
        Assert.Empty(noScene.Stdout);
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_before_it_can_crash()
    {
        // A null value makes PlayerProcess remove the variable from the child's environment, so
        // the run sees no display even when the tests have one.
        var noDisplay = PlayerProcess.Run(["run", "--seconds", "1"], env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, noDisplay.ExitCode);
        Assert.Equal("no display found: use --headless", Assert.Single(noDisplay.StderrLines));

        // A display that names no running server would end the process natively inside the window library.
        var deadDisplay = PlayerProcess.Run(["run", "--seconds", "1"], env: new Dictionary<string, string?> { ["DISPLAY"] = ":187" });
        Assert.Equal(2, deadDisplay.ExitCode);
        // Assert.Single also fixes the length of the report: this exit 2 comes without the pointer
        // to the help that a command line mistake gets.
        Assert.Equal("cannot open display :187: use --headless", Assert.Single(deadDisplay.StderrLines));
    }
}
