using System.Text.Json;
using System.Text.Json.Nodes;
using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>Facts about the running app: its package, data folders, version, platform, settings.</summary>
[LuaVisible(Constructible = false)]
public static class App
{
    private static AppFacts Facts => RunContext.Current.App;

    internal static readonly PackageSetting<string> VersionSetting = PackageSettings.Text("version", "1.0.0", "the app version");

    /// <summary>The package data folder: the read-only app package next to the executable.</summary>
    [LuaName("dataPath")]
    public static string PackagePath
    {
        get => Facts.PackagePath;
        set => Facts.PackagePath = value;
    }

    /// <summary>The persistent data folder: bundle cache, device id, service records.</summary>
    [LuaName("persistentDataPath")]
    public static string PersistentDataPath
    {
        get => Facts.PersistentDataPath;
        set => Facts.PersistentDataPath = value;
    }

    [LuaName("version")]
    public static string Version
    {
        get => Facts.Version;
        set => Facts.Version = value;
    }

    /// <summary>The running platform's id; this desktop player reports Linux player (13).</summary>
    [LuaName("platform")]
    public static int Platform
    {
        get => Facts.Platform;
        set => Facts.Platform = value;
    }

    /// <summary>True while the run has a window (a player who can answer a dialog); false headless.</summary>
    [LuaHidden]
    public static bool HasWindow
    {
        get => Facts.HasWindow;
        set => Facts.HasWindow = value;
    }

    /// <summary>Package settings (settings.json merged with --set overrides).</summary>
    [LuaHidden]
    public static JsonObject Settings => Facts.Settings;

    /// <summary>
    /// Reads the package's settings.json (missing is empty) and applies overrides, each value checked
    /// against the settings model (<see cref="PackageSettings"/>); a refused one is a <see cref="SettingsException"/>.
    /// </summary>
    [LuaHidden]
    public static void LoadSettings(string packagePath, IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        string file = Path.Combine(packagePath, "settings.json");
        JsonObject settings = [];
        if (File.Exists(file))
        {
            byte[] text = File.ReadAllBytes(file);
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
            try { JsonFile.Check(text, file, options); }
            catch (JsonFileException ex) { throw new InvalidDataException(ex.Message, ex); }
            settings = JsonNode.Parse(text, documentOptions: options) as JsonObject
                ?? throw new InvalidDataException($"{file}: settings must be a JSON object");
        }
        foreach (var (key, value) in settings)
            PackageSettings.CheckValue(file, key, value);
        foreach (var (key, value) in overrides ?? [])
            settings[key] = PackageSettings.ParseOverride("command line", key, value);
        Facts.Settings = settings;
        if (settings.ContainsKey(VersionSetting.Key)) Version = VersionSetting.Value;
    }

    /// <summary>
    /// The scripts' read of a setting, the game's own keys included: its text, or the fallback.
    /// The layers read their own settings through their <see cref="PackageSetting{T}"/>.
    /// </summary>
    [LuaName("GetSetting")]
    public static string? GetSetting(string key, string? fallback = null)
    {
        var node = Facts.Settings[key];
        if (node is null) return fallback;
        return node is JsonValue value && value.TryGetValue<string>(out var s) ? s : node.ToJsonString();
    }

    /// <summary>Ends the run after the current frame.</summary>
    [LuaName("Quit")]
    public static void Quit() => EngineRuntime.Current.RequestQuit();
}

/// <summary>The screen (window) size in pixels.</summary>
[LuaVisible(Constructible = false)]
public static class Screen
{
    [LuaName("width")]
    public static int Width
    {
        get => RunContext.Current.App.ScreenWidth;
        set => RunContext.Current.App.ScreenWidth = value;
    }

    [LuaName("height")]
    public static int Height
    {
        get => RunContext.Current.App.ScreenHeight;
        set => RunContext.Current.App.ScreenHeight = value;
    }
}

/// <summary>Device facts and actions.</summary>
[LuaVisible(Constructible = false)]
public static class Device
{
    private static AppFacts Facts => RunContext.Current.App;

    /// <summary>A stable id of this device, kept in the persistent data folder.</summary>
    [LuaName("id")]
    public static string Id
    {
        get
        {
            var facts = Facts;
            if (facts.DeviceId is { } known) return known;
            string file = Path.Combine(App.PersistentDataPath, "device-id");
            try
            {
                if (Stored(file) is { } stored) return facts.DeviceId = stored;
                // Made once: a player that starts at the same moment on the same folder takes the id
                // that got there first; an empty file holds no id and is replaced.
                string fresh = Guid.NewGuid().ToString("N");
                byte[] bytes = System.Text.Encoding.ASCII.GetBytes(fresh);
                if (AtomicFile.WriteNew(file, bytes)) return facts.DeviceId = fresh;
                if (Stored(file) is { } first) return facts.DeviceId = first;
                AtomicFile.Write(file, bytes);
                return facts.DeviceId = fresh;
            }
            catch (IOException) { return facts.DeviceId = Guid.NewGuid().ToString("N"); }
            catch (UnauthorizedAccessException) { return facts.DeviceId = Guid.NewGuid().ToString("N"); }
        }
    }

    private static string? Stored(string file) =>
        File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } id ? id : null;

    [LuaName("model")]
    public static string Model => $"{Environment.OSVersion.Platform} desktop";

    /// <summary>Counts vibrations; a desktop has no motor, so each one is only logged.</summary>
    [LuaName("vibrations")]
    public static int Vibrations => Facts.Vibrations;

    [LuaName("Vibrate")]
    public static void Vibrate()
    {
        Facts.Vibrations++;
        Log.Info("device: vibrate");
    }
}
