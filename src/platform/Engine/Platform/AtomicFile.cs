namespace Brandolix.Engine;

/// <summary>
/// Writes a file whole or not at all: the bytes go to a uniquely named temporary file in the
/// same folder (so the rename stays on one file system and concurrent writers do not meet),
/// which is then renamed over the target. On any failure the temporary file is deleted and the
/// target keeps its old bytes. Readers never see a half-written file; a power cut is not guarded
/// against (no flush to disk), so what is written this way is checked or rebuilt when read.
/// Line files that several processes add to are appended to a whole line at a time, under a lock.
/// </summary>
public static class AtomicFile
{
    private static readonly TimeSpan s_appendWait = TimeSpan.FromSeconds(2);

    public static void Write(string path, ReadOnlySpan<byte> bytes) => Put(path, bytes, overwrite: true, mode: null);

    /// <summary>
    /// Writes a file that must be made once: false, and the file there kept, when another writer
    /// (another process too) got there first. <paramref name="mode"/> sets the Unix permissions
    /// from the start, so a private file is never readable by others, even half made.
    /// </summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null) => Put(path, bytes, overwrite: false, mode);

    /// <summary>
    /// Appends one whole line under the file's lock, so lines of several processes never interleave
    /// or overwrite each other (a plain append stream keeps its own end position, and two of them
    /// write over each other's lines). Waits a little while another holds the file.
    /// </summary>
    public static void AppendLine(string path, string line)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        using var file = WhileHeld(() => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None, 1));
        file.Write(bytes);
    }

    /// <summary>Reads every line of a file that <see cref="AppendLine"/> writes, never in the middle of an append.</summary>
    public static string[] ReadAllLines(string path)
    {
        using var file = WhileHeld(() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));
        using var reader = new StreamReader(file);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static FileStream WhileHeld(Func<FileStream> open)
    {
        var deadline = DateTime.UtcNow + s_appendWait;
        while (true)
        {
            try { return open(); }
            catch (IOException ex) when (FileLock.IsHeldElsewhere(ex) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
            }
        }
    }

    private static bool Put(string path, ReadOnlySpan<byte> bytes, bool overwrite, UnixFileMode? mode)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (mode is { } m && !OperatingSystem.IsWindows())
                options.UnixCreateMode = m;
            using (var file = new FileStream(temp, options))
                file.Write(bytes);
            try
            {
                // Without overwrite the move is a link and an unlink on Unix: it fails when the name is taken.
                File.Move(temp, full, overwrite);
            }
            catch (IOException) when (!overwrite && File.Exists(full))
            {
                return false;
            }
            return true;
        }
        finally
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
