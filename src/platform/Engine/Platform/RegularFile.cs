using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Brandolix.Engine;

/// <summary>
/// Reads of files that must be plain files on disk. A named pipe blocks its reader until a writer
/// comes and a device can give bytes without end, so a path that names anything but a regular
/// file (a pipe, a socket, a device, a folder) is refused at once, before any read.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// Opens the file for reading. Throws <see cref="FileNotFoundException"/> when nothing is there,
    /// <see cref="UnauthorizedAccessException"/> when it may not be read, and <see cref="IOException"/>
    /// when it is no regular file or cannot be opened.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
        {
            // No pipes or devices under ordinary paths there; only their own namespaces hold them.
            if ((File.GetAttributes(path) & (FileAttributes.Device | FileAttributes.Directory)) != 0) throw NotRegular(path);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        // Opened without blocking (a pipe with no writer would hold the open), then checked on the
        // open descriptor itself, so the path cannot be swapped between the check and the read.
        int fd;
        Errno errno = 0;
        do
        {
            fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
            if (fd < 0) errno = Stdlib.GetLastError();
        }
        while (fd < 0 && errno == Errno.EINTR);
        if (fd < 0) throw OpenFailure(path, errno);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Syscall.fstat(fd, out var status) != 0) throw OpenFailure(path, Stdlib.GetLastError());
            if ((status.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG) throw NotRegular(path);
            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static IOException NotRegular(string path) => new($"not a regular file: {path}");

    private static Exception OpenFailure(string path, Errno errno) => errno switch
    {
        Errno.ENOENT or Errno.ENOTDIR => new FileNotFoundException($"Could not find file '{path}'.", path),
        Errno.EACCES or Errno.EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        Errno.ENXIO => NotRegular(path), // a socket, or a device with nothing behind it
        _ => new IOException($"{path}: {Stdlib.strerror(errno)}"),
    };
}
