/*
 * Rewrites a zip in place by finding its end record, walking the central directory to the named
 * entry and patching both size fields; the entry's data and checksum stay as they were.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brandolix.Tests.Content;

/// <summary>Changes the uncompressed size that a zip file declares for one entry, in its local header and its central directory record.</summary>
public static class ZipPatch
{
    public static void SetDeclaredSize(string path, string entry, uint size)
    {
        byte[] zip = File.ReadAllBytes(path);
        // The end record takes 22 bytes when it has no trailing comment; with one it starts
        // earlier, so the search steps backwards to its signature.
        int end = zip.Length - 22;
        while (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end)) != 0x06054b50)
            end--;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(end + 10));
        int at = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end + 16));
        for (int i = 0; i < count; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            int extra = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 30));
            int comment = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 32));
            if (Encoding.UTF8.GetString(zip, at + 46, nameLength) == entry)
            {
                int local = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at + 42));
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + 24), size);
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(local + 22), size);
                File.WriteAllBytes(path, zip);
                return;
            }
            // A record is 46 fixed bytes plus three variable fields: a 10-byte name with no extra
            // field or comment moves on by 56.
            at += 46 + nameLength + extra + comment;
        }
        throw new InvalidOperationException($"{path} has no entry {entry}");
    }
}
