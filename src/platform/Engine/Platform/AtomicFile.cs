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
    /// write over each other's lines). Waits a little while another holds the file. The line is
    /// whole or absent: a write that fails (a full disk) is cut back off, and the message of the
    /// <see cref="IOException"/> says so. True when the file's last line had been cut (by a crash or
    /// a copy) and the line therefore starts on a new line, so as not to be glued to that fragment.
    /// </summary>
    public static bool AppendLine(string path, string line) => AppendLine(path, line, static (file, bytes) => file.Write(bytes));

    /// <summary><see cref="AppendLine(string, string)"/> with the write itself given (a test stages a failing one with it).</summary>
    public static bool AppendLine(string path, string line, Action<FileStream, byte[]> write)
    {
        using var file = WhileHeld(() => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        long before = file.Length;
        bool cut = false;
        if (before > 0)
        {
            file.Position = before - 1;
            cut = file.ReadByte() != '\n';
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(cut ? "\n" + line + "\n" : line + "\n");
        file.Position = before;
        try
        {
            write(file, bytes);
            file.Flush();
        }
        catch (IOException ex)
        {
            string outcome;
            try
            {
                file.SetLength(before);
                outcome = "the file is left as it was";
            }
            catch (IOException again)
            {
                outcome = $"a part of the line may remain ({again.Message}); the next line starts on a new line";
            }
            throw new IOException($"{ex.Message}; {outcome}", ex);
        }
        return cut;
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

    /// <summary>
    /// Gives <paramref name="temp"/> the name <paramref name="full"/> unless that name is taken, in one
    /// step. The class library's move without overwrite looks for the target first and then renames,
    /// so two processes can both "win"; on Unix a hard link is made instead, which the OS refuses
    /// when the name exists. Where the file system has no hard links, the library's move stands in.
    /// </summary>
    private static bool MoveIfFree(string temp, string full)
    {
        if (!OperatingSystem.IsWindows())
        {
            if (link(temp, full) == 0)
                return true;
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            if (errno == EEXIST)
                return false;
            if (errno is not (EPERM or EXDEV or EOPNOTSUPP or ENOTSUP))
                throw new IOException($"cannot make {full}: error {errno}");
        }
        try
        {
            File.Move(temp, full, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(full))
        {
            return false;
        }
    }

    // The same numbers on Linux and macOS, but for "not supported": 95 on Linux, 45 on macOS.
    private const int EPERM = 1, EEXIST = 17, EXDEV = 18, EOPNOTSUPP = 95, ENOTSUP = 45;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int link(string oldPath, string newPath);

    private static bool Put(string path, ReadOnlySpan<byte> bytes, bool overwrite, UnixFileMode? mode)
    {
        using var staged = new StagedFile(path, mode);
        staged.Stream.Write(bytes);
        if (overwrite)
        {
            staged.Commit(path);
            return true;
        }
        staged.Stream.Dispose();
        return MoveIfFree(staged.TempPath, Path.GetFullPath(path));
    }

    /// <summary>
    /// A file written as a stream, for files too large to hold in memory: its bytes go to a temporary
    /// file beside <paramref name="besidePath"/>, which <see cref="StagedFile.Commit"/> renames to its
    /// name (known, if need be, only once the bytes are written); disposed uncommitted, it is deleted.
    /// </summary>
    public static StagedFile Stage(string besidePath) => new(besidePath, mode: null);

    /// <inheritdoc cref="Stage"/>
    public sealed class StagedFile : IDisposable
    {
        internal StagedFile(string besidePath, UnixFileMode? mode)
        {
            string full = Path.GetFullPath(besidePath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            TempPath = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.ReadWrite };
            if (mode is { } m && !OperatingSystem.IsWindows())
                options.UnixCreateMode = m;
            Stream = new FileStream(TempPath, options);
        }

        /// <summary>Where the bytes go.</summary>
        public FileStream Stream { get; }

        internal string TempPath { get; }

        /// <summary>Closes the stream and renames the file to <paramref name="path"/>, replacing what is there.</summary>
        public void Commit(string path)
        {
            Stream.Dispose();
            File.Move(TempPath, Path.GetFullPath(path), overwrite: true);
        }

        public void Dispose()
        {
            Stream.Dispose();
            try { File.Delete(TempPath); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
