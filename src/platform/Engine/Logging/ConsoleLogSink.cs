namespace Brandolix.Engine;

/// <summary>
/// Writes entries to the console as plain lines: information to standard output, warnings and
/// errors to standard error. An exception entry shows its summary (the message, and a script's
/// traceback) without the .NET stack, which the log file keeps. Lines are held in buffers written out at each flush (every frame),
/// at every error entry and at exit.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object s_gate = new();
    private static readonly StreamWriter s_out = Open(Console.OpenStandardOutput());
    private static readonly StreamWriter s_error = Open(Console.OpenStandardError());

    static ConsoleLogSink()
    {
        // Whatever is still held goes out when the process ends, whichever run was current.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { lock (s_gate) FlushBoth(); };
    }

    private static StreamWriter Open(Stream stream) => new(stream, new System.Text.UTF8Encoding(false), 16 * 1024) { AutoFlush = false };

    public void Write(LogEntry entry)
    {
        string prefix = entry.Level switch
        {
            LogLevel.Info => "[info]",
            LogLevel.Warning => "[warning]",
            _ => "[error]",
        };
        string context = entry.Context is null ? "" : $" ({entry.Context})";
        lock (s_gate)
        {
            var writer = entry.Level == LogLevel.Info ? s_out : s_error;
            writer.Write($"{entry.Time,8:F2} {prefix}{context} {entry.Summary ?? entry.Text}\n");
            if (entry.Level == LogLevel.Error) FlushBoth();
        }
    }

    public void Flush()
    {
        lock (s_gate) FlushBoth();
    }

    private static void FlushBoth()
    {
        try
        {
            s_out.Flush();
            s_error.Flush();
        }
        catch (IOException) { /* a closed console must not take the caller down */ }
    }
}
