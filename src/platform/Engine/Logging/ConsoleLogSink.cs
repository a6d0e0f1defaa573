namespace Brandolix.Engine;

/// <summary>Writes entries to the console as plain lines.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogEntry entry)
    {
        string prefix = entry.Level switch
        {
            LogLevel.Info => "[info]",
            LogLevel.Warning => "[warning]",
            _ => "[error]",
        };
        string context = entry.Context is null ? "" : $" ({entry.Context})";
        lock (_gate)
        {
            var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine($"{entry.Time,8:F2} {prefix}{context} {entry.Text}");
        }
    }
}
