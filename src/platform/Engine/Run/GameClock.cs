namespace Brandolix.Engine;

/// <summary>The run's game time, advanced by the frame loop; <see cref="Time"/> reads it.</summary>
internal sealed class GameClock
{
    public double Time;
    public double FrameTime;
    public double Unscaled;
    public float Delta;
    public float Scale = 1f;
    public int FrameCount;
}
