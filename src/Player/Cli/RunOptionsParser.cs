/*
 * Walks the arguments once from left to right and builds a RunOptions, copying the record with one
 * property changed for each option. The local function Value fetches an option's value and moves
 * the loop index when that value is a separate argument. The first mistake throws a
 * UsageException, so no partial result comes back. Settings gather in a list of their own, which
 * is attached at the end.
 */
using System.Globalization;
using Brandolix.Player.Startup;

namespace Brandolix.Player.Cli;

/// <summary>Parses the options of <c>run</c> (and <c>demo</c>): "--name value" or "--name=value".</summary>
public static class RunOptionsParser
{
    private const int MaxScreenSide = 16384;

    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the defaults of RunOptions. A repeated option replaces the earlier value:
        // --seconds 1 --seconds 2 leaves 2.
        var o = new RunOptions();
        var settings = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"unexpected argument {arg}");
            string name = arg;
            string? inline = null;
            // Cuts at the first '=' only, so --set=a=b becomes the name --set with the inline
            // value a=b.
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Handled before the switch because it must not take the next argument as its value.
            if (name == "--headless")
            {
                if (inline is not null) throw new UsageException("--headless takes no value");
                o = o with { Headless = true };
                continue;
            }

            // An inline value wins, even an empty one. A following argument that starts with --
            // counts as a missing value, so such a text has to be written as --until=--text. Call
            // it once per option, since a call may consume an argument.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value");
                // Moves the loop's own index, so that the loop does not read the value again as an
                // option.
                return args[++i];
            }

            o = name switch
            {
                "--package" => o with { PackagePath = Folder(name, Value()) },
                "--persistent" => o with { PersistentPath = Folder(name, Value()) },
                "--time-step" => o with { TimeStep = PositiveNumber(name, Value()) },
                "--seconds" => o with { Seconds = PositiveNumber(name, Value()) },
                "--until" => o with { Until = NonEmpty(name, Value(), "a text") },
                "--log" => o with { LogPath = NonEmpty(name, Value(), "a file") },
                "--screenshot" => o with { ScreenshotPath = PngFile(Value()) },
                "--screen" => ScreenSize(o, Value()),
                "--culture" => o with { Culture = Culture(Value()) },
                "--set" => AddSetting(o, settings, Value()),
                "--content-url" => o with { ContentUrl = NonEmpty(name, Value(), "an address") },
                "--content" => o with { ContentSource = Folder(name, Value()) },
                "--scripts" => o with { ScriptsPath = Folder(name, Value()) },
                _ => throw new UsageException($"unknown option {name}"),
            };
        }
        // Checked after the loop, so the order of the two options does not matter.
        if (o.Headless && o.ScreenshotPath is not null)
            throw new UsageException("--screenshot needs a window: leave out --headless");
        // The pairs keep command-line order, duplicates included; without --set the list is empty.
        return o with { Settings = settings };
    }

    private static string NonEmpty(string name, string value, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{name} needs {what}") : value;

    /// <summary>
    /// Refuses only blank text; the disk is not looked at.
    /// </summary>
    private static string Folder(string name, string value) => NonEmpty(name, value, "a folder");

    private static double PositiveNumber(string name, string value)
    {
        // Reads 0.5 alike under every system culture; zero, negative numbers, NaN and infinity are
        // refused.
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v > 0)
            return v;
        throw new UsageException($"{name} needs a positive number");
    }

    private static string PngFile(string value)
    {
        if (string.IsNullOrWhiteSpace(value) || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException("--screenshot needs a .png file");
        return value;
    }

    private static RunOptions ScreenSize(RunOptions o, string value)
    {
        // Exactly two parts of plain digits, each from 1 to MaxScreenSide: 800X600 passes, 800x0
        // and +800x600 do not.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= MaxScreenSide && h is > 0 and <= MaxScreenSide)
            return o with { ScreenWidth = w, ScreenHeight = h };
        throw new UsageException($"--screen needs WIDTHxHEIGHT in pixels, such as {RunOptions.DefaultWidth}x{RunOptions.DefaultHeight}");
    }

    private static CultureInfo Culture(string value)
    {
        try
        {
            return CultureInfo.GetCultureInfo(value, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            throw new UsageException($"--culture: unknown culture {value}");
        }
    }

    /// <summary>
    /// Adds to the caller's list and returns the options unchanged, only so that it fits as an arm
    /// of the switch in Parse.
    /// </summary>
    private static RunOptions AddSetting(RunOptions o, List<KeyValuePair<string, string>> settings, string value)
    {
        int eq = value.IndexOf('=');
        // Refuses a missing '=' and an empty key; an empty value, as in a=, is kept.
        if (eq <= 0) throw new UsageException("--set needs KEY=VALUE");
        settings.Add(new(value[..eq], value[(eq + 1)..]));
        return o;
    }
}
