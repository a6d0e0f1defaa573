using Brandolix.ContentTool;

namespace Brandolix.Player.Startup;

/// <summary>
/// Content straight from a content source, as a game team tries it: built into the persistent
/// data folder (incrementally, signed with a key kept there), served on 127.0.0.1, and a copy
/// of the app package that ships the build's shipped bundles and knows its catalog key.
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

    public static DevContent Start(string source, string appPackage, string persistent, TextWriter progress)
    {
        string work = Path.Combine(persistent, "dev-content");
        string keyFile = Path.Combine(work, "signing-key.pem");
        Directory.CreateDirectory(work);
        if (!File.Exists(keyFile)) SigningKeys.Create(keyFile);
        string pem = SigningKeys.Load(keyFile, progress);
        var build = ContentBuilder.Build(source, Path.Combine(work, "build"), pem, progress);
        string package = PackageComposer.Compose(appPackage, build.PackageFolder, Path.Combine(work, "package"));
        var server = ContentServer.StartAsync(build.RemoteFolder).GetAwaiter().GetResult();
        return new DevContent(server, package);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
