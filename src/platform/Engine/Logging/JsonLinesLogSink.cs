using System.Text.Json;

namespace Brandolix.Engine;

/// <summary>Writes one JSON object per entry: time, level, text, context, exception.</summary>
public sealed class JsonLinesLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public JsonLinesLogSink(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogEntry entry)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("time", Math.Round(entry.Time, 4));
            json.WriteString("level", entry.LevelName);
            json.WriteString("text", entry.Text);
            if (entry.Context is null) json.WriteNull("context"); else json.WriteString("context", entry.Context);
            if (entry.ExceptionType is null) json.WriteNull("exception"); else json.WriteString("exception", entry.ExceptionType);
            json.WriteEndObject();
        }
        string line = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        lock (_gate) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
