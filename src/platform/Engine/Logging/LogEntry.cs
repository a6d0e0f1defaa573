namespace Brandolix.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One entry of the engine log. An exception entry is at error level and names its type.</summary>
public sealed record LogEntry(double Time, LogLevel Level, string Text, string? Context, string? ExceptionType)
{
    public string LevelName => Level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>
    /// What the console shows of an exception entry in place of <see cref="Text"/>: the type's short
    /// name and the message (for a script error, the script's location and text), then the script's
    /// traceback when it has one; the stack of .NET frames stays in the full text.
    /// </summary>
    public string? Summary { get; init; }
}

/// <summary>An error raised by a script: its own traceback, when one was taken.</summary>
public interface IScriptError
{
    string? ScriptTraceback { get; }
}

/// <summary>Receives every entry of the engine log.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);

    /// <summary>Writes out what the sink holds back: at the end of each frame, after an error entry, and at exit.</summary>
    void Flush() { }
}
