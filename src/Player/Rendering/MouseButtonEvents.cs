using System.Numerics;
using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Rl = Raylib_cs;

namespace Brandolix.Player.Rendering;

/// <summary>
/// Every press and release of the left mouse button, in order, with the pointer's place at that
/// moment. raylib keeps only one button state a frame, so a press and release that both arrive
/// between two frames (a quick click, a tap on a touchpad) never show in it. The window library
/// under raylib (GLFW, linked into raylib's native library) calls a mouse-button callback for each
/// event; the native library does not export GLFW's functions, so they are found by name in its
/// symbol table (ELF, Linux). The callback set here records the event and hands it on to raylib's
/// own, so raylib's state stays as it was. Where the functions cannot be found (another system, a
/// stripped library), <see cref="Install"/> returns false and the caller falls back to the per-frame state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0, Press = 1;

    // raylib has one window per process, and GLFW calls back into a static function: so one queue.
    private static readonly List<(bool Down, Vector2 At)> s_events = [];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    private static bool s_installed;

    /// <summary>Hooks the callback into the window just opened; false where that is not possible here.</summary>
    public static bool Install()
    {
        if (s_installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux() || Find() is not var (getCurrentContext, setCallback)) return false;
            var window = ((delegate* unmanaged[Cdecl]<IntPtr>)getCurrentContext)();
            if (window == IntPtr.Zero) return false;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setCallback;
            s_previous = set(window, &OnButton);
            s_installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static void TakeInto(List<(bool Down, Vector2 At)> into)
    {
        into.AddRange(s_events);
        s_events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Nothing may escape into native code.
        try
        {
            if (s_previous != null) s_previous(window, button, action, mods);
            // raylib's cursor callback has already run for the moves before this event.
            if (button == LeftButton) s_events.Add((action == Press, Rl.Raylib.GetMousePosition()));
        }
        catch (Exception) { }
    }

    /// <summary>The addresses of glfwGetCurrentContext and glfwSetMouseButtonCallback in the loaded raylib, or none.</summary>
    private static (IntPtr GetCurrentContext, IntPtr SetCallback)? Find()
    {
        const string anchor = "InitWindow";
        var library = NativeLibrary.Load("raylib", typeof(Rl.Raylib).Assembly, null);
        var anchorAddress = NativeLibrary.GetExport(library, anchor);
        if (dladdr(anchorAddress, out var info) == 0 || info.FileName == IntPtr.Zero) return null;
        string? path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !ELFReader.TryLoad(path, out IELF elf)) return null;
        using (elf)
        {
            var symbols = elf.GetSections<ISymbolTable>()
                .SelectMany(t => t.Entries)
                .OfType<SymbolEntry<ulong>>()
                .Where(s => s.Type == SymbolType.Function && s.Name is anchor or "glfwGetCurrentContext" or "glfwSetMouseButtonCallback")
                .GroupBy(s => s.Name)
                .ToDictionary(g => g.Key, g => g.First().Value);
            // The file must be the one loaded: its entry point of raylib lands where the loader put it.
            if (!symbols.TryGetValue(anchor, out ulong anchorValue) || (ulong)info.BaseAddress + anchorValue != (ulong)anchorAddress) return null;
            if (!symbols.TryGetValue("glfwGetCurrentContext", out ulong get) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong set)) return null;
            return ((IntPtr)((ulong)info.BaseAddress + get), (IntPtr)((ulong)info.BaseAddress + set));
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
