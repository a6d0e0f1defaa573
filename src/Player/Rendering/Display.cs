using System.Runtime.InteropServices;

namespace Brandolix.Player.Rendering;

/// <summary>
/// Whether a window can be opened: raylib ends the process natively when it finds no display,
/// so the player asks first.
/// </summary>
public static class Display
{
    /// <summary>None when a window can be opened; otherwise the one-line reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x)) return CanOpenX11() ? null : $"cannot open display {x}: use --headless";
        // The window library speaks X11 only; a Wayland desktop serves it through XWayland, which sets DISPLAY.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no X display found (the window needs X11 or XWayland): use --headless";
        return "no display found: use --headless";
    }

    /// <summary>Connects to the X server named by DISPLAY and lets go at once.</summary>
    private static unsafe bool CanOpenX11()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out nint close))
                return false;
            nint display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
