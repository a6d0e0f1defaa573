using System.Text;
using Brandolix.Content;
using Brandolix.Content.Formats;

namespace Brandolix.Tests.Content;

/// <summary>
/// The catalog is signed and its hash published, and shipped files are compared byte for byte
/// on rebuild: the writers must keep producing the bytes recorded in fixtures/formats/, and
/// those recorded files (catalog signed with a fixed key) must still read and verify.
/// </summary>
public class FormatBytesTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "formats", name);

    private static readonly string s_scripts = "scripts_0123456789abcdef0123456789abcdef.bundle";
    private static readonly string s_art = "art_fedcba9876543210fedcba9876543210.bundle";

    /// <summary>Covers what the escaping and layout depend on: non-ASCII and HTML-sensitive text, empty lists, large numbers.</summary>
    private static CatalogDocument Sample() => new("main", 42,
        [
            new CatalogBundle(s_scripts, s_scripts, 1234, new string('a', 64), true),
            new CatalogBundle(s_art, s_art, 5_000_000_000, "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", false),
        ],
        [
            new CatalogAsset("Main.lua", AssetKinds.TextAsset, s_scripts, "Main.lua", ["LuaScript"], []),
            new CatalogAsset("menü/Títle <b>&'\"", AssetKinds.Texture, s_art, "menü/Títle.png", ["Sprite & Co", "日本"], [s_scripts]),
            new CatalogAsset("empty", AssetKinds.SceneObjectTemplate, s_art, "empty.template.json", [], []),
        ]);

    [Fact]
    public void Catalog_writer_keeps_the_recorded_bytes_and_the_recorded_signature_still_verifies()
    {
        byte[] recorded = File.ReadAllBytes(Fixture("catalog.json"));
        Assert.Equal(Encoding.UTF8.GetString(recorded), Encoding.UTF8.GetString(Sample().ToJsonBytes()));
        Assert.Equal(recorded, Sample().ToJsonBytes());

        string publicKey = File.ReadAllText(Fixture("catalog.pub")).Trim();
        Assert.True(CatalogSigner.Verify(recorded, File.ReadAllBytes(Fixture("catalog.sig")), publicKey));

        var read = CatalogDocument.Parse(recorded, "catalog.json");
        Assert.Equal(Sample().Bundles, read.Bundles);
        Assert.Equal(["Sprite & Co", "日本"], read.Assets[1].Labels);
        Assert.Equal(recorded, read.ToJsonBytes());
    }

    [Fact]
    public void Atlas_and_shipped_list_writers_keep_the_recorded_bytes()
    {
        var atlas = new SpriteAtlasData("ui/icons.png", [new SpriteRect("star", 0, 0, 8, 8), new SpriteRect("gém <1>", 8, 0, 8, 16)]);
        byte[] recordedAtlas = File.ReadAllBytes(Fixture("icons.atlas.json"));
        Assert.Equal(recordedAtlas, atlas.ToJsonBytes());
        var readAtlas = SpriteAtlasData.Parse(recordedAtlas, "icons.atlas.json");
        Assert.Equal(atlas.Texture, readAtlas.Texture);
        Assert.Equal(atlas.Sprites, readAtlas.Sprites);

        byte[] recordedList = File.ReadAllBytes(Fixture("files.json"));
        Assert.Equal(recordedList, ShippedBundleList.Write([s_scripts, s_art]));
        Assert.Equal([s_scripts, s_art], ShippedBundleList.Read(recordedList, "files.json"));
        Assert.Equal("{\n  \"files\": []\n}\n", Encoding.UTF8.GetString(ShippedBundleList.Write([])));
    }
}
