/*
 * Builds bundles, changes the size that one ZIP entry declares, and checks how loading through
 * ContentSystem responds, along with honest entries at the limit and one byte over it. Most tests
 * go through Lie, which writes the source, builds, patches the bundle, has the catalog accept the
 * patched bytes, and then configures and initialises the content system. That order matters,
 * because the system must start from a catalog that matches the patched file. The server runs from
 * construction to Dispose over the remote folder those builds write to.
 */
using Brandolix.Content;
using Brandolix.ContentTool;
using Brandolix.Engine;

namespace Brandolix.Tests.Content;

/// <summary>Bundle entries whose declared size lies or is too large fail their load with the bundle and the entry named.</summary>
public sealed class BundleEntryTests : ContentTestBase
{
    private const int Limit = 1 << 20;
    private readonly ContentServer _server;

    public BundleEntryTests()
    {
        _server = ContentServer.StartAsync(Content.Remote).GetAwaiter().GetResult();
    }

    public override void Dispose()
    {
        // The base goes first, so the server is still running while the base tears down.
        base.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Builds with <paramref name="bytes"/> as the source file, makes its entry declare <paramref name="declared"/>, and signs a catalog that names the result.</summary>
    private (string Key, string Path) Lie(string group, string entry, byte[] bytes, long declared)
    {
        Content.Write(entry, bytes);
        Content.Build();
        // Looked up after the build, because a bundle's key contains its content name and changes
        // with the bytes just written.
        string key = Content.Key(group);
        bool shipped = Content.Last.Catalog.Bundles.Single(b => b.Key == key).Shipped;
        string path = shipped ? Path.Combine(Content.Package, "ab", key) : Path.Combine(Content.Remote, Content.RemoteFile(key));
        // A negative value leaves the honest size in place. The cast keeps sizes above
        // int.MaxValue, such as 0xF0000000, which still fit the unsigned 32-bit field of a ZIP
        // header.
        if (declared >= 0)
            ZipPatch.SetDeclaredSize(path, entry, (uint)declared);
        // Must follow the patch: the catalog then agrees with the changed file, so the load gets
        // as far as the entry and fails on its size, not on a mismatched bundle.
        Content.AcceptBundleBytes(key, path);
        ContentSystem.InternalIdTransform = ShippedTransform.For(Content.Package);
        ContentSystem.Configure(Content.Settings(_server.Address) with { MaxEntryBytes = Limit });
        Pump.Succeeded(ContentSystem.InitializeAsync());
        return (key, path);
    }

    /// <summary>
    /// Gives the same bytes for the same size. 7919 leaves 15 when divided by 26, so the text
    /// starts a, p, e, t and does not collapse to almost nothing when deflated, as zeros would.
    /// </summary>
    private static byte[] Text(int size) => [.. Enumerable.Range(0, size).Select(i => (byte)('a' + (i * 7919 % 26)))];

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void The_build_and_the_player_take_an_entry_at_the_bound_and_refuse_one_byte_over(int offset)
    {
        const int size = ContentFixture.AudioSize + 1000; // the largest file of the source
        // Offset 0 puts the limit at the file's exact size, which is accepted; offset -1 puts it
        // one below, so the file is one byte over. No other source file may be larger, or it would
        // break the limit first.
        long limit = size + offset;
        Content.Write("scripts/Main.lua", Text(size));
        var refused = Record.Exception(() => ContentBuilder.Build(Content.Source, Content.Out, ContentFixture.SigningKey, TextWriter.Null, limit));
        if (offset == 0)
        {
            Assert.Null(refused);
        }
        else
        {
            Assert.Equal($"{Path.Combine(Content.Source, "scripts", "Main.lua")}: {size} bytes, more than the entry limit of {limit} bytes (--max-entry-bytes)", refused?.Message);
            Content.Build(); // with the default bound, for the player to meet
        }

        ContentSystem.InternalIdTransform = ShippedTransform.For(Content.Package);
        ContentSystem.Configure(Content.Settings(_server.Address) with { MaxEntryBytes = limit });
        Pump.Succeeded(ContentSystem.InitializeAsync());
        var load = Pump.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Main.lua"));
        if (offset == 0)
            Assert.Equal(size, load.Result!.Bytes.Length);
        else
            Assert.Contains($"the entry \"scripts/Main.lua\" declares {size} bytes, more than the entry limit of {limit}", load.OperationException!.Message);
    }

    [Theory]
    [InlineData("scripts", "scripts/Main.lua", "Main.lua", 1000, 2000L, "holds 1000 bytes where it declares 2000")]
    [InlineData("scripts", "scripts/Main.lua", "Main.lua", 1000, 500L, "does not hold the 500 bytes it declares")]
    [InlineData("audio", "audio/click.wav", "click", 3000, 1000L, "holds more than the 1000 bytes it declares")] // stored, not deflated
    [InlineData("scripts", "scripts/Main.lua", "Main.lua", 1000, 0x7FFFFFF0L, "declares 2147483632 bytes, more than the entry limit of 1048576 (content.maxEntryBytes)")]
    [InlineData("scripts", "scripts/Main.lua", "Main.lua", 1000, 0xF0000000L, "declares 4026531840 bytes, more than the entry limit of 1048576")]
    [InlineData("scripts", "scripts/Main.lua", "Main.lua", -4 << 20, -1L, "declares 4194304 bytes, more than the entry limit of 1048576")] // 4 MiB of zeros, declared honestly
    [InlineData("scripts", "scripts/Main.lua", "Main.lua", -4 << 20, 1000L, "does not hold the 1000 bytes it declares")] // the same, declared as 1000 bytes
    public void An_entry_that_lies_about_its_size_fails_its_load_naming_bundle_and_entry(string group, string entry, string key, int size, long declared, string cause)
    {
        // A negative size asks for that many zero bytes: -4 << 20 is -4194304, which gives 4 MiB.
        // Zeros deflate to very little, so a small bundle can hold an entry far over the limit.
        byte[] bytes = size < 0 ? new byte[-size] : Text(size);
        var (bundleKey, _) = Lie(group, entry, bytes, declared);

        var load = Pump.Wait(ContentSystem.LoadAssetAsync<Asset>(key));
        Assert.Equal(OperationStatus.Failed, load.Status);
        var ex = Assert.IsType<ContentException>(load.OperationException);
        Assert.Contains($"bundle \"{bundleKey}\": the entry \"{entry}\" ", ex.Message);
        Assert.Contains(cause, ex.Message);

        // Nothing of it is kept: a later load meets the same failure, and a downloaded copy is not kept as cached.
        var again = Pump.Wait(ContentSystem.LoadAssetAsync<Asset>(key));
        Assert.Equal(ex.Message, again.OperationException?.Message);
        // The bundle's own key finds its location. The cache is checked for audio because that
        // bundle is downloaded from the server, while scripts is shipped and read from the
        // package.
        var bundle = Pump.Succeeded(ContentSystem.LoadLocationsAsync(bundleKey)).Result!.Single();
        if (group == "audio")
            Assert.False(ContentSystem.IsBundleCached(bundle));
    }

    [Theory]
    [InlineData(Limit, null)]
    [InlineData(Limit + 1, "declares 1048577 bytes, more than the entry limit of 1048576 (content.maxEntryBytes)")]
    public void An_entry_of_exactly_the_limit_loads_and_one_byte_more_fails(int size, string? cause)
    {
        byte[] bytes = Text(size);
        Lie("scripts", "scripts/Main.lua", bytes, declared: -1);

        var load = Pump.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Main.lua"));
        if (cause is null)
        {
            Assert.Equal(OperationStatus.Succeeded, load.Status);
            Assert.Equal(bytes, load.Result!.Bytes);
        }
        else
        {
            Assert.Equal(OperationStatus.Failed, load.Status);
            Assert.Contains(cause, load.OperationException!.Message);
        }
    }

    [Fact]
    public void A_bundle_with_a_bad_entry_is_not_handed_out_again_as_good()
    {
        var (bundleKey, path) = Lie("scripts", "scripts/Main.lua", Text(1000), 500);
        // Opening the bundle succeeds because the wrong size shows up when the entry is read.
        // Holding the object lets the test see the later load mark this same instance as damaged.
        var held = Pump.Succeeded(ContentSystem.DownloadDependenciesAsync("Main.lua")).Result!.Single().Bundle!;
        var failed = Pump.Wait(ContentSystem.LoadAssetAsync<TextAsset>("Main.lua"));
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.True(held.IsDamaged);

        // The good entries still load, from a fresh open of the file.
        var panel = Pump.Succeeded(ContentSystem.LoadAssetAsync<TextAsset>("ui.panel.lua"));
        Assert.Equal("return {}", panel.Result!.Text);
        // A shipped bundle's file name is its key. Opening it again must give a new object, since
        // the damaged one is still held here and must not be shared with later loads.
        var reopened = ContentSystem.Runtime.Bundles.OpenBundle(Path.GetFileName(path));
        Assert.NotNull(reopened);
        Assert.NotSame(held, reopened);
        Assert.Equal(bundleKey, reopened.Name);
    }
}
