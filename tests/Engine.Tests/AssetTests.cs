/*
 * Checks how the engine turns raw files into assets: PNG bytes into RGBA pixels, script paths into
 * module names, packaged text into resources and JSON into objects. The PNG tests encode small
 * images in memory or read a fixture, then compare every byte that Texture.FromPng returns.
 * Damaged variants of that fixture feed a theory that checks the error text. The remaining tests
 * stand alone and call the engine directly, without a player process.
 */
using Brandolix.Engine;
using StbImageWriteSharp;

namespace Brandolix.Tests.Engine;

public class AssetTests
{
    /// <summary>
    /// Pixels are packed without padding, so the array holds w * h * channels bytes: 16 for a 2x2
    /// RGBA image, 6 for a 1x2 RGB one.
    /// </summary>
    internal static byte[] Png(int w, int h, byte[] pixels, ColorComponents components = ColorComponents.RedGreenBlueAlpha) =>
        TestPng.Encode(w, h, pixels, components);

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name));

    [Fact]
    public void Png_decodes_to_rgba_rows_from_the_top_whatever_its_channels()
    {
        // The first 8 bytes are the top row, so a decoder that flipped the image would return 90
        // first instead of 10.
        var rgba = Texture.FromPng("a.png", Png(2, 2, [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160]));
        Assert.Equal((2, 2), (rgba.Width, rgba.Height));
        Assert.Equal(new byte[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160 }, rgba.Pixels);

        // Three channels grow to four, with an alpha of 255 after each pixel.
        var rgb = Texture.FromPng("b.png", Png(1, 2, [1, 2, 3, 4, 5, 6], ColorComponents.RedGreenBlue));
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 }, rgb.Pixels);

        // A single grey value is repeated for red, green and blue, and alpha becomes 255.
        var grey = Texture.FromPng("c.png", Png(3, 1, [0, 128, 255], ColorComponents.Grey));
        Assert.Equal(new byte[] { 0, 0, 0, 255, 128, 128, 128, 255, 255, 255, 255, 255 }, grey.Pixels);
    }

    [Fact]
    public void Interlaced_png_loads_with_every_pixel_in_place()
    {
        // fixtures/interlaced.png: "convert -size 10x9 -depth 8 rgba:raw -interlace PNG" of the pixels below.
        var texture = Texture.FromPng("interlaced.png", Fixture("interlaced.png"));
        Assert.Equal((10, 9), (texture.Width, texture.Height));
        // Red grows with x and green with y, so every pixel is unique and one put in the wrong
        // place by the interlace passes shows up. The last pixel, x 9 and y 8, is (225, 224, 216,
        // 238), so no value overflows its byte.
        var expected = new byte[10 * 9 * 4];
        for (int y = 0, i = 0; y < 9; y++)
            for (int x = 0; x < 10; x++, i += 4)
                (expected[i], expected[i + 1], expected[i + 2], expected[i + 3]) = ((byte)(x * 25), (byte)(y * 28), (byte)(x * y * 3), (byte)(255 - x - y));
        Assert.Equal(expected, texture.Pixels);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the damaged bytes and the start of the
    /// expected error after the file name.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenPngs()
    {
        byte[] good = Fixture("interlaced.png");
        byte[] garbage = Enumerable.Range(0, 200).Select(i => (byte)(i * 37 + 11)).ToArray();
        // A copy, because the other rows still slice the intact bytes.
        byte[] scrambled = (byte[])good.Clone();
        // XOR with a nonzero value changes each of these 60 bytes, while the signature and header,
        // the first 33 bytes, stay valid.
        for (int i = 60; i < 120; i++) scrambled[i] ^= 0x5A;
        byte[] huge = (byte[])good.Clone();
        // The width follows 8 signature bytes, 4 of chunk length and 4 of chunk type. The chunk's
        // checksum is not updated, yet the size is the error expected.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 20000); // the header's width
        return new()
        {
            { "cut to 3 bytes", good[..3], "not a PNG file" },
            { "garbage", garbage, "not a PNG file" },
            { "empty", [], "not a PNG file" },
            { "cut inside the header", good[..30], "PNG file is truncated" },
            { "cut inside the pixel data", good[..^40], "PNG file is truncated" },
            { "garbage after the signature", [.. good[..8], .. garbage], "PNG data is corrupt" },
            { "scrambled pixel data", scrambled, "PNG data is corrupt" },
            { "too wide to allocate", huge, "PNG size 20000x9 is not supported" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenPngs))]
    public void Broken_png_raises_a_clear_error_naming_the_file(string what, byte[] data, string expected)
    {
        // Assert.Throws accepts this exact type only, so a derived exception fails the test too.
        var ex = Assert.Throws<InvalidDataException>(() => Texture.FromPng("logo.png", data));
        Assert.True(ex.Message.StartsWith("logo.png: " + expected, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    [Theory]
    [InlineData("Main.lua", "Main.lua")]
    [InlineData("ui/panel.lua", "ui.panel.lua")]
    [InlineData("ui\\deep\\panel.LUA", "ui.deep.panel.lua")]
    public void Script_files_are_named_after_their_module(string file, string asset)
    {
        Assert.True(ScriptNames.IsScriptFile(file));
        Assert.Equal(asset, ScriptNames.AssetName(file));
        // Cutting the 4 characters of .lua gives the module name, for example ui.panel, which has
        // to map back to ui.panel.lua.
        Assert.Equal(asset, ScriptNames.AssetNameOfModule(asset[..^4]));
    }

    [Fact]
    public void Builtin_resources_load_by_path_and_never_leave_their_folder()
    {
        using var folder = new TempFolder();
        string pkg = folder.Path;
        Directory.CreateDirectory(Path.Combine(pkg, "resources", "ui"));
        File.WriteAllText(Path.Combine(pkg, "resources", "ui", "panel.lua.txt"), "return 1");
        // Lies one level above resources and would match ../secret with .txt added, so the null
        // below shows a refusal and not just a missing file.
        File.WriteAllText(Path.Combine(pkg, "secret.txt"), "no");
        // The path is static state that LoadText depends on, so it is set before the first load.
        App.PackagePath = pkg;
        Assert.Equal("return 1", BuiltinResources.LoadText("ui/panel.lua")!.Text);
        Assert.Null(BuiltinResources.LoadText("../secret"));
        Assert.Null(BuiltinResources.LoadText("ui/missing.lua"));
    }

    [Fact]
    public void Json_mapper_fills_fields_by_name_and_rejects_text_that_is_not_json()
    {
        // The unknown key extra is ignored, the text null gives a null object, and malformed text
        // raises FormatException.
        var info = JsonMapper.FromJson<Info>("""{"files": ["a", "b"], "extra": 1}""");
        Assert.Equal(["a", "b"], info!.files);
        Assert.Null(JsonMapper.FromJson<Info>("null"));
        Assert.Throws<FormatException>(() => JsonMapper.FromJson<Info>("{files:"));
    }

    public sealed class Info
    {
        /// <summary>
        /// The field is lower case to match the JSON key.
        /// </summary>
        public List<string> files = [];
    }
}
