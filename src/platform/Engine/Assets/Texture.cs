using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>A picture in memory: width, height and RGBA pixels, row by row from the top.</summary>
[LuaVisible(Constructible = false)]
public class Texture : Asset
{
    public Texture(string name, int width, int height, byte[] rgba) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture {name}: size {width}x{height} is not positive");
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException($"texture {name}: {rgba.Length} bytes do not make {width}x{height} RGBA pixels");
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    [LuaName("width")]
    public int Width { get; private set; }

    [LuaName("height")]
    public int Height { get; private set; }

    [LuaHidden]
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped when the pixels change, so the window re-uploads them.</summary>
    [LuaHidden]
    public int Version { get; protected set; }

    [LuaHidden]
    public void MarkChanged() => Version++;

    /// <summary>Changes the size of a texture whose source does (a camera); the pixels start black.</summary>
    protected void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture {Name}: size {width}x{height} is not positive");
        if (width == Width && height == Height) return;
        Pixels = new byte[checked(width * height * 4)];
        Width = width;
        Height = height;
        MarkChanged();
    }

    /// <summary>Largest width or height of a PNG that is decoded; a bigger one is refused before its pixels are allocated.</summary>
    public const int MaxPngSide = 16384;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decodes a PNG file (any colour type, bit depth and interlacing) to RGBA8 rows from the top.
    /// A file that is not a readable PNG raises <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    [LuaHidden]
    public static Texture FromPng(string name, byte[] png)
    {
        // The decoder reads other formats too: only PNG is a texture file here.
        if (png.Length < PngSignature.Length || !png.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
            throw new InvalidDataException($"{name}: not a PNG file");
        StbImageSharp.ImageResult? image = null;
        string? refused = null;
        try
        {
            if (StbImageSharp.ImageInfo.FromStream(new MemoryStream(png, writable: false)) is { } info
                && (info.Width <= 0 || info.Height <= 0 || info.Width > MaxPngSide || info.Height > MaxPngSide))
                refused = $"{name}: PNG size {info.Width}x{info.Height} is not supported";
            else
                image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder's own reasons are terse or empty; say what is wrong with the file.
            throw new InvalidDataException(IsTruncated(png)
                ? $"{name}: PNG file is truncated"
                : $"{name}: PNG data is corrupt{(string.IsNullOrWhiteSpace(ex.Message) ? "" : $" ({ex.Message.Trim()})")}", ex);
        }
        if (image is null)
            throw new InvalidDataException(refused);
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    /// <summary>True when a file that starts as a PNG (signature, then a header chunk) ends before its IEND chunk.</summary>
    private static bool IsTruncated(byte[] png)
    {
        long pos = PngSignature.Length;
        if (png.Length >= pos + 8 && !png.AsSpan((int)pos + 4, 4).SequenceEqual("IHDR"u8)) return false;
        while (pos + 8 <= png.Length)
        {
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan((int)pos));
            if (png.AsSpan((int)pos + 4, 4).SequenceEqual("IEND"u8)) return false;
            pos += 12 + length;
        }
        return true;
    }

    [LuaHidden]
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }
}

/// <summary>A rectangle of a texture, drawn as one picture.</summary>
[LuaVisible(Constructible = false)]
public sealed class Sprite(string name, Texture texture, RectI rect) : Asset(name)
{
    [LuaName("texture")]
    public Texture Texture { get; } = texture;

    [LuaName("rect")]
    public RectI Rect { get; } = rect;

    [LuaHidden]
    public static Sprite Whole(Texture texture) => new(texture.Name, texture, new RectI(0, 0, texture.Width, texture.Height));
}

/// <summary>A set of sprites cut from shared textures, found by name.</summary>
[LuaVisible(Constructible = false)]
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites) : base(name)
    {
        foreach (var s in sprites) _sprites[s.Name] = s;
    }

    [LuaName("spriteCount")]
    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or none.</summary>
    [LuaName("GetSprite")]
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    [LuaHidden]
    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;
}

/// <summary>Encoded sound (OGG, WAV or MP3); the window decodes it to play.</summary>
[LuaVisible(Constructible = false)]
public sealed class AudioClip : Asset
{
    public AudioClip(string name, byte[] data) : base(name)
    {
        Data = data;
        Format = DetectFormat(data);
        Length = Format == "wav" ? WavLength(data) : 0;
    }

    [LuaHidden]
    public byte[] Data { get; }

    /// <summary>"wav", "ogg", "mp3" or "unknown".</summary>
    [LuaName("format")]
    public string Format { get; }

    /// <summary>Length in seconds where the header tells it (WAV); 0 otherwise.</summary>
    [LuaName("length")]
    public float Length { get; }

    private static string DetectFormat(byte[] d)
    {
        if (d.Length >= 12 && d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F' && d[8] == 'W') return "wav";
        if (d.Length >= 4 && d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S') return "ogg";
        if (IsMp3(d)) return "mp3";
        return "unknown";
    }

    /// <summary>An optional ID3v2 tag, then an MPEG audio frame header, and where the data go on, the next frame's header.</summary>
    private static bool IsMp3(byte[] d)
    {
        int pos = 0;
        if (d.Length >= 10 && d[0] == 'I' && d[1] == 'D' && d[2] == '3')
        {
            if ((d[6] | d[7] | d[8] | d[9]) >= 0x80) return false;
            pos = 10 + (d[6] << 21 | d[7] << 14 | d[8] << 7 | d[9]) + ((d[5] & 0x10) != 0 ? 10 : 0);
        }
        int length = Mp3FrameLength(d, pos);
        if (length <= 0) return false;
        return pos + length + 4 > d.Length || Mp3FrameLength(d, pos + length) > 0;
    }

    private static readonly int[] s_mp3Rates = [44100, 48000, 32000];
    private static readonly int[] s_layer3Kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] s_layer3LowKbps = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    /// <summary>The byte length of the layer III frame whose header starts at <paramref name="at"/>; 0 when there is none.</summary>
    private static int Mp3FrameLength(byte[] d, int at)
    {
        if (at < 0 || at + 4 > d.Length || d[at] != 0xFF || (d[at + 1] & 0xE0) != 0xE0) return 0;
        int version = (d[at + 1] >> 3) & 3, layer = (d[at + 1] >> 1) & 3;
        int bitrate = d[at + 2] >> 4, rate = (d[at + 2] >> 2) & 3, padding = (d[at + 2] >> 1) & 1;
        if (version == 1 || layer != 1 || bitrate is 0 or 15 || rate == 3) return 0;
        bool mpeg1 = version == 3;
        int kbps = (mpeg1 ? s_layer3Kbps : s_layer3LowKbps)[bitrate];
        int hz = s_mp3Rates[rate] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        return (mpeg1 ? 144 : 72) * kbps * 1000 / hz + padding;
    }

    private static float WavLength(byte[] d)
    {
        int pos = 12, byteRate = 0;
        while (pos + 8 <= d.Length)
        {
            int size = BitConverter.ToInt32(d, pos + 4);
            if (size < 0) break;
            if (d[pos] == 'f' && d[pos + 1] == 'm' && d[pos + 2] == 't' && pos + 20 <= d.Length) byteRate = BitConverter.ToInt32(d, pos + 16);
            if (d[pos] == 'd' && d[pos + 1] == 'a' && d[pos + 2] == 't' && d[pos + 3] == 'a')
                return byteRate > 0 ? Math.Min(size, d.Length - pos - 8) / (float)byteRate : 0;
            pos += 8 + size + (size & 1);
        }
        return 0;
    }
}
