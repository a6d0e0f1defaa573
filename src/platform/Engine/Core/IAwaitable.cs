namespace Brandolix.Engine;

/// <summary>Anything a step routine can wait on: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>A step-routine wait of a span of game time.</summary>
[Brandolix.Engine.Scripting.LuaVisible]
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
