using System.Text.RegularExpressions;

namespace Brandolix.Tests.EndToEnd;

/// <summary>
/// The samples of docs/scripting.md, taken from the page itself: each names its game and file
/// (<c>```lua clicker/scripts/Main.lua</c>), the pieces of a file put together in page order make
/// the file, and a game's log lines shown on the page (<c>```text clicker</c>) come out of a
/// headless run of that game as it is shown.
/// </summary>
public partial class ScriptingGuideTests
{
    private static readonly string Root = RepositoryRoot();

    private sealed record Sample(string Language, string Game, string File, string Body);

    [GeneratedRegex(@"^```(?<lang>[a-z]*)(?: (?<tag>\S+))?[ \t]*\n(?<body>.*?)^```[ \t]*$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fence();

    // "    0.00 [info] (Object) text": the time goes (a content boot's depends on its transfers), the rest stays.
    [GeneratedRegex(@"^\s*\d+\.\d\d (?=\[(info|warning|error)\])")]
    private static partial Regex Time();

    private static List<Sample> Samples()
    {
        string page = File.ReadAllText(Path.Combine(Root, "docs", "scripting.md")).Replace("\r\n", "\n");
        return Fence().Matches(page).Select(m =>
        {
            string tag = m.Groups["tag"].Value;
            int slash = tag.IndexOf('/');
            return new Sample(m.Groups["lang"].Value, slash < 0 ? tag : tag[..slash], slash < 0 ? "" : tag[(slash + 1)..], m.Groups["body"].Value);
        }).ToList();
    }

    /// <summary>A game's files: the pieces of each file joined by a blank line, in page order.</summary>
    private static Dictionary<string, string> Files(string game) => Samples()
        .Where(s => s.Game == game && s.File.Length > 0)
        .GroupBy(s => s.File)
        .ToDictionary(g => g.Key, g => string.Join("\n", g.Select(s => s.Body)));

    [Fact]
    public void Every_sample_names_its_game_and_file_and_every_log_shown_names_its_game()
    {
        var samples = Samples();
        Assert.All(samples.Where(s => s.Language is "lua" or "json"), s => Assert.True(s.File.Length > 0, $"a {s.Language} sample names no game/file:\n{s.Body}"));
        Assert.All(samples.Where(s => Regex.IsMatch(s.Body, @"\[(info|warning|error)\]")),
            s => Assert.True(s.Language == "text" && Files(s.Game).Count > 0, $"log lines without the game they come from:\n{s.Body}"));
        Assert.Equal(["clicker", "errors", "services", "title"], samples.Where(s => s.File.Length > 0).Select(s => s.Game).Distinct().Order());
    }

    [Fact]
    public void The_pieces_of_clicker_are_the_example_game_whole()
    {
        var files = Files("clicker");
        string example = Path.Combine(Root, "examples", "clicker");
        var scripts = Directory.EnumerateFiles(example, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(example, f).Replace('\\', '/')).Order();
        Assert.Equal(scripts, files.Keys.Order());
        foreach (var (file, text) in files)
            Assert.Equal(File.ReadAllText(Path.Combine(example, file)).Replace("\r\n", "\n"), text);
    }

    [Theory]
    [InlineData("clicker")]
    [InlineData("services")]
    [InlineData("errors")]
    [InlineData("title")]
    public void Each_game_runs_and_logs_what_the_guide_shows(string game)
    {
        using var dir = new TempDir();
        string source = dir.File(game);
        foreach (var (file, text) in Files(game))
        {
            string path = Path.Combine(source, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        // A game with content.json boots as content; the others straight from their scripts folder.
        string[] boot = File.Exists(Path.Combine(source, "content.json")) ? ["--content", source] : ["--scripts", Path.Combine(source, "scripts")];

        var r = PlayerProcess.Run(["run", .. boot, "--headless", "--time-step", "0.02", "--seconds", "5", "--persistent", dir.File("persistent")]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var shown = Samples().Where(s => s.Language == "text" && s.Game == game).ToList();
        foreach (var sample in shown)
        {
            // Information goes to stdout, warnings and errors (with the lines that follow them) to stderr.
            var toOut = new List<string>();
            var toErr = new List<string>();
            var into = toOut;
            foreach (string line in sample.Body.TrimEnd('\n').Split('\n'))
            {
                if (Time().Match(line) is { Success: true } m) into = line[m.Length..].StartsWith("[info]", StringComparison.Ordinal) ? toOut : toErr;
                into.Add(Time().Replace(line, ""));
            }
            AssertInOrder(toOut, r.Stdout);
            AssertInOrder(toErr, r.Stderr);
        }
    }

    private static void AssertInOrder(List<string> expected, string output)
    {
        var lines = output.Split('\n').Select(l => Time().Replace(l.TrimEnd('\r'), "")).ToList();
        int at = 0;
        foreach (string line in expected)
        {
            int found = lines.IndexOf(line, at);
            Assert.True(found >= 0, $"the guide shows\n{line}\nbut the run logged (from the line after the last one matched)\n{string.Join("\n", lines.Skip(at))}");
            at = found + 1;
        }
    }

    private static string RepositoryRoot()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Brandolix.sln"))) root = Path.GetDirectoryName(root)!;
        return root;
    }
}
