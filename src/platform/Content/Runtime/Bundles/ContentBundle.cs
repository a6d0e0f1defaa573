using System.IO.Compression;
using System.Security.Cryptography;

namespace Brandolix.Content;

/// <summary>
/// An open bundle: a zip archive read in place from its file, never unpacked. Entries are read
/// on the main thread only.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;

    private ContentBundle(string name, string path, ZipArchive zip)
    {
        Name = name;
        FilePath = path;
        _zip = zip;
        _entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
            _entries.TryAdd(entry.FullName, entry);
    }

    /// <summary>The bundle key.</summary>
    public string Name { get; }

    public string FilePath { get; }

    public bool IsOpen { get; private set; } = true;

    public IEnumerable<string> EntryNames => _entries.Keys;

    /// <summary>
    /// Opens a bundle file after checking its SHA-256 (skipped when <paramref name="verified"/>:
    /// the file was hashed while it was written). The check and the reads use the same open file.
    /// </summary>
    internal static ContentBundle Open(string name, string path, BundleRequestOptions options, bool verified)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"bundle \"{name}\" at {path}: {ex.Message}", ex);
        }
        try
        {
            if (file.Length != options.BundleSize)
                throw new ContentException($"bundle \"{name}\" at {path}: {file.Length} bytes where the catalog says {options.BundleSize}");
            if (!verified)
            {
                string actual = Convert.ToHexStringLower(SHA256.HashData(file));
                if (actual != options.Hash)
                    throw new ContentException($"bundle \"{name}\" at {path}: SHA-256 mismatch (expected {options.Hash}, got {actual})");
                file.Position = 0;
            }
            return new ContentBundle(name, path, new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (InvalidDataException ex)
        {
            file.Dispose();
            throw new ContentException($"bundle \"{name}\" at {path}: not a readable bundle archive ({ex.Message})", ex);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public bool Contains(string entry) => _entries.ContainsKey(entry);

    /// <summary>The bytes of one entry.</summary>
    public byte[] ReadEntry(string entry)
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        if (!_entries.TryGetValue(entry, out var e))
            throw new ContentException($"bundle \"{Name}\" has no entry \"{entry}\"");
        try
        {
            var bytes = new byte[e.Length];
            using var stream = e.Open();
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException($"bundle \"{Name}\": the entry \"{entry}\" cannot be read ({ex.Message})", ex);
        }
    }

    public void Dispose()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        _zip.Dispose();
    }

    public override string ToString() => Name;
}

/// <summary>A bundle that an operation holds: its key, its location and, once loaded, the open archive.</summary>
public interface IBundleResource
{
    string Key { get; }

    ContentLocation Location { get; }

    /// <summary>The open archive; null until it is loaded.</summary>
    ContentBundle? Bundle { get; }
}
