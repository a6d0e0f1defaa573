namespace Brandolix.Engine;

/// <summary>
/// Writes a file whole or not at all: the bytes go to a uniquely named temporary file in the
/// same folder (so the rename stays on one file system and concurrent writers do not meet),
/// which is then renamed over the target. On any failure the temporary file is deleted and the
/// target keeps its old bytes. Readers never see a half-written file; a power cut is not guarded
/// against (no flush to disk), so what is written this way is checked or rebuilt when read.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                file.Write(bytes);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
