using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Brandolix.Content;

namespace Brandolix.ContentTool;

/// <summary>
/// Parses and runs the player's commands (the content commands among them) in one way: help on
/// every command, "--name value" and "--name=value" alike, and every command-line mistake
/// reported as one line of what is wrong plus a pointer to the command's help, with exit code 2.
/// </summary>
public static class CommandLineRunner
{
    public const string ProgramName = "brandolix";

    /// <summary>The exit code of a command-line mistake.</summary>
    public const int UsageError = 2;

    /// <summary>The exit code of a command that was understood but failed.</summary>
    public const int Failed = 1;

    /// <summary>The top command, with help on it and on everything below it.</summary>
    public static Command Root(string description, params Command[] commands)
    {
        var root = new Command(ProgramName, description) { new HelpOption() };
        foreach (var command in commands) root.Subcommands.Add(command);
        return root;
    }

    public static int Run(Command root, IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        // No response files: an argument that starts with '@' is a value like any other.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Action is ParseErrorAction)
        {
            error.WriteLine(Describe(parsed));
            error.WriteLine($"see: {string.Join(' ', Path(parsed.CommandResult))} --help");
            return UsageError;
        }
        var invocation = new InvocationConfiguration
        {
            Output = output,
            Error = error,
            // Each command reports its own failures, and the player handles Ctrl+C and SIGTERM itself.
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        };
        return parsed.InvokeAsync(invocation, stop).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs a command's work: a failure the user can act on (bad content, a file that cannot be
    /// read or written) is one line and exit code 1; anything else one "fatal:" line, also 1.
    /// </summary>
    public static int Guard(TextWriter error, Func<int> work)
    {
        try
        {
            return work();
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine(ex.Message);
            return Failed;
        }
        catch (Exception ex)
        {
            error.WriteLine($"fatal: {ex.GetType().Name}: {ex.Message}");
            return Failed;
        }
    }

    /// <summary>A folder named on the command line must be there: "WHAT not found: VALUE" otherwise.</summary>
    public static Argument<string> MustExist(this Argument<string> folder, string what)
    {
        folder.Validators.Add(r => CheckFolder(r, r.GetValueOrDefault<string>(), what));
        return folder;
    }

    /// <inheritdoc cref="MustExist(Argument{string}, string)"/>
    public static Option<string> MustExist(this Option<string> folder, string what)
    {
        folder.Validators.Add(r => CheckFolder(r, r.GetValueOrDefault<string>(), what));
        return folder;
    }

    /// <summary>A file named on the command line must be there: "WHAT not found: VALUE" otherwise.</summary>
    public static Argument<string> MustExistAsFile(this Argument<string> file, string what)
    {
        file.Validators.Add(r =>
        {
            string? value = r.GetValueOrDefault<string>();
            if (!string.IsNullOrWhiteSpace(value) && !File.Exists(value))
                r.AddError($"{what} not found: {value}");
        });
        return file;
    }

    private static void CheckFolder(SymbolResult result, string? value, string what)
    {
        if (!string.IsNullOrWhiteSpace(value) && !Directory.Exists(value))
            result.AddError($"{what} not found: {value}");
    }

    private static string Describe(ParseResult parsed)
    {
        var command = parsed.CommandResult;
        if (parsed.UnmatchedTokens is [var token, ..])
        {
            if (token.StartsWith('-')) return $"unknown option {token.Split('=')[0]}";
            return command.Command.Subcommands.Count > 0 ? $"unknown command {token}" : $"unexpected argument {token}";
        }
        var error = parsed.Errors[0];
        return error.SymbolResult switch
        {
            OptionResult { IdentifierToken: null } o => $"{Named(o.Parent)} needs {o.Option.Name} {o.Option.HelpName}".TrimEnd(),
            OptionResult { Tokens.Count: 0 } o => $"{o.Option.Name} needs a value",
            OptionResult o when o.Tokens.Count > o.Option.Arity.MaximumNumberOfValues => $"{o.Option.Name} is given more than once",
            ArgumentResult { Tokens.Count: 0 } a => $"{Named(a.Parent)} needs {a.Argument.Name}",
            CommandResult c when c.Command.Action is null && c.Command.Subcommands.Count > 0 =>
                $"{(c.Parent is null ? "a command is needed" : Named(c) + " needs a command")}: {Names(c.Command.Subcommands)}",
            _ => error.Message,
        };
    }

    // "content build": the command's path without the program's name.
    private static string Named(SymbolResult? result) => string.Join(' ', Path(result).Skip(1));

    private static IEnumerable<string> Path(SymbolResult? result)
    {
        var names = new Stack<string>();
        for (var r = result; r is not null; r = r.Parent)
            if (r is CommandResult c) names.Push(c.Command.Name);
        return names;
    }

    private static string Names(IList<Command> commands) =>
        commands.Count == 1 ? commands[0].Name
            : string.Join(", ", commands.Take(commands.Count - 1).Select(c => c.Name)) + " or " + commands[^1].Name;
}
