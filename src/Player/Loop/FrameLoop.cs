using Brandolix.Engine;
using Brandolix.Player.Rendering;

namespace Brandolix.Player.Loop;

/// <summary>
/// Runs frames until something asks to quit: the game (App.Quit), the window's close button,
/// --seconds of unscaled game time, a log entry matching --until, or an interrupt. Each frame
/// reads input, advances the engine by one step and draws; the last one may be saved as a screenshot.
/// </summary>
public sealed class FrameLoop(IRenderer renderer, IFrameClock clock)
{
    public double? Seconds { get; init; }

    public UntilWatcher? Until { get; init; }

    public string? ScreenshotPath { get; init; }

    private volatile bool _interrupted;

    public int Frames { get; private set; }

    /// <summary>Unscaled game seconds covered so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Ends the run after the current frame; safe from any thread (a signal handler).</summary>
    public void Interrupt() => _interrupted = true;

    public void Run(EngineRuntime runtime)
    {
        while (true)
        {
            renderer.PollInput(runtime);
            double dt = clock.NextFrame();
            runtime.Tick((float)dt);
            Frames++;
            Elapsed += dt;
            bool last = ShouldQuit(runtime);
            renderer.Draw(runtime, last ? ScreenshotPath : null);
            if (last) return;
        }
    }

    private bool ShouldQuit(EngineRuntime runtime) =>
        runtime.IsQuitRequested
        || renderer.CloseRequested
        || _interrupted
        || Until?.Seen == true
        // A little slack, so that 250 steps of 0.02 s make 5 seconds despite rounding.
        || (Seconds is { } s && Elapsed >= s - 1e-6);
}
