using System.Globalization;

namespace Brandolix.Player.Startup;

/// <summary>Everything <c>run</c> was asked to do, checked and parsed.</summary>
public sealed record RunOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The app package folder; by default the one next to the executable.</summary>
    public string PackagePath { get; init; } = DefaultPackagePath;

    public string? PersistentPath { get; init; }

    public bool Headless { get; init; }

    /// <summary>Simulated seconds per frame; none means real time paced at 60 frames per second.</summary>
    public double? TimeStep { get; init; }

    /// <summary>Quit after this many seconds of unscaled game time.</summary>
    public double? Seconds { get; init; }

    /// <summary>Quit once a log entry's text contains this.</summary>
    public string? Until { get; init; }

    public string? LogPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public int ScreenWidth { get; init; } = DefaultWidth;

    public int ScreenHeight { get; init; } = DefaultHeight;

    public CultureInfo? Culture { get; init; }

    /// <summary>Package setting overrides, in command-line order (a later one wins).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    /// <summary>Overrides the package's remote content address.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>A content source folder to build and serve before booting.</summary>
    public string? ContentSource { get; init; }

    /// <summary>A folder of Lua scripts to boot from instead of content.</summary>
    public string? ScriptsPath { get; init; }

    /// <summary>The package scene to start (scenes/NAME.scene.json).</summary>
    public string Scene { get; init; } = BootScene;

    public const string BootScene = "boot";

    public static string DefaultPackagePath => Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>The demo game's content source, copied next to the executable.</summary>
    public static string DemoContentPath => Path.Combine(AppContext.BaseDirectory, "demo");
}
