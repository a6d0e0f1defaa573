using Brandolix.Engine;

namespace Brandolix.Player.Loop;

/// <summary>A log sink that notices the first entry whose text contains the awaited text.</summary>
public sealed class UntilWatcher(string text) : ILogSink
{
    private volatile bool _seen;

    public bool Seen => _seen;

    public void Write(LogEntry entry)
    {
        if (!_seen && entry.Text.Contains(text, StringComparison.Ordinal)) _seen = true;
    }
}
