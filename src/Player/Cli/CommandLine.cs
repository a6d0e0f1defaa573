using Brandolix.Player.Startup;

namespace Brandolix.Player.Cli;

/// <summary>The player's commands: run, demo and content. Exit code 2 for a command-line mistake.</summary>
public static class CommandLine
{
    public const int UsageError = 2;

    public const string Usage = """
        usage: brandolix <command> [options]

        commands:
          run        boot the app package
          demo       build and serve the demo game's content, then boot it (run options apply)
          content    build and serve content (arguments go to the content tool)

        run options:
          --package DIR        the app package (default: the package next to the executable)
          --persistent DIR     the persistent data folder
          --headless           open no window; needs no display
          --time-step S        simulated time: every frame advances S seconds, without waiting
          --seconds S          quit after S seconds of game time
          --until TEXT         quit when a log entry contains TEXT
          --log FILE           write the engine log as JSON lines
          --screenshot FILE    save the last frame as PNG (window only)
          --screen WxH         screen size in pixels (default 540x960)
          --culture NAME       culture, such as en-US or de-DE
          --set KEY=VALUE      override a package setting (repeatable)
          --content-url URL    override the package's remote content address
          --content DIR        build and serve this content source first
          --scripts DIR        boot Lua scripts from this folder
        """;

    /// <summary>Handles the <c>content</c> subcommand: gets the arguments after "content", returns the exit code.</summary>
    public static Func<string[], int> ContentTool { get; set; } = _ =>
    {
        Console.Error.WriteLine("content tool not available");
        return UsageError;
    };

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return UsageError;
        }
        try
        {
            switch (args[0])
            {
                case "-h" or "--help" or "help":
                    Console.WriteLine(Usage);
                    return 0;
                case "run":
                    return new PlayerRun(RunOptionsParser.Parse(args[1..]), Console.Error).Run();
                case "demo":
                    // The demo game: its content built and served, then the default package boots it.
                    var demo = RunOptionsParser.Parse(args[1..]);
                    if (demo.ContentSource is null && demo.ContentUrl is null && demo.ScriptsPath is null)
                        demo = demo with { ContentSource = RunOptions.DemoContentPath };
                    return new PlayerRun(demo, Console.Error).Run();
                case "content":
                    return ContentTool(args[1..]);
                default:
                    throw new UsageException(args[0].StartsWith('-') ? $"unknown option {args[0]}" : $"unknown command {args[0]}");
            }
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("see: brandolix --help");
            return UsageError;
        }
    }
}
