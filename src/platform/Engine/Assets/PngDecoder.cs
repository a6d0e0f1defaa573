/*
 * Turns the bytes of a PNG file into its size and a tightly packed array of four bytes per pixel,
 * top row first. Decode walks the chunks to gather header, palette, transparency and compressed
 * data, checks the header values, then inflates the data into one buffer. Each row is unfiltered
 * with the help of the row above and then expanded to RGBA, so rows have to be handled in order.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brandolix.Engine;

/// <summary>
/// Decodes PNG files to RGBA8: 8-bit grey, grey+alpha, RGB, RGBA and palette images
/// (with transparency), 16-bit channels reduced to 8, non-interlaced.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png, string name = "image")
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException($"{name}: not a PNG file");
        // These stay zero when no IHDR chunk is met, and the size check after the loop then
        // rejects the file.
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, alpha = null;
        var idat = new MemoryStream();
        int pos = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so 12 bytes
        // is the smallest. One with 13 data bytes moves pos by 25.
        while (pos + 12 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The sum is done in long because a length near the int maximum would wrap and pass
            // the test. A negative len is a stored length with its top bit set.
            if (len < 0 || pos + 12 + (long)len > png.Length) throw new InvalidDataException($"{name}: PNG chunk runs past the end of the file");
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": alpha = data.ToArray(); break;
                // The compressed stream may be split over several IDAT chunks at arbitrary points,
                // so they are joined before inflating.
                case "IDAT": idat.Write(data); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException($"{name}: PNG size {width}x{height} is not supported");
        if (interlace != 0) throw new InvalidDataException($"{name}: interlaced PNG is not supported");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"{name}: PNG colour type {colorType} is not supported") };
        // Depths of 1, 2 and 4 bits are accepted for grey and palette images only.
        if (bitDepth != 8 && bitDepth != 16 && !(colorType is 0 or 3 && bitDepth is 1 or 2 or 4))
            throw new InvalidDataException($"{name}: PNG bit depth {bitDepth} is not supported");
        // Palette lookups in ExpandLine rely on this check for a non-null palette.
        if (colorType == 3 && palette is null) throw new InvalidDataException($"{name}: palette PNG without a palette");

        int bitsPerPixel = channels * bitDepth;
        // Rows start on a whole byte, so the bit count is rounded up: 10 pixels of 1 bit give (10
        // + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the matching byte of the pixel on the left, used by the filters. It
        // is 6 for 16-bit RGB and at least 1 when several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                // A single Read may return less than was asked for, so it repeats until the buffer
                // is full or the stream ends.
                while (read < raw.Length)
                {
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException ex) { throw new InvalidDataException($"{name}: PNG pixel data is corrupt ({ex.Message})"); }
            if (read < raw.Length) throw new InvalidDataException($"{name}: PNG pixel data is truncated");
        }

        // The first row has no row above, and the filters treat that as zeros. The two buffers
        // swap after each row, so prev holds the unfiltered bytes and not the expanded pixels.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp, name);
            ExpandLine(line, y, width, colorType, bitDepth, channels, palette, alpha, rgba);
            (prev, line) = (line, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Restores a row in place, from left to right, because filters 1, 3 and 4 read bytes of the
    /// same row that must already be restored. Additions wrap at 256, as the format requires: 200 +
    /// 100 gives 44.
    /// </summary>
    private static void Unfilter(int filter, byte[] line, byte[] prev, int bpp, string name)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; break;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; break;
            case 3:
                // The sum is formed as an int before halving, so 200 and 101 average to 150
                // instead of wrapping first.
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is nearest to a + b - c, with
                    // ties going to a, then b. For a = 10, b = 20, c = 12, p is 18 and the
                    // distances are 8, 2 and 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"{name}: PNG filter {filter} is unknown");
        }
    }

    private static void ExpandLine(byte[] line, int y, int width, int colorType, int depth, int channels, byte[]? palette, byte[]? trns, byte[] rgba)
    {
        int o = y * width * 4;
        for (int x = 0; x < width; x++, o += 4)
        {
            if (depth < 8)
            {
                int perByte = 8 / depth;
                // The leftmost pixel sits in the highest bits. At depth 2, x = 5 reads byte 1,
                // shifted right by 8 - 2 * 2 = 4 and masked with 3.
                int v = (line[x / perByte] >> (8 - depth * (x % perByte + 1))) & ((1 << depth) - 1);
                if (colorType == 3) { Palette(v); continue; }
                // Stretches the sample to the full range: at depth 2 the value 2 becomes 2 * 255 /
                // 3 = 170.
                byte g = (byte)(v * 255 / ((1 << depth) - 1));
                rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                // The transparent grey is stored as a 16-bit number in the image's own depth, so
                // it is compared with v and not with the scaled g.
                rgba[o + 3] = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == v ? (byte)0 : (byte)255;
                continue;
            }
            int step = depth / 8;
            // Samples of 16 bits are stored high byte first, so reading the first byte of each
            // reduces it to 8 bits.
            byte S(int ch) => line[(x * channels + ch) * step];
            switch (colorType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = S(0); rgba[o + 3] = 255; break;
                case 2: rgba[o] = S(0); rgba[o + 1] = S(1); rgba[o + 2] = S(2); rgba[o + 3] = 255; break;
                case 3: Palette(line[x]); break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = S(0); rgba[o + 3] = S(1); break;
                default: rgba[o] = S(0); rgba[o + 1] = S(1); rgba[o + 2] = S(2); rgba[o + 3] = S(3); break;
            }

            void Palette(int index)
            {
                // Entries take three bytes, so a 6-byte palette has indexes 0 and 1; index 2 would
                // need byte 8 and throws.
                if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                rgba[o] = palette[index * 3];
                rgba[o + 1] = palette[index * 3 + 1];
                rgba[o + 2] = palette[index * 3 + 2];
                // The transparency table may be shorter than the palette; entries beyond its end
                // are opaque.
                rgba[o + 3] = trns is not null && index < trns.Length ? trns[index] : (byte)255;
            }
        }
    }
}
