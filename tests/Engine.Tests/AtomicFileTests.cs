using System.Runtime.InteropServices;
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public sealed partial class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Write_replaces_the_file_whole_and_leaves_no_temporary_file_even_when_it_fails()
    {
        string file = Path.Combine(_dir, "sub", "catalog.json");
        AtomicFile.Write(file, "first"u8);
        AtomicFile.Write(file, "second"u8);
        Assert.Equal("second", File.ReadAllText(file));

        // A target that cannot be replaced: the write fails, and neither the target nor a temporary file changes.
        string blocked = Path.Combine(_dir, "sub", "blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(blocked, "x"u8));
        Assert.True(Directory.Exists(blocked));
        Assert.Equal(["blocked", "catalog.json"], Directory.EnumerateFileSystemEntries(Path.Combine(_dir, "sub")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void WriteNew_lets_one_of_many_writers_make_the_file_and_keeps_it()
    {
        string file = Path.Combine(_dir, "device-id");
        var won = new bool[8];
        Parallel.For(0, won.Length, i => won[i] = AtomicFile.WriteNew(file, System.Text.Encoding.ASCII.GetBytes($"writer {i}")));
        int winner = Assert.Single(Enumerable.Range(0, won.Length), i => won[i]);
        Assert.Equal($"writer {winner}", File.ReadAllText(file));
        Assert.False(AtomicFile.WriteNew(file, "later"u8));
        Assert.Equal($"writer {winner}", File.ReadAllText(file));
        Assert.Equal(["device-id"], Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AppendLine_from_many_writers_at_once_keeps_every_line_whole()
    {
        // Each writer opens the file anew, as separate processes do; plain append streams would
        // write over each other's lines.
        string file = Path.Combine(_dir, "records.jsonl");
        Parallel.For(0, 4, w =>
        {
            for (int i = 0; i < 300; i++)
                AtomicFile.AppendLine(file, $"{{\"writer\":{w},\"n\":{i},\"pad\":\"{new string('x', 100)}\"}}");
        });
        var lines = AtomicFile.ReadAllLines(file);
        Assert.Equal(1200, lines.Length);
        Assert.Equal(1200, lines.Distinct().Count());
        Assert.All(lines, l => System.Text.Json.JsonDocument.Parse(l).Dispose());
    }

    [Fact]
    public void AppendLine_after_a_cut_last_line_starts_a_new_line_and_a_failed_append_leaves_the_file_as_it_was()
    {
        string file = Path.Combine(_dir, "records.jsonl");
        File.WriteAllText(file, "{\"n\":1}\n{\"n\":2,\"cut");
        Assert.True(AtomicFile.AppendLine(file, "{\"n\":3}"));
        Assert.False(AtomicFile.AppendLine(file, "{\"n\":4}"));
        Assert.Equal(["{\"n\":1}", "{\"n\":2,\"cut", "{\"n\":3}", "{\"n\":4}"], AtomicFile.ReadAllLines(file));

        // A disk that fills up part-way through the line: what was written is taken back off.
        byte[] before = File.ReadAllBytes(file);
        var ex = Assert.Throws<IOException>(() => AtomicFile.AppendLine(file, "{\"n\":5,\"pad\":\"" + new string('x', 200) + "\"}", (stream, bytes) =>
        {
            stream.Write(bytes, 0, 108);
            throw new IOException("No space left on device");
        }));
        Assert.Equal("No space left on device; the file is left as it was", ex.Message);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.False(AtomicFile.AppendLine(file, "{\"n\":6}"));
        Assert.Equal("{\"n\":6}", AtomicFile.ReadAllLines(file)[^1]);
    }

    [Fact]
    public void A_file_lock_is_held_by_one_open_at_a_time_and_free_again_once_closed()
    {
        string path = Path.Combine(_dir, ".locks", "a.lock");
        using (var first = FileLock.TryTake(path))
        {
            Assert.NotNull(first);
            Assert.Null(FileLock.TryTake(path));
            Assert.Null(FileLock.Take(path, TimeSpan.FromMilliseconds(60)));
        }
        using var again = FileLock.TryTake(path);
        Assert.NotNull(again);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_waiter_that_opened_the_lock_file_before_the_give_back_and_a_newcomer_contend_for_one_lock()
    {
        // Every taker opens the lock file and then locks it. Here the waiter's open falls just
        // before the holder gives the lock back, and its lock just after; it must then hold the
        // same lock that a newcomer asks for, not a file that the give-back has unlinked.
        if (OperatingSystem.IsWindows()) return; // there the lock is the open itself
        string path = Path.Combine(_dir, ".locks", "b.lock");
        var holder = FileLock.TryTake(path)!;
        int waiter = Native.open(path, Native.O_RDWR);
        Assert.True(waiter >= 0, $"open failed: {Marshal.GetLastPInvokeError()}");
        try
        {
            holder.Dispose();
            Assert.Equal(0, Native.flock(waiter, Native.LOCK_EX | Native.LOCK_NB));
            Assert.Null(FileLock.TryTake(path));
        }
        finally
        {
            Native.close(waiter);
        }
        using var free = FileLock.TryTake(path);
        Assert.NotNull(free);
    }

    private static partial class Native
    {
        public const int O_RDWR = 2, LOCK_EX = 2, LOCK_NB = 4;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static partial int flock(int fd, int operation);

        [LibraryImport("libc", EntryPoint = "close")]
        public static partial int close(int fd);
    }
}
