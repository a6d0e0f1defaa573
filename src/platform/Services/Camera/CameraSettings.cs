/*
 * Declares the settings that choose the camera list and script the synthetic camera, along with
 * the parsers for their text forms. The parsers serve twice: as validators of a setting's text,
 * and again when the synthetic camera lists or opens a device. An opened synthetic feed copies its
 * values once, so a later change reaches only the next opening, whereas the stall limit is read
 * anew on each frame without a picture.
 */
using System.Globalization;
using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>The package settings of the camera: which cameras back the device list, and the synthetic camera's answers.</summary>
[OwnsSettings("camera.")]
public static class CameraSettings
{
    public static readonly PackageSetting<string> Source = PackageSettings.Choice("camera.source",
        "which cameras the device list holds: system, synthetic, or auto (system cameras where there are any, else synthetic)", "system", "synthetic", "auto");

    /// <summary>
    /// Empty text passes, as no entry means no nameless device, and gives an empty list; ":front"
    /// is refused because nothing stands before the colon.
    /// </summary>
    public static readonly PackageSetting<string> Devices = PackageSettings.Text("camera.devices", "Front camera:front", "the synthetic camera's devices",
        v => ParseDevices(v).Any(d => d.Name.Length == 0) ? $"has a device without a name: {v}" : null);

    public static readonly PackageSetting<string> Size = PackageSettings.Text("camera.synthetic.size", "",
        "size of the synthetic picture; empty: the size the texture asked for", SizeOrEmpty);

    /// <summary>
    /// Takes effect only together with a non-empty resizeTo; otherwise the picture keeps its first
    /// size.
    /// </summary>
    public static readonly PackageSetting<double> ResizeAfterSeconds = PackageSettings.Number("camera.synthetic.resizeAfterSeconds", 0,
        "seconds of play after which the synthetic picture takes the size camera.synthetic.resizeTo; 0 never", min: 0);

    public static readonly PackageSetting<string> ResizeTo = PackageSettings.Text("camera.synthetic.resizeTo", "",
        "the synthetic picture's size after the resize", SizeOrEmpty);

    public static readonly PackageSetting<int> Rotation = PackageSettings.Integer("camera.synthetic.rotation", 0, 0, 359,
        "rotation angle in degrees the synthetic camera reports");

    public static readonly PackageSetting<bool> Mirrored = PackageSettings.Flag("camera.synthetic.mirrored", false,
        "whether the synthetic camera reports its picture vertically mirrored");

    public static readonly PackageSetting<bool> OpenFails = PackageSettings.Flag("camera.synthetic.openFails", false,
        "whether opening a synthetic device fails");

    public static readonly PackageSetting<double> FramesForSeconds = PackageSettings.Number("camera.synthetic.framesForSeconds", 0,
        "seconds of play after which the synthetic camera stops delivering frames; 0 never", min: 0);

    /// <summary>
    /// Zero is excluded because every frame without a new picture would then count as a stall.
    /// </summary>
    public static readonly PackageSetting<double> StallSeconds = PackageSettings.Number("camera.stallSeconds", 2,
        "seconds without a new frame after which a playing camera is logged as stalled", min: 0, max: 3600, minExclusive: true);

    /// <summary>Devices written as "Name:front,Name:back,Name" (no facing: back).</summary>
    public static List<CameraDevice> ParseDevices(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(d => d.LastIndexOf(':') is int i and >= 0
                ? new CameraDevice(d[..i].Trim(), d[(i + 1)..].Trim() == "front")
                : new CameraDevice(d, false))
            .ToList();

    /// <summary>
    /// NumberStyles.None refuses signs and spaces, so "640x480" gives (640, 480) while "640 x 480",
    /// "-1x480" and "640x480x2" give null. At the upper bound, 8192 * 8192 * 4 = 268435456 bytes
    /// still fits an int.
    /// </summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is > 0 and <= 8192
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h is > 0 and <= 8192
            ? (w, h) : null;
    }

    /// <summary>
    /// Null means accepted; a returned text is the complaint.
    /// </summary>
    private static string? SizeOrEmpty(string v) => v.Length == 0 || ParseSize(v) is not null ? null : $"must be WIDTHxHEIGHT: {v}";
}
