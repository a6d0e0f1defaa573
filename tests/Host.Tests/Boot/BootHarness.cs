using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.ContentTool;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Services;

namespace Brandolix.Tests.Host.Boot;

/// <summary>
/// A content source, its build, a server for its remote folder, and the real app package with the
/// build's shipped bundles, booted in-process the way the player boots it. Every <see cref="Boot"/>
/// is a fresh start of the app over the same persistent data folder.
/// </summary>
public sealed class BootHarness : IAsyncDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brandolix-boot-").FullName;
    private readonly string _pem;
    private ContentServer? _server;

    /// <summary>A harness over its own small content source, or over a copy of <paramref name="source"/>.</summary>
    public BootHarness(string? source = null)
    {
        (_pem, _) = CatalogSigner.CreateKeyPair();
        if (source is null) WriteSource();
        else CopyTree(source, Source);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Source => Path.Combine(_root, "src");
    public string Out => Path.Combine(_root, "out");
    public string Package => Path.Combine(_root, "package");
    public string Persistent => Path.Combine(_root, "persistent");
    public string Remote => Path.Combine(Out, ContentBuilder.RemoteFolderName);

    public MemoryLogSink Logs { get; private set; } = new();

    public EngineRuntime Runtime { get; private set; } = EngineRuntime.Current;

    public AASLoader Loader => Objects.FindOne<AASLoader>() ?? throw new InvalidOperationException("no AASLoader in the boot scene");

    public string Address => _server?.Address ?? throw new InvalidOperationException("not serving");

    public void Write(string relative, string text)
    {
        string path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WriteSource()
    {
        Write("content.json", """
            {
              "catalogId": "demo",
              "groups": [
                { "name": "scripts", "folders": ["scripts"], "shipped": true },
                { "name": "game", "folders": ["game"], "labels": ["Prefabs"] },
                { "name": "art", "folders": ["art"], "labels": ["SpriteAtlas"] },
                { "name": "audio", "folders": ["audio"], "labels": ["Audio"] },
                { "name": "scenes", "folders": ["scenes"] }
              ]
            }
            """);
        Write("scripts/Main.lua", "print('main ran')");
        Write("scripts/util/text.lua", "return { hello = 'hi' }");
        Write("game/card.template.json", """{"objects": [{"name": "Card", "rect": {}, "components": [{"type": "Panel"}]}]}""");
        WriteBytes("art/icons.png", Png(16, 8));
        Write("art/icons.atlas.json", """{"texture": "icons.png", "sprites": [{"name": "star", "x": 0, "y": 0, "width": 8, "height": 8}, {"name": "gem", "x": 8, "y": 0, "width": 8, "height": 8}]}""");
        WriteBytes("art/logo.png", Png(4, 4));
        WriteBytes("audio/beep.wav", Wav());
        Write("scenes/arena.scene.json", """{"name": "arena", "objects": [{"name": "Arena", "rect": {}, "components": [{"type": "Image", "fields": {"sprite": {"asset": "logo"}}}]}]}""");
        Write("game/notes.template.json", """{"objects": [{"name": "Notes", "rect": {}, "components": [{"type": "Text", "fields": {"text": "%%"}}]}]}""".Replace("%%", new string('n', 3000)));
    }

    public void WriteBytes(string relative, byte[] bytes)
    {
        string path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Png(int w, int h) => TestPng.Make(w, h, 7);

    private static byte[] Wav()
    {
        var data = new byte[800];
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data.Length); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>Builds the source and makes the package from the real app package plus the build.</summary>
    public BuildResult Build()
    {
        var result = ContentBuilder.Build(Source, Out, _pem, TextWriter.Null);
        PackageComposer.Compose(AppPackage(), result.PackageFolder, Package);
        return result;
    }

    /// <summary>Builds the source again into the remote folder only; the package keeps its older build.</summary>
    public BuildResult RebuildRemote() => ContentBuilder.Build(Source, Out, _pem, TextWriter.Null);

    public async Task ServeAsync() => _server = await ContentServer.StartAsync(Remote);

    /// <summary>A fresh start of the app: a new run with its own log, content system set up from the package settings.</summary>
    /// <param name="bootScene">False: an empty scene in place of the boot scene, for tests that add their own components.</param>
    public void Boot(string? remoteAddress = null, bool configure = true, bool bootScene = true)
    {
        Runtime = RunContext.Begin().Engine;
        Logs = new MemoryLogSink();
        Log.SetSinks(Logs);
        App.PackagePath = Package;
        App.PersistentDataPath = Persistent;
        App.LoadSettings(Package, [new(ContentSettings.RemoteUrlKey, remoteAddress ?? Address)]);
        if (configure) ContentSystem.Configure(ContentSettings.FromApp());
        if (bootScene) SceneFile.Load(Path.Combine(Package, "scenes", "boot.scene.json")).BuildScene();
        else SceneFile.Parse("""{"name": "test", "objects": []}""", "test").BuildScene();
    }

    /// <summary>Runs simulated frames until a log entry contains <paramref name="text"/> (or the time is up).</summary>
    public bool RunUntil(string text, double maxSeconds = 30)
    {
        while (!Logs.Contains(text) && Time.Unscaled < maxSeconds) Frame();
        return Logs.Contains(text);
    }

    public void RunSeconds(double seconds)
    {
        double end = Time.Unscaled + seconds;
        while (Time.Unscaled < end - 1e-6) Frame();
    }

    private void Frame()
    {
        MainThread.WaitForWork(TimeSpan.FromSeconds(5));
        Runtime.Tick(Time.FixedStep);
    }

    /// <summary>
    /// Asserts that log lines starting with these texts appear in this order (other lines may come
    /// between); returns the index after the last.
    /// </summary>
    public int AssertInOrder(params string[] expected)
    {
        var lines = Lines();
        int at = 0;
        foreach (string e in expected)
        {
            int found = lines.FindIndex(at, l => l.StartsWith(e, StringComparison.Ordinal));
            Assert.True(found >= 0, $"missing \"{e}\" after line {at} in:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
        return at;
    }

    /// <summary>Log texts in order, leaving out exception entries.</summary>
    public List<string> Lines() => Logs.Entries.Where(e => e.ExceptionType is null).Select(e => e.Text).ToList();

    public static string AppPackage() => Path.Combine(RepositoryRoot(), "src", "Player", "package");

    public static string DemoContent() => Path.Combine(RepositoryRoot(), "content", "demo");

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brandolix.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Brandolix.sln) is not above the test folder");
    }

    public async ValueTask DisposeAsync()
    {
        RunContext.Current.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
