/*
 * Builds the command tree and hands it with the arguments to CommandLineRunner.Run, whose result
 * is the exit code. The one-argument Run adds the console's writers and calls the other overload.
 */
using System.CommandLine;
using Brandolix.ContentTool;
using Brandolix.Player.Startup;

namespace Brandolix.Player.Cli;

/// <summary>The player's commands: run, demo and content. Exit code 2 for a command-line mistake.</summary>
public static class CommandLine
{
    public const int UsageError = CommandLineRunner.UsageError;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        CommandLineRunner.Run(Create(), args, output, error);

    /// <summary>
    /// Both run and demo are a RunCommand; only the demo flag sets their behaviour apart.
    /// </summary>
    public static Command Create() => CommandLineRunner.Root(
        "A desktop host for Lua-scripted games.",
        new RunCommand("run", "boot the app package", demo: false),
        new RunCommand("demo", "build and serve the demo game's content, then boot it (run's options apply)", demo: true),
        ContentCommands.Create(RunOptions.DefaultPackagePath));
}
