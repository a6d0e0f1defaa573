using System.Text.Json.Nodes;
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
        string package = ComposePackage(appPackage, build.PackageFolder, Path.Combine(work, "package"));
        var server = ContentServer.StartAsync(build.RemoteFolder).GetAwaiter().GetResult();
        return new DevContent(server, package);
    }

    /// <summary>
    /// Copies the app package to <paramref name="target"/> (replacing what was there), adds the
    /// build's shipped bundles, and merges the build's content settings into settings.json.
    /// </summary>
    public static string ComposePackage(string appPackage, string buildPackage, string target)
    {
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        CopyTree(appPackage, target);
        CopyTree(buildPackage, target, skip: ContentBuilder.ContentSettingsFile);

        string settingsFile = Path.Combine(target, "settings.json");
        var settings = File.Exists(settingsFile) ? JsonNode.Parse(File.ReadAllText(settingsFile)) as JsonObject ?? [] : [];
        string contentSettings = Path.Combine(buildPackage, ContentBuilder.ContentSettingsFile);
        if (File.Exists(contentSettings) && JsonNode.Parse(File.ReadAllText(contentSettings)) is JsonObject extra)
            foreach (var (key, value) in extra) settings[key] = value?.DeepClone();
        File.WriteAllText(settingsFile, settings.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        return target;
    }

    private static void CopyTree(string from, string to, string? skip = null)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            if (rel == skip) continue;
            File.Copy(file, Path.Combine(to, rel), overwrite: true);
        }
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
