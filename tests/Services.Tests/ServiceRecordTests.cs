/*
 * Checks that appending to a JSON-lines record whose last line was cut off neither damages the old
 * content nor glues the new record to it. The app's persistent path points to a temp folder owned
 * by the test, which is deleted after the base class has cleaned up.
 */
using Brandolix.Engine;
using Brandolix.Services;

namespace Brandolix.Tests.Services;

/// <summary>The stand-ins' JSON-lines records: each one a whole line, whatever the file held before.</summary>
public sealed class ServiceRecordTests : RunTest
{
    private readonly TempFolder _persistent = new();

    public ServiceRecordTests() => App.PersistentDataPath = _persistent.Path;

    public override void Dispose()
    {
        base.Dispose();
        _persistent.Dispose();
    }

    [Fact]
    public void A_record_after_a_cut_last_line_starts_on_a_line_of_its_own_and_says_so()
    {
        Directory.CreateDirectory(ServiceRecord.Folder);
        string file = Path.Combine(ServiceRecord.Folder, "analytics.jsonl");
        // The second line stops in the middle of a key and has no newline, as an interrupted write
        // leaves it.
        File.WriteAllText(file, "{\"time\":0,\"kind\":\"event\"}\n{\"time\":1,\"ki");

        ServiceRecord.Write("analytics.jsonl", "event", new Dictionary<string, object?> { ["name"] = "after" });
        ServiceRecord.Write("analytics.jsonl", "event", new Dictionary<string, object?> { ["name"] = "next" });

        var lines = AtomicFile.ReadAllLines(file);
        // Two old lines plus two new ones make four; the cut one stays as it was, so only the
        // lines from index 2 on are parsed.
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"time\":1,\"ki", lines[1]);
        Assert.Equal(["after", "next"], lines[2..].Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        // Two writes give one warning, since the second finds a complete last line.
        Assert.Equal(["service record analytics.jsonl: its last line had been cut off; this record starts on a new line"],
            Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
    }
}
