using Brandolix.Content;
using Brandolix.Content.Formats;

namespace Brandolix.Tests.Content;

/// <summary>Downloads and catalog updates against a server that breaks chosen requests.</summary>
public sealed class FaultTests : ContentTestBase
{
    private readonly FaultServer _server;

    public FaultTests()
    {
        _server = new FaultServer(Content.Remote);
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    private void StartShipped()
    {
        ContentSystem.InternalIdTransform = ShippedTransform.For(Content.Package);
        Start(_server.Address, stallSeconds: 0.3);
    }

    [Theory]
    [InlineData(Fault.DropMidBody, "connection closed after")]
    [InlineData(Fault.NotFound, "HTTP 404")]
    [InlineData(Fault.ServerError, "HTTP 500")]
    [InlineData(Fault.WrongBytes, "SHA-256 mismatch")]
    [InlineData(Fault.Stall, "stalled: nothing arrived for 0.3 s")]
    public void A_broken_bundle_download_fails_clearly_caches_nothing_and_a_retry_fetches_only_what_is_missing(Fault fault, string cause)
    {
        StartShipped();
        string file = Content.RemoteFile(Content.Key("audio"));
        long size = Content.Last.Catalog.Bundles.Single(b => b.Key == Content.Key("audio")).Size;
        _server.FailNext(file, fault);

        var failed = Pump.Wait(ContentSystem.DownloadDependenciesAsync("click"));
        Assert.Equal(OperationStatus.Failed, failed.Status);
        var ex = Assert.IsType<ContentDownloadException>(failed.OperationException);
        Assert.Contains($"{_server.Address}/{file}", ex.Message);
        Assert.Contains(cause, ex.Message);
        Assert.Equal(size, failed.GetDownloadStatus().TotalBytes);
        ContentSystem.Release(failed);

        var audio = Pump.Succeeded(ContentSystem.LoadLocationsAsync(Content.Key("audio"))).Result!.Single();
        Assert.False(ContentSystem.IsBundleCached(audio));
        Assert.False(File.Exists(Path.Combine(ContentSystem.BundleCacheFolder, file)));
        Assert.Equal(size, Pump.Succeeded(ContentSystem.GetDownloadSizeAsync("click")).Result);

        string part = Path.Combine(ContentSystem.BundleCacheFolder, file + ".part");
        long kept = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (fault is Fault.DropMidBody or Fault.Stall)
            Assert.InRange(kept, 1, size - 1);
        else
            Assert.Equal(0, kept);

        _server.ResetCounts();
        var retry = Pump.Succeeded(ContentSystem.DownloadDependenciesAsync("click"));
        Assert.Equal(size - kept, _server.TotalBytesSent);
        if (kept > 0)
            Assert.Contains(_server.RangeRequests, r => r.StartsWith($"{file} bytes={kept}-") && r.Contains("If-Range: \""));
        Assert.True(ContentSystem.IsBundleCached(audio));
        Assert.False(File.Exists(part));
        Assert.Equal(0, Pump.Succeeded(ContentSystem.GetDownloadSizeAsync("click")).Result);
        ContentSystem.Release(retry);
    }

    [Fact]
    public void A_resume_whose_validator_no_longer_matches_starts_the_file_again()
    {
        StartShipped();
        string file = Content.RemoteFile(Content.Key("audio"));
        _server.FailNext(file, Fault.DropMidBody);
        ContentSystem.Release(Pump.Wait(ContentSystem.DownloadDependenciesAsync("click")));
        File.WriteAllText(Path.Combine(ContentSystem.BundleCacheFolder, file + ".part.validator"), "\"stale\"");

        _server.ResetCounts();
        Pump.Succeeded(ContentSystem.DownloadDependenciesAsync("click"));
        Assert.Equal(Content.Last.Catalog.Bundles.Single(b => b.Key == Content.Key("audio")).Size, _server.TotalBytesSent);
    }

    private string LeaveAPart(string file)
    {
        _server.FailNext(file, Fault.DropMidBody);
        ContentSystem.Release(Pump.Wait(ContentSystem.DownloadDependenciesAsync("click")));
        string part = Path.Combine(ContentSystem.BundleCacheFolder, file + ".part");
        Assert.True(File.Exists(part) && File.Exists(part + ".validator"));
        return part;
    }

    [Theory]
    [InlineData("x\0y")]
    [InlineData("")]
    [InlineData("\"unclosed")]
    public void A_damaged_validator_is_dropped_with_its_part_and_the_bundle_fetched_whole(string validator)
    {
        StartShipped();
        string file = Content.RemoteFile(Content.Key("audio"));
        string part = LeaveAPart(file);
        File.WriteAllText(part + ".validator", validator);

        _server.ResetCounts();
        ContentSystem.Release(Pump.Succeeded(ContentSystem.DownloadDependenciesAsync("click")));
        Assert.Equal(Content.Last.Catalog.Bundles.Single(b => b.Key == Content.Key("audio")).Size, _server.TotalBytesSent);
        Assert.DoesNotContain(_server.RangeRequests, r => r.StartsWith(file));
        Assert.False(File.Exists(part) || File.Exists(part + ".validator"));
    }

    [Theory]
    [InlineData(Fault.BadRequest, "HTTP 400 Bad Request")]
    [InlineData(Fault.RangeNotSatisfiable, "HTTP 416 Range Not Satisfiable")]
    public void A_refused_resume_drops_the_part_and_its_validator_so_the_next_download_fetches_whole(Fault fault, string status)
    {
        StartShipped();
        string file = Content.RemoteFile(Content.Key("audio"));
        string part = LeaveAPart(file);
        string validator = File.ReadAllText(part + ".validator");
        long kept = new FileInfo(part).Length;

        _server.FailNext(file, fault);
        var refused = Pump.Wait(ContentSystem.DownloadDependenciesAsync("click"));
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Equal($"Download of {_server.Address}/{file} failed: {status} to the resume from byte {kept} with the validator {validator}; "
            + "the partial download is dropped, the next download fetches the file whole", refused.OperationException!.Message);
        ContentSystem.Release(refused);
        Assert.False(File.Exists(part) || File.Exists(part + ".validator"));

        _server.ResetCounts();
        ContentSystem.Release(Pump.Succeeded(ContentSystem.DownloadDependenciesAsync("click")));
        Assert.Equal(Content.Last.Catalog.Bundles.Single(b => b.Key == Content.Key("audio")).Size, _server.TotalBytesSent);
    }

    private void PublishNewCatalog()
    {
        var shipped = Path.Combine(Content.Package, "ab");
        var keep = Directory.GetFiles(shipped).ToDictionary(f => f, File.ReadAllBytes);
        Content.Write("scripts/ui/panel.lua", "return { v = 2 }");
        Content.Build();
        foreach (var (path, bytes) in keep)
            File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("signature", "the signature does not match the catalog public key")]
    [InlineData("truncated", "does not match the hash that the update check read")]
    [InlineData("dropped", "connection closed after")]
    [InlineData("missing", "HTTP 404")]
    [InlineData("stalled", "stalled: nothing arrived for 0.3 s")]
    public void A_bad_remote_catalog_is_refused_and_the_one_in_force_stays(string fault, string cause)
    {
        StartShipped();
        PublishNewCatalog();
        string catalog = Path.Combine(Content.Remote, "catalog.json");
        string sig = Path.Combine(Content.Remote, "catalog.sig");
        var goodCatalog = File.ReadAllBytes(catalog);
        var goodSig = File.ReadAllBytes(sig);
        switch (fault)
        {
            case "signature":
                File.WriteAllText(sig, Convert.ToBase64String(new byte[64]) + "\n");
                break;
            case "truncated":
                File.WriteAllBytes(catalog, goodCatalog[..(goodCatalog.Length / 2)]);
                break;
            case "dropped":
                _server.FailNext("catalog.json", Fault.DropMidBody);
                break;
            case "missing":
                _server.FailNext("catalog.json", Fault.NotFound);
                break;
            case "stalled":
                _server.FailNext("catalog.json", Fault.Stall);
                break;
        }

        Assert.Equal(["main"], Pump.Succeeded(ContentSystem.CheckForCatalogUpdates(false)).Result!);
        var update = Pump.Wait(ContentSystem.UpdateCatalogs(null, false));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains($"{_server.Address}/catalog.json", update.OperationException!.Message);
        Assert.Contains(cause, update.OperationException.Message);
        Assert.Equal(1, ContentSystem.Runtime.InForce!.Document.Version);
        Assert.False(File.Exists(Path.Combine(Content.Persistent, "catalog-cache", ContentFiles.CachedCatalog)));

        File.WriteAllBytes(catalog, goodCatalog);
        File.WriteAllBytes(sig, goodSig);
        Pump.Succeeded(ContentSystem.UpdateCatalogs(null, false));
        Assert.Equal(2, ContentSystem.Runtime.InForce!.Document.Version);
    }

    [Fact]
    public void An_unreachable_server_fails_the_check_with_its_address()
    {
        StartShipped();
        _server.FailNext("catalog.hash", Fault.ServerError);
        var check = Pump.Wait(ContentSystem.CheckForCatalogUpdates(false));
        Assert.Equal(OperationStatus.Failed, check.Status);
        Assert.Contains($"{_server.Address}/catalog.hash failed: HTTP 500", check.OperationException!.Message);
        Assert.Empty(Pump.Succeeded(ContentSystem.CheckForCatalogUpdates(false)).Result!);
    }

    [Fact]
    public void Operations_that_need_the_same_bundle_at_once_share_one_download()
    {
        StartShipped();
        string file = Content.RemoteFile(Content.Key("audio"));
        var first = ContentSystem.DownloadDependenciesAsync("click");
        var second = ContentSystem.LoadAssetAsync<Brandolix.Engine.AudioClip>("click");
        Pump.Succeeded(first);
        Pump.Succeeded(second);
        Assert.Equal(Content.Last.Catalog.Bundles.Single(b => b.Key == Content.Key("audio")).Size, _server.BytesSent(file));
        Assert.Same(first.Result![0].Bundle, ContentSystem.Runtime.Bundles.OpenBundle(file));
    }
}
