using StbImageWriteSharp;

namespace Brandolix.Tests.Support;

/// <summary>Writes small PNG files for tests and test content.</summary>
public static class TestPng
{
    /// <summary>An RGBA image whose pixels follow <paramref name="seed"/>.</summary>
    public static byte[] Make(int width, int height, byte seed)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0, i = 0; y < height; y++)
            for (int x = 0; x < width; x++, i += 4)
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x * 7 + seed), (byte)(y * 13 + seed), seed, 255);
        return Encode(width, height, pixels);
    }

    /// <summary>Encodes pixels (rows from the top) as a PNG.</summary>
    public static byte[] Encode(int width, int height, byte[] pixels, ColorComponents components = ColorComponents.RedGreenBlueAlpha)
    {
        var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, components, png);
        return png.ToArray();
    }
}
