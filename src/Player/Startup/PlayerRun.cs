using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;
using Brandolix.Player.Cli;
using Brandolix.Player.Loop;
using Brandolix.Player.Rendering;

namespace Brandolix.Player.Startup;

/// <summary>
/// One run of the player, step by step: check the options, start the log, set the app facts
/// and settings, open the boot scene, open the window (or not), run the frames, quit.
/// A user's mistake ends the run with one line on stderr; anything unexpected with one "fatal:"
/// line, its full text going to the log file.
/// </summary>
public sealed class PlayerRun(RunOptions options, TextWriter stderr)
{
    private JsonLinesLogSink? _logFile;
    private UntilWatcher? _until;
    private DevContent? _devContent;

    public int Run()
    {
        var run = RunContext.Begin();
        try
        {
            if (!options.Headless && Display.Problem() is { } noWindow)
                throw new RunFailure(noWindow, CommandLine.UsageError);
            CheckBootScene();

            StartLog();
            SetAppFacts();
            BuildAndServeContent();
            ConnectContent();
            if (options.ScriptsPath is { } scripts) RunScripts(scripts);
            else LoadScene(options.Scene);
            return RunFrames(run.Engine);
        }
        catch (RunFailure f)
        {
            Report(f.Message, null);
            return f.ExitCode;
        }
        catch (Exception ex) when (ex is SceneFileException or WindowException or ContentException)
        {
            Report(ex.Message, null);
            return 1;
        }
        catch (Exception ex)
        {
            Report($"fatal: {ex.GetType().Name}: {ex.Message}", ex);
            return 1;
        }
        finally
        {
            // Ending the run disposes what it made (the content system with its transfers, the services).
            run.Dispose();
            _devContent?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _devContent = null;
            _logFile?.Dispose();
            _logFile = null;
        }
    }

    /// <summary>A package that cannot boot is a broken package (exit 1), said before anything runs; a scene named with --scene is checked where it loads.</summary>
    private void CheckBootScene()
    {
        if (options.ScriptsPath is not null || options.Scene != RunOptions.BootScene || !Directory.Exists(options.PackagePath)) return;
        if (!File.Exists(ScenePath(options.PackagePath, RunOptions.BootScene)))
            throw new RunFailure($"the package {Path.GetFullPath(options.PackagePath)} has no boot scene (scenes/{RunOptions.BootScene}.scene.json)");
    }

    private void StartLog()
    {
        var sinks = new List<ILogSink> { new ConsoleLogSink() };
        if (options.LogPath is { } path)
        {
            try { _logFile = new JsonLinesLogSink(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw new RunFailure($"cannot write the log file {path}: {ex.Message}");
            }
            sinks.Add(_logFile);
        }
        if (options.Until is { } until) sinks.Add(_until = new UntilWatcher(until));
        Log.SetSinks([.. sinks]);
    }

    private void SetAppFacts()
    {
        if (options.Culture is { } culture)
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = culture;
            CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = culture;
        }

        string package = Path.GetFullPath(options.PackagePath);
        if (!Directory.Exists(package)) throw new RunFailure($"package folder not found: {options.PackagePath}", CommandLine.UsageError);
        App.PackagePath = package;

        if (options.PersistentPath is { } persistent)
        {
            string full = Path.GetFullPath(persistent);
            try { Directory.CreateDirectory(full); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new RunFailure($"cannot make the persistent data folder {persistent}: {ex.Message}");
            }
            App.PersistentDataPath = full;
        }

        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;

        LoadSettings(package);

        string time = options.TimeStep is { } step ? $"time step {step.ToString(CultureInfo.InvariantCulture)} s" : "real time";
        Log.Info($"player: package {package}, screen {Screen.Width}x{Screen.Height}, {(options.Headless ? "headless" : "window")}, {time}");
    }

    /// <summary>
    /// Package settings with the command line's overrides: a served content address first, then
    /// --set, then --content-url, the later winning.
    /// </summary>
    private void LoadSettings(string package, string? servedAddress = null)
    {
        var overrides = new List<KeyValuePair<string, string>>();
        if (servedAddress is not null) overrides.Add(new(ContentSettings.RemoteUrlKey, servedAddress));
        overrides.AddRange(options.Settings);
        if (options.ContentUrl is { } url) overrides.Add(new(ContentSettings.RemoteUrlKey, url));
        try { App.LoadSettings(package, overrides); }
        catch (Exception ex) when (ex is InvalidDataException or SettingsException or IOException or UnauthorizedAccessException)
        {
            throw new RunFailure(ex.Message);
        }
    }

    /// <summary>--content: build the source, serve it, and boot a package that ships its shipped bundles.</summary>
    private void BuildAndServeContent()
    {
        if (options.ContentSource is not { } source) return;
        if (!Directory.Exists(source)) throw new RunFailure($"content source not found: {source}", CommandLine.UsageError);
        _devContent = DevContent.Start(source, App.PackagePath, App.PersistentDataPath, Console.Out);
        App.PackagePath = _devContent.PackagePath;
        LoadSettings(App.PackagePath, _devContent.RemoteAddress);
        Log.Info($"player: content {Path.GetFullPath(source)} served at {_devContent.RemoteAddress}");
    }

    /// <summary>The content system for this package, and the player's own component for its scenes.</summary>
    private static void ConnectContent()
    {
        ComponentTypes.Register(typeof(Diagnostics.DiagnosticsTour));
        if (!ContentSettings.HasRemoteAddress)
        {
            Log.Info($"player: the package settings have no \"{ContentSettings.RemoteUrlKey}\": content cannot be initialised");
            return;
        }
        ContentSystem.Configure(ContentSettings.FromApp());
    }

    /// <summary>--scripts: the folder's *.lua files are the script assets, and its "Main" starts at once.</summary>
    private static void RunScripts(string folder)
    {
        List<TextAsset> scripts;
        try { scripts = ScriptFolder.Load(folder); }
        catch (DirectoryNotFoundException ex) { throw new RunFailure(ex.Message, CommandLine.UsageError); }
        SceneFile.Parse("""{"name": "scripts", "objects": []}""", "scripts").BuildScene();
        Log.Info($"player: {scripts.Count} scripts from {Path.GetFullPath(folder)}");
        var manager = MonoSingleton<LuaManager>.GetInstance() ?? throw new RunFailure("no LuaManager could be made");
        // A failing entry module is the script's mistake: it is logged and the frames go on.
        try { manager.Run(scripts); }
        catch (LuaException ex) { Log.Exception(ex); }
    }

    private static string ScenePath(string package, string name) => Path.Combine(package, "scenes", name + ".scene.json");

    /// <summary>The package's boot scene, or the one --scene names.</summary>
    private static void LoadScene(string name)
    {
        string file = ScenePath(App.PackagePath, name);
        if (!File.Exists(file)) throw new RunFailure($"scene not found in the package: {name} ({file})", CommandLine.UsageError);
        var scene = SceneFile.Load(file).BuildScene();
        Log.Info(name == RunOptions.BootScene ? $"player: boot scene {scene.Name} loaded" : $"player: scene {scene.Name} loaded");
    }

    private int RunFrames(EngineRuntime runtime)
    {
        using IRenderer renderer = options.Headless ? new NullRenderer() : OpenWindow(options.ScreenWidth, options.ScreenHeight);
        IFrameClock clock = options.TimeStep is { } step ? new SimulatedClock(step) : new RealTimeClock();
        var loop = new FrameLoop(renderer, clock)
        {
            Seconds = options.Seconds,
            Until = _until,
            ScreenshotPath = options.ScreenshotPath,
        };

        // Ctrl+C and a termination signal end the run as a quit does: quit moment, log flushed.
        void OnCancel(object? _, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            loop.Interrupt();
        }
        Console.CancelKeyPress += OnCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            loop.Interrupt();
        });
        try
        {
            loop.Run(runtime);
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }

        runtime.Shutdown();
        Log.Info($"player: quit after {loop.Frames} frames, {loop.Elapsed.ToString("F2", CultureInfo.InvariantCulture)} s");
        return runtime.ExitCode;
    }

    // Kept apart so that a headless run never touches the window's native code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IRenderer OpenWindow(int width, int height) => WindowRenderer.Open(width, height, "Brandolix");

    /// <summary>One line on stderr; the log file, if any, gets the entry too (with the full text of an exception).</summary>
    private void Report(string message, Exception? ex)
    {
        stderr.WriteLine(OneLine(message));
        _logFile?.Write(new LogEntry(Time.NowPrecise, LogLevel.Error, ex?.ToString() ?? message, null, ex?.GetType().FullName));
    }

    private static string OneLine(string text) => string.Join(" ", text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
