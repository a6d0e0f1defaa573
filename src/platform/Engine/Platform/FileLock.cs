namespace Brandolix.Engine;

/// <summary>
/// A lock that several processes share through a lock file: the file opened with no sharing,
/// which the OS grants to one open at a time (an exclusive advisory lock on Linux and macOS, a
/// share lock on Windows) and gives back when the holder closes it or dies, so a killed process
/// leaves no stale lock. Lock files are never deleted: a deleted one could be locked afresh under
/// the same name while an old holder still holds the unlinked file.
/// </summary>
public sealed class FileLock : IDisposable
{
    private static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(25);

    private readonly FileStream _file;

    private FileLock(FileStream file) => _file = file;

    public string Path => _file.Name;

    /// <summary>The lock when nobody else holds it, else null. Other failures (no access, no space) raise.</summary>
    public static FileLock? TryTake(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            return new FileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
    }

    /// <summary>Waits for the lock up to <paramref name="wait"/>, on the calling thread; null when it stayed held.</summary>
    public static FileLock? Take(string path, TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            if (TryTake(path) is { } taken) return taken;
            if (DateTime.UtcNow >= deadline) return null;
            Thread.Sleep(s_poll);
        }
    }

    /// <summary>
    /// True for the error of an open that another open's lock refused (EWOULDBLOCK on Linux and
    /// macOS, a sharing or lock violation on Windows), as against a missing folder or a full disk.
    /// </summary>
    public static bool IsHeldElsewhere(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _file.Dispose();
}
