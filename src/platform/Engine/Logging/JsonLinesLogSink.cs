using System.Buffers;
using System.Text.Json;

namespace Brandolix.Engine;

/// <summary>
/// Writes one JSON object per entry: time, level, text, context, exception. Entries go through one
/// reused writer into a file buffer that is written out at each flush (every frame), at every error
/// entry and at exit, so a crash loses at most the current frame's non-error entries.
/// </summary>
public sealed class JsonLinesLogSink : ILogSink, IDisposable
{
    private readonly FileStream _file;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;
    private readonly object _gate = new();
    private bool _disposed;

    public JsonLinesLogSink(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 64 * 1024);
        _json = new Utf8JsonWriter(_line);
    }

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _line.ResetWrittenCount();
            _json.Reset(_line);
            _json.WriteStartObject();
            _json.WriteNumber("time", Math.Round(entry.Time, 4));
            _json.WriteString("level", entry.LevelName);
            _json.WriteString("text", entry.Text);
            if (entry.Context is null) _json.WriteNull("context"); else _json.WriteString("context", entry.Context);
            if (entry.ExceptionType is null) _json.WriteNull("exception"); else _json.WriteString("exception", entry.ExceptionType);
            _json.WriteEndObject();
            _json.Flush(); // into the line buffer; the file's own buffer takes the line
            _file.Write(_line.WrittenSpan);
            _file.WriteByte((byte)'\n');
            if (entry.Level == LogLevel.Error) _file.Flush();
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (!_disposed) _file.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _json.Dispose();
            _file.Dispose();
        }
    }
}
