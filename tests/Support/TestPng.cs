using StbImageWriteSharp;

namespace Brandolix.Tests.Support;

/// <summary>Writes small RGBA PNG files for test content.</summary>
public static class TestPng
{
    public static byte[] Make(int width, int height, byte seed)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0, i = 0; y < height; y++)
            for (int x = 0; x < width; x++, i += 4)
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x * 7 + seed), (byte)(y * 13 + seed), seed, 255);
        var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
