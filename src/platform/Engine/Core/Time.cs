using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>Game time: scaled seconds since the run started, advanced once per frame.</summary>
[LuaVisible(Constructible = false)]
public static class Time
{
    /// <summary>Seconds between two fixed steps.</summary>
    public const float FixedStep = 0.02f;

    private static GameClock Clock => RunContext.Current.Clock;

    /// <summary>Game time in seconds. During fixed steps it reads the fixed step's own time.</summary>
    [LuaName("time")]
    public static float Now => (float)Clock.Time;

    /// <summary>Game time with double precision, for timers that must not drift.</summary>
    [LuaHidden]
    public static double NowPrecise => Clock.Time;

    /// <summary>Game time at the start of the current frame, also inside fixed steps.</summary>
    internal static double FrameTime => Clock.FrameTime;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed steps).</summary>
    [LuaName("deltaTime")]
    public static float Delta => Clock.Delta;

    /// <summary>Multiplies the passage of game time; 0 stops it.</summary>
    [LuaName("timeScale")]
    public static float Scale
    {
        get => Clock.Scale;
        set => Clock.Scale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more") : value;
    }

    [LuaName("fixedDeltaTime")]
    public static float FixedDelta => FixedStep;

    [LuaName("frameCount")]
    public static int FrameCount => Clock.FrameCount;

    /// <summary>Unscaled seconds since the run started (real or simulated).</summary>
    [LuaName("unscaledTime")]
    public static float Unscaled => (float)Clock.Unscaled;
}
