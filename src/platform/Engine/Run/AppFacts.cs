using System.Text.Json.Nodes;

namespace Brandolix.Engine;

/// <summary>The run's app and device facts, read through <see cref="App"/>, <see cref="Screen"/> and <see cref="Device"/>.</summary>
public sealed class AppFacts
{
    public string PackagePath { get; set; } = Path.Combine(AppContext.BaseDirectory, "package");

    public string PersistentDataPath { get; set; } = DefaultPersistentPath();

    public string Version { get; set; } = App.VersionSetting.Default;

    public int Platform { get; set; } = OperatingSystem.IsWindows() ? 2 : OperatingSystem.IsMacOS() ? 1 : 13;

    public JsonObject Settings { get; set; } = [];

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>Set by the window when it opens: a player is there to answer dialogs and see opened folders.</summary>
    public bool HasWindow { get; set; }

    /// <summary>The device id once read or made.</summary>
    internal string? DeviceId { get; set; }

    internal int Vibrations { get; set; }

    private static string DefaultPersistentPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "brandolix");
    }
}
