using Brandolix.Content;
using Brandolix.ContentTool;
using Brandolix.Engine;

namespace Brandolix.Player.Startup;

/// <summary>
/// Content straight from a content source, as a game team tries it: built into the persistent
/// data folder (incrementally, signed with a key kept there), served on 127.0.0.1, and a copy
/// of the app package that ships the build's shipped bundles and knows its catalog key. Several
/// players on one persistent folder share the key and the build.
/// </summary>
public sealed class DevContent : IAsyncDisposable
{
    private readonly ContentServer _server;

    private DevContent(ContentServer server, string package)
    {
        _server = server;
        PackagePath = package;
    }

    /// <summary>The composed package to boot.</summary>
    public string PackagePath { get; }

    /// <summary>Where the remote folder is served.</summary>
    public string RemoteAddress => _server.Address;

    /// <summary>How long a start waits for another player's build on the same folder.</summary>
    private static readonly TimeSpan BuildWait = TimeSpan.FromMinutes(2);

    public static DevContent Start(string source, string appPackage, string persistent, TextWriter progress)
    {
        string work = Path.Combine(persistent, "dev-content");
        string keyFile = Path.Combine(work, "signing-key.pem");
        BuildResult build;
        string package;
        // Players started together on one folder build one at a time; a build that finds its output
        // current changes no byte, so a player already serving it is not disturbed.
        using (TakeBuildLock(Path.Combine(work, "build.lock"), progress))
        {
            SigningKeys.CreateIfMissing(keyFile);
            string pem = SigningKeys.Load(keyFile, progress);
            build = ContentBuilder.Build(source, Path.Combine(work, "build"), pem, progress, PackageComposer.MaxEntryBytes(appPackage));
            package = PackageComposer.Compose(appPackage, build.PackageFolder, Path.Combine(work, "package"));
        }
        var server = ContentServer.StartAsync(build.RemoteFolder).GetAwaiter().GetResult();
        return new DevContent(server, package);
    }

    private static FileLock TakeBuildLock(string path, TextWriter progress)
    {
        if (FileLock.TryTake(path) is { } free) return free;
        progress.WriteLine($"waiting for another player's content build ({path})");
        return FileLock.Take(path, BuildWait)
            ?? throw new ContentException($"{path}: another player's content build did not end within {BuildWait.TotalSeconds:0} s");
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
