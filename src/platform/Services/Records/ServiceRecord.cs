using System.Text.Json;
using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>
/// Where the desktop stand-ins put what they receive: one JSON object per line in a file of
/// the persistent data folder's "services" folder, beside a line in the engine log. Every player on
/// that folder appends to the same files, each record a whole line.
/// </summary>
public static class ServiceRecord
{
    private static readonly object s_gate = new();

    public static string Folder => Path.Combine(App.PersistentDataPath, "services");

    /// <summary>Appends one record; a file that cannot be written costs the record, never the caller.</summary>
    public static void Write(string file, string kind, IReadOnlyDictionary<string, object?> fields)
    {
        var record = new Dictionary<string, object?> { ["time"] = Math.Round(Time.NowPrecise, 4), ["kind"] = kind };
        foreach (var (k, v) in fields) record[k] = v;
        string line = JsonSerializer.Serialize(record);
        lock (s_gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                if (AtomicFile.AppendLine(Path.Combine(Folder, file), line))
                    Log.Warning($"service record {file}: its last line had been cut off; this record starts on a new line");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"service record {file} not written: {ex.Message}");
            }
        }
    }

    /// <summary>Reads back the records of one file (tests and diagnostics).</summary>
    public static List<JsonElement> Read(string file)
    {
        string path = Path.Combine(Folder, file);
        if (!File.Exists(path)) return [];
        return AtomicFile.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }
}
