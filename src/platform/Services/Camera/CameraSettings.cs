using System.Globalization;
using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>The package settings of the camera: which cameras back the device list, and the synthetic camera's answers.</summary>
public static class CameraSettings
{
    public const string Source = "camera.source";
    public const string Devices = "camera.devices";
    public const string Size = "camera.synthetic.size";
    public const string ResizeAfterSeconds = "camera.synthetic.resizeAfterSeconds";
    public const string ResizeTo = "camera.synthetic.resizeTo";
    public const string Rotation = "camera.synthetic.rotation";
    public const string Mirrored = "camera.synthetic.mirrored";
    public const string OpenFails = "camera.synthetic.openFails";
    public const string FramesForSeconds = "camera.synthetic.framesForSeconds";
    public const string StallSeconds = "camera.stallSeconds";

    public static void DeclareKeys() => PackageSettings.Declare("camera.",
        new KnownSetting(Source, SettingKind.Text, "system", "which cameras the device list holds: system, synthetic, or auto (system cameras where there are any, else synthetic)")
        { Check = v => v is "system" or "synthetic" or "auto" ? null : $"must be system, synthetic or auto: {v}" },
        new KnownSetting(Devices, SettingKind.Text, "Front camera:front", "the synthetic camera's devices")
        { Check = v => ParseDevices(v).Any(d => d.Name.Length == 0) ? $"has a device without a name: {v}" : null },
        new KnownSetting(Size, SettingKind.Text, "", "size of the synthetic picture; empty: the size the texture asked for")
        { Check = v => v.Length == 0 || ParseSize(v) is not null ? null : $"must be WIDTHxHEIGHT: {v}" },
        new KnownSetting(ResizeAfterSeconds, SettingKind.Number, "0", "seconds of play after which the synthetic picture takes the size camera.synthetic.resizeTo; 0 never") { Min = 0 },
        new KnownSetting(ResizeTo, SettingKind.Text, "", "the synthetic picture's size after the resize")
        { Check = v => v.Length == 0 || ParseSize(v) is not null ? null : $"must be WIDTHxHEIGHT: {v}" },
        new KnownSetting(Rotation, SettingKind.Integer, "0", "rotation angle in degrees the synthetic camera reports") { Min = 0, Max = 359 },
        new KnownSetting(Mirrored, SettingKind.Text, "false", "whether the synthetic camera reports its picture vertically mirrored") { Check = Flag },
        new KnownSetting(OpenFails, SettingKind.Text, "false", "whether opening a synthetic device fails") { Check = Flag },
        new KnownSetting(FramesForSeconds, SettingKind.Number, "0", "seconds of play after which the synthetic camera stops delivering frames; 0 never") { Min = 0 },
        new KnownSetting(StallSeconds, SettingKind.Number, "2", "seconds without a new frame after which a playing camera is logged as stalled") { Min = 0, MinExclusive = true, Max = 3600 });

    /// <summary>Devices written as "Name:front,Name:back,Name" (no facing: back).</summary>
    public static List<CameraDevice> ParseDevices(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(d => d.LastIndexOf(':') is int i and >= 0
                ? new CameraDevice(d[..i].Trim(), d[(i + 1)..].Trim() == "front")
                : new CameraDevice(d, false))
            .ToList();

    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is > 0 and <= 8192
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h is > 0 and <= 8192
            ? (w, h) : null;
    }

    internal static bool IsOn(string key) => App.GetSetting(key, "false") == "true";

    internal static double Number(string key, double fallback) =>
        double.TryParse(App.GetSetting(key), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : fallback;

    private static string? Flag(string v) => v is "true" or "false" ? null : $"must be true or false: {v}";
}
