using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>Which tangents of a key carry their own weight; unweighted tangents weigh one third.</summary>
[LuaVisible]
public enum WeightedMode
{
    None = 0,
    In = 1,
    Out = 2,
    Both = 3,
}

/// <summary>One key of an animation curve: a value at a time, with the slopes on either side.</summary>
[LuaVisible]
public struct Keyframe
{
    public Keyframe(float time, float value)
        : this(time, value, 0, 0)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
        : this(time, value, inTangent, outTangent)
    {
        InWeight = inWeight;
        OutWeight = outWeight;
    }

    [LuaName("time")]
    public float Time;

    [LuaName("value")]
    public float Value;

    [LuaName("inTangent")]
    public float InTangent;

    [LuaName("outTangent")]
    public float OutTangent;

    [LuaName("inWeight")]
    public float InWeight;

    [LuaName("outWeight")]
    public float OutWeight;

    [LuaName("weightedMode")]
    public WeightedMode WeightedMode;
}

/// <summary>
/// A curve through keys sorted by time. Between two keys it is the cubic Hermite segment of their
/// values and tangents (a weighted tangent makes it the cubic Bezier segment with that handle
/// length); before the first key and after the last it holds their values. An infinite tangent
/// makes the segment a step.
/// </summary>
[LuaVisible]
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys ?? []) AddKey(k);
    }

    /// <summary>A copy of the keys, in time order.</summary>
    [LuaName("keys")]
    public Keyframe[] Keys => [.. _keys];

    [LuaName("length")]
    public int Length => _keys.Count;

    /// <summary>Adds a key in time order; returns its index, or -1 when a key already sits at that time.</summary>
    [LuaName("AddKey")]
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException("a key's time must be a finite number");
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) return -1;
        _keys.Insert(i, key);
        return i;
    }

    [LuaName("AddKey")]
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    [LuaName("Evaluate")]
    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (float.IsNaN(time)) return float.NaN;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        int i = 1;
        while (_keys[i].Time <= time) i++;
        return Segment(_keys[i - 1], _keys[i], time);
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        float m0 = a.OutTangent, m1 = b.InTangent;
        if (!float.IsFinite(m0) || !float.IsFinite(m1)) return a.Value;
        bool weighted = (a.WeightedMode & WeightedMode.Out) != 0 || (b.WeightedMode & WeightedMode.In) != 0;
        if (!weighted)
        {
            double s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
            return (float)((2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * m0
                + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * m1);
        }
        double w0 = (a.WeightedMode & WeightedMode.Out) != 0 ? Math.Clamp(a.OutWeight, 0, 1) : 1.0 / 3;
        double w1 = (b.WeightedMode & WeightedMode.In) != 0 ? Math.Clamp(b.InWeight, 0, 1) : 1.0 / 3;
        // The time of the Bezier is monotonic for handles within the segment: find its parameter by halving.
        double x = (time - a.Time) / dt, lo = 0, hi = 1, u = x;
        for (int n = 0; n < 48; n++)
        {
            u = (lo + hi) / 2;
            if (Bezier(0, w0, 1 - w1, 1, u) < x) lo = u;
            else hi = u;
        }
        return (float)Bezier(a.Value, a.Value + m0 * w0 * dt, b.Value - m1 * w1 * dt, b.Value, u);
    }

    private static double Bezier(double p0, double p1, double p2, double p3, double u)
    {
        double v = 1 - u;
        return v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
    }
}
