using System.Numerics;
using Brandolix.Engine;
using Rl = Raylib_cs;

namespace Brandolix.Player.Rendering;

/// <summary>The desktop window: draws the scenes through raylib and feeds mouse and focus to the engine.</summary>
internal sealed class WindowRenderer : IRenderer
{
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly SceneDrawer _drawer;
    private Vector2 _mouse = new(float.NaN);
    private readonly List<(bool Down, Vector2 At)> _buttons = [];
    private readonly bool _buttonEvents;
    private bool _focused = true;
    private bool _closed;

    private WindowRenderer(bool buttonEvents)
    {
        _drawer = new SceneDrawer(_textures, _fonts);
        _buttonEvents = buttonEvents;
    }

    public bool CloseRequested { get; private set; }

    /// <summary>Opens the window; call only where <see cref="Display.Problem"/> finds none.</summary>
    public static WindowRenderer Open(int width, int height, string title)
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.InitWindow(width, height, title);
        if (!Rl.Raylib.IsWindowReady())
            throw new WindowException("cannot open the window: the display refused it");
        // Escape is a game's key (the back button on a phone), not a way to close the window.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        // A player is there: permission requests wait for the dialog, settings pages may open.
        App.HasWindow = true;
        return new WindowRenderer(MouseButtonEvents.Install());
    }

    public void PollInput(EngineRuntime runtime)
    {
        // raylib gathers the events in EndDrawing; here they are handed on.
        CloseRequested = Rl.Raylib.WindowShouldClose();
        var pointer = runtime.Pointer;
        var p = Rl.Raylib.GetMousePosition();
        _buttons.Clear();
        if (_buttonEvents) MouseButtonEvents.TakeInto(_buttons);
        else
        {
            if (Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left)) _buttons.Add((true, p));
            if (Rl.Raylib.IsMouseButtonReleased(Rl.MouseButton.Left)) _buttons.Add((false, p));
        }
        // Each press and release in order, at its own place; while the permission dialog is up it
        // takes the presses and the moves (a release still reaches the game, to end a press it saw).
        foreach (var (down, at) in _buttons)
        {
            MoveTo(pointer, at);
            if (!down) pointer.Up(at);
            else if (!PermissionDialog.HandlePress(at)) pointer.Down(at);
        }
        MoveTo(pointer, p);

        bool focused = Rl.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            runtime.SetFocus(focused);
        }
    }

    private void MoveTo(PointerRouter pointer, Vector2 p)
    {
        if (p == _mouse) return;
        if (!float.IsNaN(_mouse.X) && !PermissionDialog.IsUp) pointer.Move(p);
        _mouse = p;
    }

    public void Draw(EngineRuntime runtime, string? screenshotPath)
    {
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        _drawer.Draw(runtime.LoadedScenes);
        PermissionDialog.Draw();
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        Rl.Raylib.EndDrawing();
    }

    /// <summary>Saves what has been drawn so far; the batch is flushed first, or the last shapes would be missing.</summary>
    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        try
        {
            if (!Rl.Raylib.ExportImage(image, full)) throw new WindowException($"cannot write the screenshot {path}");
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _textures.Dispose();
        _fonts.Dispose();
        Rl.Raylib.CloseWindow();
    }
}

/// <summary>The window failed in a way the user should hear about in one line.</summary>
public sealed class WindowException(string message) : Exception(message);
