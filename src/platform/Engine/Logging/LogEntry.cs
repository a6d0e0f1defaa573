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
}

/// <summary>Receives every entry of the engine log.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);

    /// <summary>Writes out what the sink holds back: at the end of each frame, after an error entry, and at exit.</summary>
    void Flush() { }
}
