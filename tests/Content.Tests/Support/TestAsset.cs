using Brandolix.Content;
using Brandolix.Content.Formats;

namespace Brandolix.Tests.Content;

/// <summary>What the test decoders make of a bundle entry: its key, kind and bytes, and whether it was unloaded.</summary>
public sealed class TestAsset(string key, string kind, byte[] bytes)
{
    public string Key { get; } = key;
    public string Kind { get; } = kind;
    public byte[] Bytes { get; } = bytes;
    public bool Unloaded { get; set; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

public sealed class TestTexture(string key, byte[] bytes)
{
    public string Key { get; } = key;
    public byte[] Bytes { get; } = bytes;
    public bool Unloaded { get; set; }
}

public sealed class TestSprite(string name, TestTexture texture)
{
    public string Name { get; } = name;
    public TestTexture Texture { get; } = texture;
}

public static class TestDecoders
{
    /// <summary>Every kind decodes to a <see cref="TestAsset"/>, except textures (<see cref="TestTexture"/>, also loadable as a sprite).</summary>
    public static void Install()
    {
        foreach (var kind in AssetKinds.All.Where(k => k != AssetKinds.Texture && k != AssetKinds.Scene))
            ContentTypes.Register(kind, typeof(TestAsset), s => new TestAsset(s.Key, s.Kind, s.Bytes), a => ((TestAsset)a).Unloaded = true);
        ContentTypes.Register(AssetKinds.Texture, typeof(TestTexture), s => new TestTexture(s.Key, s.Bytes), a => ((TestTexture)a).Unloaded = true);
        ContentTypes.RegisterConversion(typeof(TestTexture), typeof(TestSprite), (t, key) => new TestSprite(key, (TestTexture)t));
    }
}
