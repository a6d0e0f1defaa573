/*
 * Runs freshly built content through two servers. The first test sends plain HTTP requests to the
 * content tool's server and checks the answers that resuming and revalidating rely on. The second
 * starts the runtime against nginx, publishes another build, updates the catalog, plants half a
 * download in the cache and follows the rest through to loaded assets. Its steps build on each
 * other: the download size it expects holds only after the update and before the download, and the
 * final count of open bundles needs the earlier releases.
 */
using System.Net;
using System.Net.Http.Headers;
using Brandolix.Content;
using Brandolix.ContentTool;
using Brandolix.Engine;

namespace Brandolix.Tests.Content;

/// <summary>The built content served by the content tool's server and by nginx, used end to end through the runtime.</summary>
public sealed class ServedContentTests : ContentTestBase
{
    [Fact]
    public async Task The_content_server_answers_get_head_ranges_and_validators_on_loopback()
    {
        await using var server = await ContentServer.StartAsync(Content.Remote);
        Assert.StartsWith("http://127.0.0.1:", server.Address);
        using var http = new HttpClient();
        string file = Content.RemoteFile("audio.bundle");
        var bytes = File.ReadAllBytes(Path.Combine(Content.Remote, file));

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, $"{server.Address}/{file}"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(bytes.Length, head.Content.Headers.ContentLength);
        var etag = head.Headers.ETag!;

        var range = new HttpRequestMessage(HttpMethod.Get, $"{server.Address}/{file}");
        // With no end given, the range runs from byte 1000 to the last byte, so the audio bundle
        // must be longer than 1000 bytes.
        range.Headers.Range = new RangeHeaderValue(1000, null);
        range.Headers.IfRange = new RangeConditionHeaderValue(etag);
        using var partial = await http.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(1000, partial.Content.Headers.ContentRange!.From);
        Assert.Equal(bytes[1000..], await partial.Content.ReadAsByteArrayAsync());

        var stale = new HttpRequestMessage(HttpMethod.Get, $"{server.Address}/{file}");
        stale.Headers.Range = new RangeHeaderValue(1000, null);
        // This validator differs from the file's ETag, so the server must ignore the range and
        // send the whole file. Joining a new tail to the start of an older file would give a
        // corrupt bundle.
        stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"other\""));
        using var whole = await http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(bytes.Length, (await whole.Content.ReadAsByteArrayAsync()).Length);

        var conditional = new HttpRequestMessage(HttpMethod.Get, $"{server.Address}/{file}");
        conditional.Headers.IfNoneMatch.Add(etag);
        using var notModified = await http.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var missing = await http.GetAsync($"{server.Address}/nothing.bundle");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The slashes are escaped so that the client does not fold the dot segments away itself
        // and the server gets to see them.
        using var escape = await http.GetAsync($"{server.Address}/..%2F..%2Fetc%2Fpasswd");
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
    }

    [Fact]
    public void Content_served_by_nginx_is_initialised_checked_updated_sized_downloaded_loaded_and_released()
    {
        using var nginx = new Nginx(Content.Remote);
        // The transform reads the package's list of shipped bundles once, here, so the rebuild
        // below does not change which bundles resolve to local copies.
        ContentSystem.InternalIdTransform = ShippedTransform.For(Content.Package);
        Start(nginx.Address);
        Assert.Empty(Pump.Succeeded(ContentSystem.CheckForCatalogUpdates(false)).Result!);

        // A new build goes to the server; the package keeps what it shipped.
        var shipped = Directory.GetFiles(Path.Combine(Content.Package, "ab")).ToDictionary(f => f, File.ReadAllBytes);
        Content.Write("audio/click.wav", ContentFixture.Bytes(ContentFixture.AudioSize, 99));
        Content.Build();
        foreach (var (path, bytes) in shipped)
            File.WriteAllBytes(path, bytes);
        var ids = Pump.Succeeded(ContentSystem.CheckForCatalogUpdates(false)).Result!;
        Pump.Succeeded(ContentSystem.UpdateCatalogs(ids, false));

        // Read after the update, so the keys are those of the new catalog. Single also requires
        // that the update leaves one locator, not the old one beside the new.
        var keys = ContentSystem.Locators.Single().Keys;
        long remote = Content.Last.Catalog.Bundles.Where(b => !b.Shipped).Sum(b => b.Size);
        Assert.Equal(remote, Pump.Succeeded(ContentSystem.GetDownloadSizeAsync(keys)).Result);

        // Half of the audio bundle is already there from an interrupted download: nginx sends only the rest.
        string file = Content.RemoteFile("audio.bundle");
        var audioBytes = File.ReadAllBytes(Path.Combine(Content.Remote, file));
        Directory.CreateDirectory(ContentSystem.BundleCacheFolder);
        File.WriteAllBytes(Path.Combine(ContentSystem.BundleCacheFolder, file + ".part"), audioBytes[..(audioBytes.Length / 2)]);
        using (var http = new HttpClient())
        {
            // HEAD fetches the ETag without a body, so the bytes counted for this file below are
            // those of the resumed download alone.
            using var head = http.Send(new HttpRequestMessage(HttpMethod.Head, $"{nginx.Address}/{file}"));
            File.WriteAllText(Path.Combine(ContentSystem.BundleCacheFolder, file + ".part.validator"), head.Headers.ETag!.ToString());
        }

        var locations = Pump.Succeeded(ContentSystem.LoadLocationsAsync(keys, MergeMode.Union)).Result!;
        var download = Pump.Succeeded(ContentSystem.DownloadDependenciesAsync(locations));
        // Both totals cover the full remote size, so the half that was already on disk counts as
        // downloaded although nginx does not send it.
        Assert.Equal((remote, remote), (download.GetDownloadStatus().TotalBytes, download.GetDownloadStatus().DownloadedBytes));
        // Subtracting the half, rather than expecting another half, keeps odd lengths right: of
        // 1001 bytes, 500 are planted and 501 must be sent.
        Assert.Equal(audioBytes.Length - audioBytes.Length / 2, nginx.BytesSent(file));
        ContentSystem.Release(download);
        Assert.Equal(0, Pump.Succeeded(ContentSystem.GetDownloadSizeAsync(keys)).Result);

        var clip = Pump.Succeeded(ContentSystem.LoadAssetAsync<AudioClip>("click")).Result!;
        Assert.Equal(ContentFixture.Bytes(ContentFixture.AudioSize, 99), clip.Data);
        var instance = Pump.Succeeded(ContentSystem.InstantiateAsync("button")).Result!;
        Assert.Equal("logo", instance.GetComponent<Image>()!.Sprite!.Name);
        // The casts make these calls bind to an overload that takes a plain object, where the
        // download above was released through its operation.
        Assert.True(ContentSystem.Release((object)instance));
        Assert.True(ContentSystem.Release((object)clip));
        Assert.True(clip.IsDestroyed);
        // Reaches zero only when the download, the instance and the clip have each given up their
        // hold on the bundles.
        Assert.Equal(0, ContentSystem.Runtime.Bundles.OpenCount);
    }
}
