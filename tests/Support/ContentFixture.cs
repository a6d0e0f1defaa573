/*
 * Creates a complete content source on disk, builds it with the real ContentBuilder and hands
 * tests the resulting paths, keys and client settings. The constructor writes the source and
 * builds once, so a new fixture is ready to use. A test that changes the source with Write has to
 * call Build again before the output, Last and BuildLog reflect it. The catalog helpers instead
 * alter the built package in place and sign it again, leaving Last as the build returned it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.ContentTool;

namespace Brandolix.Tests.Support;

/// <summary>
/// A small content source in a temp folder, built with a test signing key: scripts and fonts
/// ship in the package; textures, an atlas, audio, a template and a scene stay remote.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// One key pair serves all fixtures in the process and is created on first use. Lazy lets just
    /// one thread create it, so tests running in parallel sign and verify with the same pair.
    /// </summary>
    private static readonly Lazy<(string Pem, string Public)> s_key = new(() => CatalogSigner.CreateKeyPair());

    public ContentFixture()
    {
        Root = new TempFolder();
        WriteSource();
        Build();
    }

    public TempFolder Root { get; }

    public string Source => Root["src"];

    public string Out => Root["out"];

    public string Remote => Path.Combine(Out, ContentBuilder.RemoteFolderName);

    public string Package => Path.Combine(Out, ContentBuilder.PackageFolderName);

    public string Persistent => Root["persistent"];

    public static string SigningKey => s_key.Value.Pem;

    public static string PublicKey => s_key.Value.Public;

    public string BuildLog { get; private set; } = "";

    /// <summary>
    /// Null only until the constructor's own Build has returned.
    /// </summary>
    public BuildResult Last { get; private set; } = null!;

    /// <summary>Bytes of the audio clip: large enough that a dropped connection leaves a partial file.</summary>
    public const int AudioSize = 300_000;

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders and overwrites an existing file, which is how a test changes a
    /// source file between builds.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void WriteSource()
    {
        // Groups without "shipped" are the remote ones: art, audio, ui and scenes. The folder
        // names must match the paths written below, or a group would find no files.
        Write("content.json", """
            {
              "catalogId": "main",
              "groups": [
                { "name": "scripts", "folders": ["scripts"], "shipped": true },
                { "name": "fonts", "folders": ["fonts"], "shipped": true, "labels": ["Font"] },
                { "name": "art", "folders": ["art"], "labels": ["SpriteAtlas"] },
                { "name": "audio", "folders": ["audio"], "labels": ["Audio"] },
                { "name": "ui", "folders": ["ui"], "labels": ["Prefabs"] },
                { "name": "scenes", "folders": ["scenes"] }
              ]
            }
            """);
        Write("scripts/Main.lua", "print('main')");
        Write("scripts/ui/panel.lua", "return {}");
        // Each generated file gets its own seed, so no two have the same content.
        Write("fonts/body.ttf", Bytes(2_000, 1));
        Write("art/logo.png", TestPng.Make(20, 10, 2));
        Write("art/icons.png", TestPng.Make(16, 16, 3));
        Write("art/icons.atlas.json", """{"texture": "icons.png", "sprites": [{"name": "star", "x": 0, "y": 0, "width": 8, "height": 8}]}""");
        Write("audio/click.wav", Bytes(AudioSize, 4));
        // Assets are referenced by file name without folder or extension: "logo" is art/logo.png.
        // With the scene below this makes a chain across groups, from menu to button to logo, plus
        // click from audio.
        Write("ui/button.template.json", """{"objects": [{"name": "Button", "transform": {"position": [5, 6, 0]}, "components": [{"type": "Image", "fields": {"sprite": {"asset": "logo"}}}]}]}""");
        Write("scenes/menu.scene.json", """{"name": "menu", "objects": [{"name": "Menu", "components": [{"type": "ContentRefs", "fields": {"Template": {"asset": "button"}, "Click": {"asset": "click"}}}]}]}""");
    }

    /// <summary>Deterministic pseudo-random bytes.</summary>
    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public BuildResult Build()
    {
        var log = new StringWriter();
        // If the build throws, Last and BuildLog keep the values of the previous build, since both
        // are assigned only after it returns.
        Last = ContentBuilder.Build(Source, Out, SigningKey, log);
        BuildLog = log.ToString();
        return Last;
    }

    /// <summary>
    /// The address is that of the server the test runs, and the public key is the partner of the
    /// one Build signs with. The short default stall limit lets a test of a hanging download finish
    /// in seconds.
    /// </summary>
    public ContentSettings Settings(string remoteAddress, double stallSeconds = 2) => new()
    {
        PackagePath = Package,
        PersistentDataPath = Persistent,
        RemoteAddress = remoteAddress,
        CatalogPublicKey = PublicKey,
        StallTimeout = TimeSpan.FromSeconds(stallSeconds),
        MaxConcurrentDownloads = 4,
    };

    /// <summary>The bundle key of a group in the last build: its content-named file.</summary>
    public string Key(string group) => Last.Catalog.Bundles.Single(b => b.Key.StartsWith(group + "_", StringComparison.Ordinal)).Key;

    /// <summary>
    /// Takes a full bundle key, as Key returns it, not a group name; Single throws if the last
    /// build has no such bundle.
    /// </summary>
    public string RemoteFile(string bundleKey) => Last.Catalog.Bundles.Single(b => b.Key == bundleKey).File;

    /// <summary>Rewrites the shipped catalog (the one a start puts in force) and signs it again.</summary>
    public void EditShippedCatalog(Action<JsonObject> edit)
    {
        string ab = Path.Combine(Package, "ab");
        var catalog = (JsonObject)JsonNode.Parse(File.ReadAllBytes(Path.Combine(ab, ContentFiles.Catalog)))!;
        edit(catalog);
        // The signature has to cover exactly the bytes written to disk, so the edited catalog is
        // serialised once and that one array is both saved and signed.
        byte[] json = Encoding.UTF8.GetBytes(catalog.ToJsonString());
        File.WriteAllBytes(Path.Combine(ab, ContentFiles.Catalog), json);
        File.WriteAllBytes(Path.Combine(ab, ContentFiles.Signature), CatalogSigner.Sign(json, SigningKey));
    }

    /// <summary>Makes the shipped catalog name the bytes a bundle file has now (after a test changed them).</summary>
    public void AcceptBundleBytes(string bundleKey, string path) => EditShippedCatalog(catalog =>
    {
        // Call this after the file at the path has changed: size and SHA-256 are taken from its
        // present bytes, with the hash in lowercase hex. Only the catalog entry is rewritten, so
        // the key and the file name stay as built.
        var bundle = catalog["bundles"]!.AsArray().Single(b => (string?)b!["key"] == bundleKey)!;
        byte[] bytes = File.ReadAllBytes(path);
        bundle["size"] = bytes.Length;
        bundle["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes));
    });

    public void Dispose() => Root.Dispose();
}
