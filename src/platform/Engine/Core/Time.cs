using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>Game time: scaled seconds since the runtime started, advanced once per frame.</summary>
[LuaVisible(Constructible = false)]
public static class Time
{
    /// <summary>Seconds between two fixed steps.</summary>
    public const float FixedStep = 0.02f;

    internal static double s_time;
    internal static double s_frameTime;
    internal static double s_unscaled;
    internal static float s_delta;
    internal static float s_scale = 1f;
    internal static int s_frameCount;

    /// <summary>Game time in seconds. During fixed steps it reads the fixed step's own time.</summary>
    [LuaName("time")]
    public static float Now => (float)s_time;

    /// <summary>Game time with double precision, for timers that must not drift.</summary>
    [LuaHidden]
    public static double NowPrecise => s_time;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed steps).</summary>
    [LuaName("deltaTime")]
    public static float Delta => s_delta;

    /// <summary>Multiplies the passage of game time; 0 stops it.</summary>
    [LuaName("timeScale")]
    public static float Scale
    {
        get => s_scale;
        set => s_scale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more") : value;
    }

    [LuaName("fixedDeltaTime")]
    public static float FixedDelta => FixedStep;

    [LuaName("frameCount")]
    public static int FrameCount => s_frameCount;

    /// <summary>Unscaled seconds since the runtime started (real or simulated).</summary>
    [LuaName("unscaledTime")]
    public static float Unscaled => (float)s_unscaled;

    internal static void Reset()
    {
        s_time = s_frameTime = s_unscaled = 0;
        s_delta = 0;
        s_scale = 1f;
        s_frameCount = 0;
    }
}
