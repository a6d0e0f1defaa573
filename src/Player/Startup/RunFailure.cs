namespace Brandolix.Player.Startup;

/// <summary>A reason the run cannot go on that the user can act on: one line, no stack dump.</summary>
public sealed class RunFailure(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
