using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>
/// The settings of the Java stand-ins: what the activity read gives, which plugin methods throw,
/// and how the storage permission answers.
/// </summary>
public static class AndroidSettings
{
    public const string ActivityKey = "android_current_activity";
    public const string ThrowKey = "android_plugin_throw";
    public const string StorageKey = "android_storage_permission";

    public static readonly PackageSetting<string> Activity = PackageSettings.Choice(ActivityKey,
        "what the player class's field \"currentActivity\" gives (error: the read throws)", "activity", "null", "error");

    public static readonly PackageSetting<string> Throw = PackageSettings.Text(ThrowKey, "",
        "plugin methods that throw a Java exception, by name, comma-separated (such as getDeviceID,OpenAppSetting)");

    public static readonly PackageSetting<string> Storage = PackageSettings.Choice(StorageKey,
        "what the plugin's storage permission test answers", "granted", "denied");

    /// <summary>Throws the Java exception the settings ask for, if they name this method.</summary>
    internal static void MaybeThrow(string method)
    {
        string names = Throw.Value;
        if (names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Contains(method, StringComparer.Ordinal))
            throw new JavaException("java.lang.RuntimeException", $"{method} failed (setting {ThrowKey})");
    }
}

/// <summary>The engine's player class: its static field "currentActivity" holds the running activity.</summary>
internal sealed class PlayerClass : JavaClass
{
    private static readonly JavaObject s_activity = new("android.app.Activity", "the player's activity");

    public PlayerClass()
        : base(JavaBridge.PlayerClassName)
    {
    }

    public override JavaObject? GetStaticObjectField(string name, string signature)
    {
        if (name != "currentActivity" || signature != "Landroid/app/Activity;") return base.GetStaticObjectField(name, signature);
        return AndroidSettings.Activity.Value switch
        {
            "null" => null,
            "error" => throw new JavaException("java.lang.IllegalStateException", $"no activity (setting {AndroidSettings.ActivityKey})"),
            _ => s_activity,
        };
    }
}

/// <summary>
/// The app's settings plugin on the desktop. The settings pages become the app's data folder,
/// opened in the desktop's file manager when the run has a window and the desktop has an opener;
/// otherwise the plugin logs what it would open. The action text is only logged: it never
/// reaches a command.
/// </summary>
internal sealed class AppSettingPlugin : JavaClass
{
    public const string ClassName = "com.zevo.brandolix.AppSetting";

    public AppSettingPlugin()
        : base(ClassName)
    {
        Static("OpenAppSetting", "(Landroid/app/Activity;)V", _ => Open("OpenAppSetting", "the app's settings", null));
        Static("OpenAppSetting", "(Landroid/app/Activity;Ljava/lang/String;)V", a => Open("OpenAppSetting", "the app's settings", (string?)a[1] ?? "null"));
        Static("OpenExternalStorageSetting", "(Landroid/app/Activity;)V", _ => Open("OpenExternalStorageSetting", "the storage settings", null));
        Static("HasExternalStoragePermission", "(Landroid/app/Activity;)Z", _ =>
        {
            AndroidSettings.MaybeThrow("HasExternalStoragePermission");
            return AndroidSettings.Storage.Value == "granted";
        });
    }

    private static object? Open(string method, string what, string? action)
    {
        AndroidSettings.MaybeThrow(method);
        string folder = App.PersistentDataPath;
        string shown = action is null ? what : $"{what} (action {action})";
        if (App.HasWindow && DesktopOpener.Open(folder))
            Log.Info($"AppSetting: {shown}: opened the app's data folder {folder}");
        else
            Log.Info($"AppSetting: {shown}: would open the app's data folder {folder}");
        return null;
    }
}

/// <summary>The app's device-id plugin on the desktop: a stable id from the input and the device's own id; no input gives null.</summary>
internal sealed class DeviceIdUtilsPlugin : JavaClass
{
    public const string ClassName = "com.zevo.brandolix.DeviceIdUtils";

    public DeviceIdUtilsPlugin()
        : base(ClassName)
    {
        Static("getDeviceID", "(Landroid/app/Activity;Ljava/lang/String;)Ljava/lang/String;", a =>
        {
            AndroidSettings.MaybeThrow("getDeviceID");
            return a[1] is string input ? Derive(input) : null;
        });
    }

    public static string Derive(string input)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(Device.Id + "\n" + input));
        return Convert.ToHexStringLower(hash, 0, 16);
    }
}

/// <summary>Opens a folder in the desktop's file manager, where the desktop has a way.</summary>
internal static class DesktopOpener
{
    public static bool Open(string folder)
    {
        string? opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : Find("xdg-open");
        if (opener is null || !Directory.Exists(folder)) return false;
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(folder);
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"AppSetting: cannot open {folder}: {ex.Message}");
            return false;
        }
    }

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
