/*
 * Turns the command-line options of run and demo into a RunOptions and starts a PlayerRun with it.
 * The custom parsers go through Checked, which turns an InvalidValue thrown by a value helper such
 * as ScreenSize into a parse error, and a validator looks at combinations of options. The action
 * calls Read, which fills in what was left out. CommandLineRunner.Run returns before the action
 * when the parse has errors.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Brandolix.ContentTool;
using Brandolix.Player.Startup;

namespace Brandolix.Player.Cli;

/// <summary>The command <c>run</c> (and <c>demo</c>): its options, each checked as it is parsed, and the run they start.</summary>
public sealed class RunCommand : Command
{
    private const int MaxScreenSide = 16384;

    /// <summary>
    /// Read fills in the demo content only if this is set and none of --content, --content-url and
    /// --scripts was given.
    /// </summary>
    private readonly bool _demo;
    private readonly Option<string> _package = Text("--package", "DIR", "the app package (default: the package next to the executable)", "a folder").MustExist("package folder");
    private readonly Option<string> _persistent = Text("--persistent", "DIR", "the persistent data folder (made if missing)", "a folder");
    private readonly Option<bool> _headless = new("--headless") { Description = "open no window; needs no display", Arity = ArgumentArity.Zero };
    /// <summary>
    /// Nullable, so that an option left out reads as null and not as 0, which PositiveNumber
    /// refuses when typed.
    /// </summary>
    private readonly Option<double?> _timeStep = Parsed("--time-step", "S", "simulated time: every frame advances S seconds, without waiting", PositiveNumber);
    private readonly Option<double?> _seconds = Parsed("--seconds", "S", "quit after S seconds of game time", PositiveNumber);
    private readonly Option<string> _until = Text("--until", "TEXT", "quit when a log entry contains TEXT", "a text");
    private readonly Option<string> _log = Text("--log", "FILE", "write the engine log as JSON lines", "a file");
    private readonly Option<string> _screenshot = Parsed("--screenshot", "FILE", "save the last frame as PNG (window only)", (_, v) => PngFile(v));
    private readonly Option<(int Width, int Height)?> _screen = Parsed("--screen", "WxH", $"screen size in pixels (default {RunOptions.DefaultWidth}x{RunOptions.DefaultHeight})", (_, v) => ScreenSize(v));
    private readonly Option<CultureInfo> _culture = Parsed("--culture", "NAME", "culture, such as en-US or de-DE", (_, v) => Culture(v));
    /// <summary>
    /// The parser sees the tokens of the repeated options together and keeps order and duplicates:
    /// --set a=1 --set a=2 yields two pairs. ToList has to stay inside the lambda, because a lazy
    /// Select would run Setting after Checked's catch is gone.
    /// </summary>
    private readonly Option<List<KeyValuePair<string, string>>> _settings = new("--set")
    {
        HelpName = "KEY=VALUE",
        Description = "override a package setting (repeatable; the last one for a key wins)",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = r => Checked(r, () => r.Tokens.Select(t => Setting(t.Value)).ToList()),
    };
    private readonly Option<string> _contentUrl = Text("--content-url", "URL", "override the package's remote content address", "an address");
    private readonly Option<string> _content = Text("--content", "DIR", "build and serve this content source first", "a folder").MustExist("content source");
    private readonly Option<string> _scene = Parsed("--scene", "NAME", "start the package's scene NAME (scenes/NAME.scene.json) instead of the boot scene", (_, v) => SceneName(v));
    private readonly Option<string> _scripts = Text("--scripts", "DIR", "boot Lua scripts from this folder, without content delivery", "a folder").MustExist("script folder");

    /// <param name="demo">Boot the demo game's content when no other content is named.</param>
    public RunCommand(string name, string description, bool demo) : base(name, description)
    {
        _demo = demo;
        // An option is recognised only once it is added here; a field alone is not enough.
        foreach (var option in (Option[])[_package, _persistent, _headless, _timeStep, _seconds, _until, _log, _screenshot, _screen, _culture, _settings, _contentUrl, _content, _scene, _scripts])
            Options.Add(option);
        Validators.Add(r =>
        {
            if (r.GetValue(_headless) && r.GetResult(_screenshot) is not null)
                r.AddError("--screenshot needs a window: leave out --headless");
            // Checked on the parse result, because Read puts BootScene in place of a missing
            // --scene and the difference is then lost.
            if (r.GetResult(_scene) is not null && r.GetResult(_scripts) is not null)
                r.AddError("--scene starts a scene of the package: leave out --scripts");
            // The entry module comes from the folder or, failing that, from the package's built-in resources.
            if (r.GetValue(_scripts) is { } scripts && Directory.Exists(scripts) && !File.Exists(Path.Combine(scripts, "Main.lua"))
                && !Engine.BuiltinResources.HasText(r.GetValue(_package) ?? RunOptions.DefaultPackagePath, "Main.lua"))
                r.AddError($"no Main.lua in the script folder {scripts}");
        });
        // The error writer is the one CommandLineRunner.Run put in the invocation configuration.
        SetAction(parsed => new PlayerRun(Read(parsed), parsed.InvocationConfiguration.Error).Run());
    }

    /// <summary>What a parse of this command asks the run to do.</summary>
    public RunOptions Read(ParseResult parsed)
    {
        var (width, height) = parsed.GetValue(_screen) ?? (RunOptions.DefaultWidth, RunOptions.DefaultHeight);
        var options = new RunOptions
        {
            PackagePath = parsed.GetValue(_package) ?? RunOptions.DefaultPackagePath,
            PersistentPath = parsed.GetValue(_persistent),
            Headless = parsed.GetValue(_headless),
            TimeStep = parsed.GetValue(_timeStep),
            Seconds = parsed.GetValue(_seconds),
            Until = parsed.GetValue(_until),
            LogPath = parsed.GetValue(_log),
            ScreenshotPath = parsed.GetValue(_screenshot),
            ScreenWidth = width,
            ScreenHeight = height,
            Culture = parsed.GetValue(_culture),
            Settings = parsed.GetValue(_settings) ?? [],
            ContentUrl = parsed.GetValue(_contentUrl),
            ContentSource = parsed.GetValue(_content),
            ScriptsPath = parsed.GetValue(_scripts),
            Scene = parsed.GetValue(_scene) ?? RunOptions.BootScene,
        };
        // The demo game: its content built and served, then the default package boots it.
        if (_demo && options.ContentSource is null && options.ContentUrl is null && options.ScriptsPath is null)
            options = options with { ContentSource = RunOptions.DemoContentPath };
        return options;
    }

    /// <summary>A value that must not be empty: "NAME needs WHAT" otherwise.</summary>
    private static Option<string> Text(string name, string helpName, string description, string what) =>
        Parsed(name, helpName, description, (n, v) => string.IsNullOrWhiteSpace(v) ? throw new InvalidValue($"{n} needs {what}") : v);

    /// <summary>An option with one value, turned into <typeparamref name="T"/> by <paramref name="parse"/> (which throws <see cref="InvalidValue"/>).</summary>
    private static Option<T> Parsed<T>(string name, string helpName, string description, Func<string, string, T> parse) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r => Checked(r, () => parse(name, r.Tokens is [.., var last] ? last.Value : "")),
    };

    /// <summary>
    /// Runs a value parser and records its InvalidValue as an error on the argument. Other
    /// exceptions pass through, so a parser has to translate its own, as Culture does. The default
    /// returned after an error is a filler: the error keeps the run from starting.
    /// </summary>
    private static T? Checked<T>(ArgumentResult result, Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (InvalidValue ex)
        {
            result.AddError(ex.Message);
            return default;
        }
    }

    private static double? PositiveNumber(string name, string value)
    {
        // The invariant culture makes 0.02 and 2e-2 read the same on every machine. The finite
        // test is needed beside v > 0, because Infinity is greater than zero too; NaN, 0 and
        // negative numbers are refused as well.
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v > 0)
            return v;
        throw new InvalidValue($"{name} needs a positive number");
    }

    private static string PngFile(string value)
    {
        // The ending is compared without regard to case, so shot.PNG passes and shot.jpg does not.
        // The path comes back unchanged.
        if (string.IsNullOrWhiteSpace(value) || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new InvalidValue("--screenshot needs a .png file");
        return value;
    }

    /// <summary>A scene of the package by its plain name: no folder, no extension.</summary>
    private static string SceneName(string value)
    {
        // The empty test is needed because All is true for an empty string. Folder separators are
        // outside the allowed characters and a leading dot is refused: diagnostics and a.b pass,
        // a/b and .. do not.
        if (string.IsNullOrEmpty(value) || value.StartsWith('.') || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw new InvalidValue("--scene needs a scene name of the package, such as diagnostics");
        return value;
    }

    private static (int Width, int Height)? ScreenSize(string value)
    {
        // 1280x720 splits into two parts and gives (1280, 720); 1280x gives an empty second part
        // that does not parse, and 1x2x3 gives three parts. NumberStyles.None takes digits only,
        // so signs and spaces fail. Each side may be 1 to MaxScreenSide, both included.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= MaxScreenSide && h is > 0 and <= MaxScreenSide)
            return (w, h);
        throw new InvalidValue($"--screen needs WIDTHxHEIGHT in pixels, such as {RunOptions.DefaultWidth}x{RunOptions.DefaultHeight}");
    }

    private static CultureInfo Culture(string value)
    {
        try
        {
            // With predefinedOnly, a well-formed but made-up name throws instead of yielding a
            // culture.
            return CultureInfo.GetCultureInfo(value, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            // Rethrown as InvalidValue, the only exception Checked turns into a parse error.
            throw new InvalidValue($"--culture: unknown culture {value}");
        }
    }

    private static KeyValuePair<string, string> Setting(string value)
    {
        // Only the first '=' separates: a=b=c gives key a and value b=c, and a= gives an empty
        // value. The test eq <= 0 refuses both a missing '=' (-1) and an empty key (0).
        int eq = value.IndexOf('=');
        if (eq <= 0) throw new InvalidValue("--set needs KEY=VALUE");
        return new(value[..eq], value[(eq + 1)..]);
    }

    /// <summary>
    /// Stays within this class: the helpers throw it and Checked catches it.
    /// </summary>
    private sealed class InvalidValue(string message) : Exception(message);
}
