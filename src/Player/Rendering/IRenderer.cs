using Brandolix.Engine;

namespace Brandolix.Player.Rendering;

/// <summary>Where frames go: the desktop window, or nowhere when headless.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Whether the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Hands this frame's mouse and focus changes to the engine.</summary>
    void PollInput(EngineRuntime runtime);

    /// <summary>Draws every loaded scene; with a path, also saves the frame there as PNG.</summary>
    void Draw(EngineRuntime runtime, string? screenshotPath);
}

/// <summary>Headless: no window, no input, nothing drawn.</summary>
public sealed class NullRenderer : IRenderer
{
    public bool CloseRequested => false;

    public void PollInput(EngineRuntime runtime) { }

    public void Draw(EngineRuntime runtime, string? screenshotPath) { }

    public void Dispose() { }
}
