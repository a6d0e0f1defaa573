/*
 * Drives the command line inside the test process, without starting the player. Run calls
 * CommandLine.Run with string writers and returns the exit code and captured text, which the help,
 * unknown option and content command tests check. Read only parses, and hands back the RunOptions
 * that a run or demo command would start with. The content tests work on a tiny source from
 * MinimalSource in a temporary folder, and take keygen, build and compose in that order, since
 * each needs what the one before wrote.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Brandolix.Content.Formats;
using Brandolix.Player.Cli;
using Brandolix.Player.Startup;

namespace Brandolix.Tests.EndToEnd;

/// <summary>The command line in process: help, option syntax, mistakes and failed content commands.</summary>
public class CommandLineTests
{
    private sealed record Outcome(int ExitCode, string Stdout, string[] StderrLines);

    /// <summary>
    /// Splits stderr into trimmed, non-empty lines, so a trailing line break doesn't count as a
    /// line and tests can compare the number of lines exactly.
    /// </summary>
    private static Outcome Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return new(code, output.ToString(), error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("")]
    [InlineData("run")]
    [InlineData("demo")]
    [InlineData("content")]
    [InlineData("content build")]
    [InlineData("content serve")]
    [InlineData("content keygen")]
    [InlineData("content compose")]
    public void Every_command_has_help(string command)
    {
        // The empty string stands for the program without a command: dropping empty entries gives
        // an empty path, so only the help option is passed and the usage must name plain
        // "brandolix".
        string[] path = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (string help in (string[])["--help", "-h"])
        {
            var r = Run([.. path, help]);
            Assert.Equal(0, r.ExitCode);
            Assert.Empty(r.StderrLines);
            Assert.Contains("Usage:", r.Stdout);
            Assert.Contains(string.Join(' ', ["brandolix", .. path]), r.Stdout);
        }
    }

    /// <summary>
    /// The unknown option comes last in every row, because the test takes the expected name from
    /// the last word. The rows also give the arguments their command needs, so that the unknown
    /// option is the only error and the report stays at two lines.
    /// </summary>
    [Theory]
    [InlineData("--x", "")]
    [InlineData("run --x", "run")]
    [InlineData("demo --headless --x=1", "demo")]
    [InlineData("content --x", "content")]
    [InlineData("content build . --out o --x", "content build")]
    [InlineData("content serve . --x", "content serve")]
    [InlineData("content keygen --out k --x", "content keygen")]
    [InlineData("content compose . --out o --x", "content compose")]
    public void An_unknown_option_is_one_line_and_a_pointer_to_the_command_help(string line, string command)
    {
        var r = Run(line.Split(' '));
        Assert.Equal(2, r.ExitCode);
        // The report names the option without its value: "--x=1" is cut at the equals sign to
        // "--x". Trim removes the space left over when the command is empty, giving "see:
        // brandolix --help".
        Assert.Equal(["unknown option " + line.Split(' ')[^1].Split('=')[0], $"see: {("brandolix " + command).Trim()} --help"], r.StderrLines);
        Assert.Empty(r.Stdout);
    }

    /// <summary>
    /// Only the first equals sign of the joined form ends the option name: "--set=b=x=y" must give
    /// the same setting as "--set b=x=y".
    /// </summary>
    [Theory]
    [InlineData("--seconds 5 --time-step 0.02 --until ready --set a=1 --set b=x=y --screen 300x200 --culture de-DE --content-url http://127.0.0.1:9/ --persistent p --log l.jsonl",
                "--seconds=5 --time-step=0.02 --until=ready --set=a=1 --set=b=x=y --screen=300x200 --culture=de-DE --content-url=http://127.0.0.1:9/ --persistent=p --log=l.jsonl")]
    [InlineData("--screenshot s.png --package .", "--screenshot=s.png --package=.")]
    public void A_value_after_a_space_or_after_an_equals_sign_means_the_same(string spaced, string joined)
    {
        var a = Read(["run", .. spaced.Split(' ')]);
        var b = Read(["run", .. joined.Split(' ')]);
        // Record equality asks a collection member for its own Equals, which for arrays and lists
        // compares references. Settings is therefore emptied on both copies, and its entries are
        // compared one by one on their own.
        Assert.Equal(a with { Settings = [] }, b with { Settings = [] });
        Assert.Equal(a.Settings, b.Settings);
        // Guards against a hollow pass: if both spellings were ignored, the two results would be
        // equal defaults.
        Assert.NotEqual(new RunOptions(), a);
    }

    [Fact]
    public void The_run_options_keep_their_meaning()
    {
        var o = Read(["run", "--headless", "--seconds", "5", "--set", "k=1", "--set=k=2", "--screen", "300x200", "--culture", "de-DE"]);
        Assert.True(o.Headless);
        Assert.Equal(5, o.Seconds);
        // A repeated key is not merged here: both entries stay, in the order given, whichever way
        // --set is spelled.
        Assert.Equal([new("k", "1"), new("k", "2")], o.Settings);
        Assert.Equal((300, 200), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal("de-DE", o.Culture?.Name);
        Assert.Equal(RunOptions.DefaultPackagePath, o.PackagePath);

        Assert.Equal(RunOptions.DemoContentPath, Read(["demo"]).ContentSource);
        // An address for the content takes the place of the demo's own source folder, so the two
        // are not set together.
        Assert.Null(Read(["demo", "--content-url", "http://127.0.0.1:9/"]).ContentSource);
    }

    /// <summary>
    /// Parses without running the command. The cast holds only for commands built on RunCommand,
    /// here run and demo; a content command would throw.
    /// </summary>
    private static RunOptions Read(string[] args)
    {
        var parsed = CommandLine.Create().Parse(args);
        Assert.Empty(parsed.Errors);
        return ((RunCommand)parsed.CommandResult.Command).Read(parsed);
    }

    /// <summary>A content source of one shipped script.</summary>
    private static string MinimalSource(TempDir dir)
    {
        string src = dir.File("src");
        Directory.CreateDirectory(Path.Combine(src, "scripts"));
        File.WriteAllText(Path.Combine(src, "content.json"), """{ "groups": [ { "name": "scripts", "folders": ["scripts"], "shipped": true } ] }""");
        // This text is 13 bytes long, a number that the --max-entry-bytes 12 case below expects in
        // its message. Change both together.
        File.WriteAllText(Path.Combine(src, "scripts", "Main.lua"), "print('main')");
        return src;
    }

    [Fact]
    public void A_content_command_that_fails_exits_with_1_and_a_mistake_with_2()
    {
        using var dir = new TempDir();
        string src = MinimalSource(dir);
        string key = dir.File("key.pem");
        File.WriteAllText(key, CatalogSigner.CreateKeyPair().PrivateKeyPem);
        // A plain file where a folder is needed: the build case that writes to a-file/out can't
        // create its output folder and has to fail with a message naming it.
        File.WriteAllText(dir.File("a-file"), "");
        Directory.CreateDirectory(dir.File("empty"));

        // Code 2 is for arguments that are wrong in themselves, such as a missing path or a limit
        // of 0; code 1 is for work that was started on acceptable arguments and failed. The keygen
        // case relies on key.pem having been written above.
        var cases = new (string[] Args, int Code, string Error)[]
        {
            (["content", "build", dir.File("missing"), "--out", dir.File("out"), "--signing-key", key], 2, $"content source not found: {dir.File("missing")}"),
            (["content", "build", dir.File("empty"), "--out", dir.File("out"), "--signing-key", key], 1, "the content source has no content.json"),
            (["content", "build", src, "--out", Path.Combine(dir.File("a-file"), "out"), "--signing-key", key], 1, "a-file"),
            (["content", "build", src, "--out", dir.File("out"), "--signing-key", key, "--max-entry-bytes", "0"], 2, "--max-entry-bytes 0 is not a number of bytes from 1 to 2147483591"),
            (["content", "build", src, "--out", dir.File("out"), "--signing-key", key, "--max-entry-bytes", "12"], 1, "Main.lua: 13 bytes, more than the entry limit of 12 bytes (--max-entry-bytes)"),
            (["content", "keygen", "--out", key], 1, "a key file is already there"),
            (["content", "compose", dir.File("empty"), "--out", dir.File("package")], 1, "not the output of a content build"),
            (["content", "serve", dir.File("missing")], 2, $"folder to serve not found: {dir.File("missing")}"),
            (["content", "luaasset", dir.File("missing.lua"), "--out", dir.File("y.lua.asset")], 2, $"Lua file not found: {dir.File("missing.lua")}"),
        };
        foreach (var (args, code, error) in cases)
        {
            var r = Run(args);
            Assert.True(code == r.ExitCode, $"{string.Join(' ', args)}: exit {r.ExitCode}, {string.Join(" | ", r.StderrLines)}");
            Assert.Contains(error, r.StderrLines[0]);
            // A mistake has a second line, the pointer to the help; a failure is the message
            // alone.
            Assert.Equal(code == 2 ? 2 : 1, r.StderrLines.Length);
        }
    }

    [Fact]
    public void Build_then_compose_makes_a_package_that_knows_the_catalog_key()
    {
        using var dir = new TempDir();
        string src = MinimalSource(dir);
        string key = dir.File("key.pem");

        Assert.Equal(0, Run("content", "keygen", "--out=" + key).ExitCode);
        Assert.Equal(0, Run("content", "build", src, "--out=" + dir.File("build"), "--signing-key=" + key).ExitCode);
        var composed = Run("content", "compose", dir.File("build"), "--out", dir.File("package"));
        Assert.Equal(0, composed.ExitCode);

        string package = dir.File("package");
        Assert.True(File.Exists(Path.Combine(package, "scenes", "boot.scene.json")));
        Assert.True(File.Exists(Path.Combine(package, "ab", "files.json")));
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(package, "settings.json")))!;
        // keygen writes the public key beside the private one as key.pem.pub, and compose must
        // carry that same key into the settings of the package.
        Assert.Equal(File.ReadAllText(key + ".pub").Trim(), settings["content.catalogPublicKey"]!.GetValue<string>());

        // A second compose replaces the package; a folder that holds something else is left alone.
        Assert.Equal(0, Run("content", "compose", dir.File("build"), "--out", package).ExitCode);
        Assert.Equal(1, Run("content", "compose", dir.File("build"), "--out", src).ExitCode);
        Assert.True(File.Exists(Path.Combine(src, "content.json")));
        // This target lies inside the build folder that compose reads from, so it must be refused
        // too.
        Assert.Equal(1, Run("content", "compose", dir.File("build"), "--out", Path.Combine(dir.File("build"), "package", "ab")).ExitCode);
    }
}
