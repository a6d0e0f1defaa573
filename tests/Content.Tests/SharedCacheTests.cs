using Brandolix.Content;
using Brandolix.Engine;

namespace Brandolix.Tests.Content;

/// <summary>
/// A bundle cache that another player shares: here the other player is this test, holding the
/// bundle's download lock as that player would (the lock is the same across processes and opens).
/// </summary>
public sealed class SharedCacheTests : ContentTestBase
{
    private readonly FaultServer _server;

    public SharedCacheTests()
    {
        _server = new FaultServer(Content.Remote);
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    private (string File, string Cached, long Size) Audio(double stallSeconds)
    {
        ContentSystem.InternalIdTransform = ShippedTransform.For(Content.Package);
        Start(_server.Address, stallSeconds);
        string file = Content.RemoteFile(Content.Key("audio"));
        long size = Content.Last.Catalog.Bundles.Single(b => b.Key == Content.Key("audio")).Size;
        return (file, Path.Combine(ContentSystem.BundleCacheFolder, file), size);
    }

    [Fact]
    public void A_download_that_another_player_holds_is_waited_for_and_its_finished_file_taken()
    {
        var (file, cached, size) = Audio(stallSeconds: 2);
        byte[] bytes = File.ReadAllBytes(Path.Combine(Content.Remote, file));
        var other = FileLock.TryTake(ContentFetcher.LockPath(cached));
        Assert.NotNull(other);
        File.WriteAllBytes(cached + ".part", bytes[..(bytes.Length / 2)]);

        var op = ContentSystem.DownloadDependenciesAsync("click");
        // The waiting player shows the other's progress.
        Pump.Until(() => op.GetDownloadStatus().DownloadedBytes == bytes.Length / 2);
        Assert.False(op.IsDone);
        Assert.Null(FileLock.TryTake(ContentFetcher.LockPath(cached)));

        // The other player finishes: its file is renamed into place, then its lock goes.
        File.WriteAllBytes(cached + ".done", bytes);
        File.Move(cached + ".done", cached);
        File.Delete(cached + ".part");
        other.Dispose();

        Pump.Succeeded(op);
        Assert.Equal(0, _server.TotalBytesSent);
        Assert.Equal(size, op.GetDownloadStatus().DownloadedBytes);
        Assert.True(ContentSystem.IsBundleCached(Pump.Succeeded(ContentSystem.LoadLocationsAsync(Content.Key("audio"))).Result!.Single()));
        ContentSystem.Release(op);
    }

    [Fact]
    public void A_wrong_file_of_the_right_size_at_the_final_path_is_not_taken_as_the_finished_bundle()
    {
        var (file, cached, size) = Audio(stallSeconds: 2);
        byte[] bytes = File.ReadAllBytes(Path.Combine(Content.Remote, file));
        using var other = FileLock.TryTake(ContentFetcher.LockPath(cached));
        Assert.NotNull(other);
        File.WriteAllBytes(cached + ".part", bytes[..(bytes.Length / 2)]);

        var op = ContentSystem.DownloadDependenciesAsync("click");
        Pump.Until(() => op.GetDownloadStatus().DownloadedBytes == bytes.Length / 2);
        // While the other player still holds the lock, a file of the bundle's size but not its bytes stands in place.
        byte[] wrong = [.. bytes];
        wrong[^1] ^= 0xFF;
        File.WriteAllBytes(cached + ".wrong", wrong);
        File.Move(cached + ".wrong", cached);

        Pump.Succeeded(op);
        Assert.Equal(size, _server.BytesSent(file));
        Assert.Equal(bytes, File.ReadAllBytes(cached));
        ContentSystem.Release(op);
    }

    [Fact]
    public void A_holder_that_stops_making_progress_is_left_alone_and_the_bundle_fetched_to_a_name_of_its_own()
    {
        var (file, cached, size) = Audio(stallSeconds: 0.3);
        using var other = FileLock.TryTake(ContentFetcher.LockPath(cached));
        Assert.NotNull(other);
        File.WriteAllBytes(cached + ".part", new byte[10]);

        var op = Pump.Succeeded(ContentSystem.DownloadDependenciesAsync("click"));
        Assert.Equal(size, _server.BytesSent(file));
        Assert.Equal(size, op.GetDownloadStatus().DownloadedBytes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content.Remote, file)), File.ReadAllBytes(cached));
        // The holder's partial file is its own; nothing of this player's is left beside it.
        Assert.Equal(10, new FileInfo(cached + ".part").Length);
        Assert.Equal([file, file + ".part"], Directory.EnumerateFiles(ContentSystem.BundleCacheFolder).Select(Path.GetFileName).Order());
        ContentSystem.Release(op);
    }
}
