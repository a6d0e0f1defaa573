/*
 * Collects log entries in a list that doubles as its own lock, as writes may come from any thread.
 */
namespace Brandolix.Engine;

/// <summary>Keeps entries in memory, for tests and for on-screen diagnostics.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        // A copy, so callers can enumerate it unlocked while later writes or a clear change the
        // list.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Texts => Entries.Select(e => e.Text);

    public void Write(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
