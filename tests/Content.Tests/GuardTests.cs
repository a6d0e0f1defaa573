using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.ContentTool;
using Brandolix.Engine;

namespace Brandolix.Tests.Content;

/// <summary>Catalogs at start, and bundle downloads against a server that is slow, silent or sends wrong bytes.</summary>
public sealed class GuardTests : ContentTestBase
{
    private readonly FaultServer _server;

    public GuardTests()
    {
        _server = new FaultServer(Content.Remote);
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    private string CatalogCache => Path.Combine(Content.Persistent, "catalog-cache");

    private string CachedPair => Path.Combine(CatalogCache, ContentFiles.CachedCatalog);

    private void WriteCache(byte[] catalog, byte[] signature)
    {
        Directory.CreateDirectory(CatalogCache);
        File.WriteAllBytes(CachedPair, CatalogSigner.Pair(catalog, signature));
    }

    private string Shipped(string file) => Path.Combine(Content.Package, "ab", file);

    /// <summary>Builds a second catalog version into the package; returns the first version's catalog and signature.</summary>
    private (byte[] Catalog, byte[] Signature) BuildSecondVersion()
    {
        var first = (File.ReadAllBytes(Shipped(ContentFiles.Catalog)), File.ReadAllBytes(Shipped(ContentFiles.Signature)));
        Content.Write("scripts/ui/panel.lua", "return { v = 2 }");
        Content.Build();
        return first;
    }

    private void StartShipped(double stallSeconds = 0.3)
    {
        ContentSystem.InternalIdTransform = ShippedTransform.For(Content.Package);
        Start(_server.Address, stallSeconds);
    }

    [Fact]
    public void A_cached_catalog_older_than_the_shipped_one_is_not_put_in_force()
    {
        var (catalog, signature) = BuildSecondVersion();
        WriteCache(catalog, signature);

        StartShipped();
        Assert.Equal(2, ContentSystem.Runtime.InForce!.Document.Version);
        Assert.Equal("return { v = 2 }", Pump.Succeeded(ContentSystem.LoadAssetAsync<TextAsset>("ui.panel.lua")).Result!.Text);
    }

    [Fact]
    public void A_cached_catalog_whose_signature_is_not_base64_is_refused()
    {
        var (catalog, signature) = BuildSecondVersion();
        WriteCache(File.ReadAllBytes(Shipped(ContentFiles.Catalog)), "%% not Base64 %%\n"u8.ToArray());
        File.WriteAllBytes(Shipped(ContentFiles.Catalog), catalog);
        File.WriteAllBytes(Shipped(ContentFiles.Signature), signature);

        StartShipped();
        Assert.Equal(1, ContentSystem.Runtime.InForce!.Document.Version);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("the cached catalog is not used")
            && e.Text.Contains("the signature does not match the catalog public key"));
    }

    [Fact]
    public void A_torn_catalog_cache_is_named_the_shipped_catalog_serves_and_without_one_each_reason_is_listed()
    {
        // The signature of one version with the catalog of another, then a pair cut inside its signature line.
        var (first, firstSignature) = BuildSecondVersion();
        byte[] second = File.ReadAllBytes(Shipped(ContentFiles.Catalog));
        foreach (byte[] pair in (byte[][])[CatalogSigner.Pair(second, firstSignature), CatalogSigner.Pair(first, firstSignature)[..20]])
        {
            Directory.CreateDirectory(CatalogCache);
            File.WriteAllBytes(CachedPair, pair);
            LogSink.Clear();
            StartShipped();
            Assert.Equal(2, ContentSystem.Runtime.InForce!.Document.Version);
            Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith($"the cached catalog is not used: catalog {CachedPair}: "));
        }

        File.Delete(Shipped(ContentFiles.Catalog));
        LogSink.Clear();
        ContentSystem.InternalIdTransform = ShippedTransform.For(Content.Package);
        ContentSystem.Configure(Content.Settings(_server.Address));
        var init = Pump.Wait(ContentSystem.InitializeAsync());
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Equal($"no usable catalog: the shipped one: {Shipped(ContentFiles.Catalog)}: the file does not exist; "
            + $"the cached one: catalog {CachedPair}: no signature line before the catalog (the file is cut or damaged)", init.OperationException!.Message);
    }

    [Theory]
    [InlineData("key", "sub/x.bundle")]
    [InlineData("key", "..")]
    [InlineData("file", "../x.bundle")]
    [InlineData("file", "a/../b.bundle")]
    public void A_signed_catalog_whose_bundle_names_leave_their_folder_is_refused_at_start(string member, string name)
    {
        string key = Content.Key("scripts");
        Content.EditShippedCatalog(catalog =>
        {
            catalog["bundles"]!.AsArray().Single(b => (string?)b!["key"] == key)![member] = name;
            if (member == "key")
            {
                foreach (var asset in catalog["assets"]!.AsArray().Where(a => (string?)a!["bundle"] == key))
                    asset!["bundle"] = name;
            }
        });

        ContentSystem.Configure(Content.Settings(_server.Address));
        var init = Pump.Wait(ContentSystem.InitializeAsync(autoRelease: false));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains(Shipped(ContentFiles.Catalog), init.OperationException!.Message);
        Assert.Contains($"bundle {member} \"{name}\" is not a plain file name", init.OperationException.Message);
    }

    [Fact]
    public void A_slow_but_steady_download_is_not_a_stall()
    {
        StartShipped(stallSeconds: 0.5);
        string file = Content.RemoteFile(Content.Key("audio"));
        _server.FailNext(file, Fault.Trickle); // six pauses of 0.2 s: 1.2 s in all

        var download = Pump.Succeeded(ContentSystem.DownloadDependenciesAsync("click"));
        Assert.True(ContentSystem.IsBundleCached(download.Result!.Single().Location));
    }

    [Fact]
    public void A_server_that_never_answers_a_bundle_request_fails_it_after_the_stall_timeout()
    {
        StartShipped();
        string file = Content.RemoteFile(Content.Key("audio"));
        _server.FailNext(file, Fault.NoHeaders);

        var download = Pump.Wait(ContentSystem.DownloadDependenciesAsync("click"), timeoutMs: 5_000);
        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.Contains($"{_server.Address}/{file} failed: stalled: nothing arrived for 0.3 s after 0 of ", download.OperationException!.Message);
    }

    [Fact]
    public void A_resumed_download_over_a_damaged_part_is_refused_and_nothing_reaches_the_cache_path()
    {
        StartShipped();
        string file = Content.RemoteFile(Content.Key("audio"));
        string cached = Path.Combine(ContentSystem.BundleCacheFolder, file);
        _server.FailNext(file, Fault.DropMidBody);
        ContentSystem.Release(Pump.Wait(ContentSystem.DownloadDependenciesAsync("click")));
        var part = File.ReadAllBytes(cached + ".part");
        part[10] ^= 0x01;
        File.WriteAllBytes(cached + ".part", part);

        var resumed = Pump.Wait(ContentSystem.DownloadDependenciesAsync("click"));
        Assert.Equal(OperationStatus.Failed, resumed.Status);
        Assert.Contains("SHA-256 mismatch", resumed.OperationException!.Message);
        Assert.Contains(_server.RangeRequests, r => r.StartsWith($"{file} bytes={part.Length}-"));
        Assert.False(File.Exists(cached));
        Assert.False(File.Exists(cached + ".part"));
        ContentSystem.Release(resumed);

        Pump.Succeeded(ContentSystem.DownloadDependenciesAsync("click"));
        Assert.True(File.Exists(cached));
    }
}

/// <summary>A download whose body has the right length and one wrong byte, from the content tool's own server.</summary>
public sealed class WrongBytesTests : ContentTestBase
{
    [Fact]
    public async Task A_bundle_of_the_right_length_with_one_byte_flipped_is_refused_and_not_cached()
    {
        string file = Content.RemoteFile(Content.Key("audio"));
        string served = Path.Combine(Content.Remote, file);
        var bytes = File.ReadAllBytes(served);
        bytes[0] ^= 0x01;
        File.WriteAllBytes(served, bytes);
        await using var server = await ContentServer.StartAsync(Content.Remote);
        ContentSystem.InternalIdTransform = ShippedTransform.For(Content.Package);
        Start(server.Address);

        var download = Pump.Wait(ContentSystem.DownloadDependenciesAsync("click"));
        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.Contains($"{server.Address}/{file} failed: SHA-256 mismatch", download.OperationException!.Message);
        var bundle = Pump.Succeeded(ContentSystem.LoadLocationsAsync(Content.Key("audio"))).Result!.Single();
        Assert.False(ContentSystem.IsBundleCached(bundle));
        Assert.Empty(Directory.EnumerateFiles(ContentSystem.BundleCacheFolder, file + "*"));
    }
}
