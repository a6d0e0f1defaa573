using System.Buffers.Binary;
using System.IO.Compression;
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class AssetTests
{
    /// <summary>Writes a minimal PNG whose rows all use one filter type.</summary>
    internal static byte[] Png(int w, int h, int colorType, byte[] rows, byte[]? palette = null, byte[]? trns = null)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            ms.Write(len);
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            ms.Write(data);
            ms.Write(new byte[4]); // the decoder does not check CRCs
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = (byte)colorType;
        Chunk("IHDR", ihdr);
        if (palette is not null) Chunk("PLTE", palette);
        if (trns is not null) Chunk("tRNS", trns);
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(rows);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return ms.ToArray();
    }

    [Fact]
    public void Png_decodes_rgb_with_sub_and_up_filters_and_palette_with_transparency()
    {
        // 2x2 RGB: row 0 with the Sub filter, row 1 with the Up filter.
        byte[] rows = [1, 10, 20, 30, 5, 5, 5, 2, 1, 1, 1, 0, 0, 0];
        var (w, h, rgba) = PngDecoder.Decode(Png(2, 2, 2, rows));
        Assert.Equal((2, 2), (w, h));
        Assert.Equal(new byte[] { 10, 20, 30, 255, 15, 25, 35, 255, 11, 21, 31, 255, 15, 25, 35, 255 }, rgba);

        var (_, _, pal) = PngDecoder.Decode(Png(2, 1, 3, [0, 0, 1], palette: [255, 0, 0, 0, 0, 255], trns: [0]));
        Assert.Equal(new byte[] { 255, 0, 0, 0, 0, 0, 255, 255 }, pal);
    }

    [Theory]
    [InlineData(3, "not a PNG file")]
    [InlineData(30, "past the end")]
    [InlineData(-20, "truncated")]
    public void Png_rejects_broken_files_by_name(int cut, string expected)
    {
        var whole = Png(4, 4, 6, new byte[4 * (1 + 16)]);
        // Negative: pixel data short by that many bytes.
        byte[] data = cut > 0 ? whole[..cut] : Png(4, 4, 6, new byte[4 * (1 + 16) + cut]);
        var ex = Assert.Throws<InvalidDataException>(() => Texture.FromPng("logo.png", data));
        Assert.Contains("logo.png", ex.Message);
        Assert.Contains(expected, ex.Message);
    }


    [Fact]
    public void Builtin_resources_load_by_path_and_never_leave_their_folder()
    {
        string pkg = Directory.CreateTempSubdirectory().FullName;
        Directory.CreateDirectory(Path.Combine(pkg, "resources", "ui"));
        File.WriteAllText(Path.Combine(pkg, "resources", "ui", "panel.lua.txt"), "return 1");
        File.WriteAllText(Path.Combine(pkg, "secret.txt"), "no");
        App.PackagePath = pkg;
        Assert.Equal("return 1", BuiltinResources.LoadText("ui/panel.lua")!.Text);
        Assert.Null(BuiltinResources.LoadText("../secret"));
        Assert.Null(BuiltinResources.LoadText("ui/missing.lua"));
    }

    [Fact]
    public void Json_mapper_fills_fields_by_name_and_rejects_text_that_is_not_json()
    {
        var info = JsonMapper.FromJson<Info>("""{"files": ["a", "b"], "extra": 1}""");
        Assert.Equal(["a", "b"], info!.files);
        Assert.Null(JsonMapper.FromJson<Info>("null"));
        Assert.Throws<FormatException>(() => JsonMapper.FromJson<Info>("{files:"));
    }

    public sealed class Info
    {
        public List<string> files = [];
    }
}
