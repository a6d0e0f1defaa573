/*
 * Checks when buffered log lines reach the disk, by reading the file while the sink still has it
 * open.
 */
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class LogSinkTests : RunTest
{
    private static string[] Lines(string path)
    {
        // Sharing must allow writing, because the sink's own write handle is still open.
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(read).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_log_file_is_written_at_each_error_at_the_end_of_each_frame_and_at_the_end()
    {
        using var folder = new TempFolder();
        string path = folder["log.jsonl"];
        using (var sink = new JsonLinesLogSink(path))
        {
            Log.SetSinks(sink);
            Log.Info("one");
            Assert.Empty(Lines(path));
            // The error also pushes out the buffered "one", hence two lines.
            Log.Error("two");
            Assert.Equal(2, Lines(path).Length);
            Log.Info("three");
            Runtime.Tick(0.02f);
            Assert.Equal(3, Lines(path).Length);
            Log.Warning("four");
        }
        var lines = Lines(path);
        Assert.Equal(4, lines.Length);
        Assert.Contains("\"text\":\"four\"", lines[3]);
        // The time is the 0.02 seconds advanced by the single tick.
        Assert.StartsWith("{\"time\":0.02,\"level\":\"warning\"", lines[3]);
    }
}
