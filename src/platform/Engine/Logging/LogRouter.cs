namespace Brandolix.Engine;

/// <summary>The run's log sinks; entries may come from any thread.</summary>
internal sealed class LogRouter
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [new ConsoleLogSink()];

    public void Add(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void Remove(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public void Set(ILogSink[] sinks)
    {
        lock (_gate) _sinks = sinks;
    }

    public void Flush()
    {
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Flush(); }
            catch { /* as for writes */ }
        }
    }

    public void Write(LogEntry entry)
    {
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must not take the caller down */ }
        }
    }
}
