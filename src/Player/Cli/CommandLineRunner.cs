using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Brandolix.Player.Cli;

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
