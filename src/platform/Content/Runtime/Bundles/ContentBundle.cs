using Brandolix.Content.Formats;
using Brandolix.Engine.Scripting;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Brandolix.Content;

/// <summary>
/// An open bundle: a zip archive read in place from its file, never unpacked. Entries are read
/// on the main thread only.
/// </summary>
[LuaVisible(Constructible = false)]
public sealed class ContentBundle : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    // Entries found lying about their size or data, with the failure they gave: never read again.
    private readonly Dictionary<string, string> _bad = new(StringComparer.Ordinal);
    private readonly long _maxEntryBytes;
    private readonly Action<ContentBundle>? _damaged;

    private ContentBundle(string name, string path, ZipArchive zip, long maxEntryBytes, Action<ContentBundle>? damaged)
    {
        Name = name;
        FilePath = path;
        _zip = zip;
        _maxEntryBytes = Math.Min(maxEntryBytes, EntryLimit.MaxBytes);
        _damaged = damaged;
        _entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
            _entries.TryAdd(entry.FullName, entry);
    }

    /// <summary>The bundle key.</summary>
    public string Name { get; }

    public string FilePath { get; }

    public bool IsOpen { get; private set; } = true;

    public IEnumerable<string> EntryNames => _entries.Keys;

    /// <summary>True once an entry failed to read: the archive is not good, whatever its SHA-256 said.</summary>
    public bool IsDamaged => _bad.Count > 0;

    /// <summary>
    /// Opens a bundle file after checking its SHA-256 (skipped when <paramref name="verified"/>:
    /// the file was hashed while it was written). The check and the reads use the same open file.
    /// Entries are read up to <paramref name="maxEntryBytes"/>; <paramref name="damaged"/> is told
    /// when an entry turns out bad.
    /// </summary>
    internal static ContentBundle Open(string name, string path, BundleRequestOptions options, bool verified,
        long maxEntryBytes, Action<ContentBundle>? damaged = null)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096);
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
            return new ContentBundle(name, path, new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false), maxEntryBytes, damaged);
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

    /// <summary>
    /// The bytes of one entry. Its declared size must be within the entry limit, and the data must
    /// hold exactly that many bytes with the declared checksum; an entry that lies fails here and
    /// for good, and marks the bundle damaged.
    /// </summary>
    public byte[] ReadEntry(string entry)
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        if (_bad.TryGetValue(entry, out string? failure))
            throw new ContentException(failure);
        if (!_entries.TryGetValue(entry, out var e))
            throw new ContentException($"bundle \"{Name}\" has no entry \"{entry}\"");
        try
        {
            return ReadBounded(entry, e);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            throw Damage(entry, $"cannot be read ({ex.Message})", ex);
        }
    }

    private byte[] ReadBounded(string entry, ZipArchiveEntry e)
    {
        long declared = e.Length;
        if (EntryLimit.Exceeds(declared, _maxEntryBytes))
            throw Damage(entry, $"declares {declared} bytes, more than the entry limit of {_maxEntryBytes} ({ContentSettings.MaxEntryBytesKey})");
        var bytes = new byte[declared];
        using var stream = e.Open();
        int have = 0;
        while (have < bytes.Length)
        {
            int n = stream.Read(bytes, have, bytes.Length - have);
            if (n == 0)
                throw Damage(entry, $"holds {have} bytes where it declares {declared}");
            have += n;
        }
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) != 0)
            throw Damage(entry, $"holds more than the {declared} bytes it declares");
        // The class library's inflater stops at the declared size by itself, so deflated data that
        // hold more than declared show as a checksum that does not match what was read.
        if (Crc32.HashToUInt32(bytes) != e.Crc32)
            throw Damage(entry, $"does not hold the {declared} bytes it declares (checksum mismatch)");
        return bytes;
    }

    private ContentException Damage(string entry, string cause, Exception? inner = null)
    {
        var ex = new ContentException($"bundle \"{Name}\": the entry \"{entry}\" {cause}", inner);
        _bad[entry] = ex.Message;
        _damaged?.Invoke(this);
        return ex;
    }

    [LuaHidden]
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
[LuaVisible(Constructible = false)]
public interface IBundleResource
{
    string Key { get; }

    ContentLocation Location { get; }

    /// <summary>The open archive; null until it is loaded.</summary>
    ContentBundle? Bundle { get; }
}
