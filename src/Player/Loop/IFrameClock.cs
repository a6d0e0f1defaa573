using System.Diagnostics;

namespace Brandolix.Player.Loop;

/// <summary>Decides how much time each frame covers, and waits if the frame rate asks for it.</summary>
public interface IFrameClock
{
    /// <summary>Waits until the next frame is due and returns the seconds it covers.</summary>
    double NextFrame();
}

/// <summary>Simulated time: every frame covers exactly the step, and nothing waits.</summary>
public sealed class SimulatedClock(double step) : IFrameClock
{
    public double NextFrame() => step;
}

/// <summary>Real time paced at a frame rate. A stall counts as a quarter second at most, so a pause does not flood the fixed steps.</summary>
public sealed class RealTimeClock(int framesPerSecond = 60) : IFrameClock
{
    private const double MaxFrame = 0.25;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly double _period = 1.0 / framesPerSecond;
    private double _last;
    private double _due = 1.0 / framesPerSecond;

    public double NextFrame()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double wait = _due - now;
        // Sleep for the bulk of the wait and spin the last millisecond: Sleep alone overshoots.
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while ((now = _watch.Elapsed.TotalSeconds) < _due) Thread.SpinWait(50);
        _due = now - _due > _period ? now + _period : _due + _period;
        double dt = Math.Min(now - _last, MaxFrame);
        _last = now;
        return dt;
    }
}
