using System.Runtime.CompilerServices;

namespace Brandolix.Services;

/// <summary>
/// The machine's own cameras. On Linux the list is read from the video devices the kernel names
/// (/sys/class/video4linux; a desktop webcam counts as front-facing); elsewhere it is empty.
/// A device is captured through the capture library, loaded only when a device is opened, so a
/// machine without a camera or without the library's native parts lists nothing or fails that one open.
/// </summary>
internal sealed class SystemCamera : ICameraBackend
{
    private const string VideoClass = "/sys/class/video4linux";

    public string Name => "system";

    public IReadOnlyList<CameraDevice> Devices() => Found().Select(f => f.Device).ToList();

    public ICameraFeed Open(CameraDevice device, int width, int height, int fps)
    {
        var found = Found().FirstOrDefault(f => f.Device == device);
        if (found.Device.Name is null) throw new CameraException("the camera is gone");
        try
        {
            return OpenWithLibrary(found.Index, width, height, fps);
        }
        catch (Exception ex) when (ex is DllNotFoundException or TypeInitializationException or BadImageFormatException or FileNotFoundException or EntryPointNotFoundException)
        {
            throw new CameraException($"no camera library ({ex.GetType().Name})");
        }
    }

    // Kept out of line so that the capture library is loaded only here.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ICameraFeed OpenWithLibrary(int index, int width, int height, int fps) => OpenCvFeed.Open(index, width, height, fps);

    private static List<(CameraDevice Device, int Index)> Found()
    {
        var list = new List<(CameraDevice, int)>();
        if (!OperatingSystem.IsLinux() || !Directory.Exists(VideoClass)) return list;
        try
        {
            foreach (string dir in Directory.GetDirectories(VideoClass, "video*").Order(StringComparer.Ordinal))
            {
                if (!int.TryParse(Path.GetFileName(dir)["video".Length..], out int index)) continue;
                // A camera has several nodes (pictures, metadata); the first of each carries index 0.
                string indexFile = Path.Combine(dir, "index");
                if (File.Exists(indexFile) && File.ReadAllText(indexFile).Trim() != "0") continue;
                string nameFile = Path.Combine(dir, "name");
                string name = File.Exists(nameFile) ? File.ReadAllText(nameFile).Trim() : "";
                if (name.Length == 0) name = "video" + index;
                if (list.Any(d => d.Item1.Name == name)) name += $" ({index})";
                list.Add((new CameraDevice(name, true), index));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return list;
    }
}
