using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>
/// The content diagnostics harness. At its start it installs its own location transform, logs the
/// storage paths, can clear the bundle cache, times the content system's initialisation and
/// catalog-update check, applies catalog updates, resolves "Font" and then lists and loads the
/// dependencies of "Prefabs", "SpriteAtlas" and "Audio". Everything it learns goes to the engine log.
/// The routines that nothing here starts are internal: they are the harness's own, not the scripts'.
/// </summary>
[LuaVisible]
public partial class AASTest : Component
{
    /// <summary>Where <see cref="DownloadTheAudio"/> fetches its clip: the text-to-speech service's base address.</summary>
    [LuaHidden]
    public static readonly PackageSetting<string> TtsAddressSetting = PackageSettings.Text("tts_address", "https://127.0.0.1",
        "base address of the text-to-speech service that the diagnostics harness fetches its test clip from",
        v => Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? null : "must be an http or https address");

    internal const string TtsPathAndQuery = "/translate_tts?ie=UTF-8&total=1&idx=0&textlen=32&client=tw-ob&q=cat&tl=En-gb";

    /// <summary>When true at start, the bundle cache is cleared before the content system is initialised.</summary>
    public bool clearCache;

    /// <summary>Set in the scene or by scripts; the harness itself never reads it.</summary>
    public SceneObject? startPanel;

    /// <summary>The start-up sequence once it has begun; for whoever wants to know when it ended.</summary>
    internal Task? Startup { get; private set; }

    // Nothing happens at wake: the work starts with the start moment.
    protected override void OnWake() { }

    protected override void OnStart() => Startup = ReportUnhandled(StartSequence());

    /// <summary>A routine, not started, that waits <paramref name="delaySeconds"/> of game time once and then calls <paramref name="action"/>.</summary>
    public IEnumerator DelayToInvokeDo(Action? action, float delaySeconds)
    {
        yield return new WaitSeconds(delaySeconds);
        action?.Invoke();
    }

    private async Task StartSequence()
    {
        ContentSystem.InternalIdTransform = MyCustomTransform;

        Log.Info(ContentSystem.BundleCacheFolder);
        Log.Info(App.PersistentDataPath);
        Log.Info(ContentSystem.BuildPath);
        Log.Info(ContentSystem.RuntimePath);
        Log.Info(ContentSystem.PlayerBuildDataPath);

        if (clearCache && !ContentSystem.ClearBundleCache())
            Log.Info("Unable to clear cache");

        var sw = new Stopwatch();
        sw.Start();

        var init = ContentSystem.InitializeAsync(autoRelease: true);
        var locator = await init;
        Log.Info(locator?.ToString());
        Log.Info(Label(nameof(ContentSystem.InitializeAsync)));
        TimingLine(sw);

        sw.Start();
        var check = ContentSystem.CheckForCatalogUpdates(autoRelease: true);
        var catalogs = await check;
        if (check.Status == OperationStatus.Failed)
        {
            Log.Error(check.OperationException?.Message);
            return;
        }
        Log.Info(Label(nameof(ContentSystem.CheckForCatalogUpdates)));
        TimingLine(sw);

        if (catalogs is { Count: > 0 })
        {
            foreach (string id in catalogs)
                Log.Info("catalog " + id);
            Log.Info(Label(nameof(ContentSystem.UpdateCatalogs)));
            var update = ContentSystem.UpdateCatalogs(catalogs, autoRelease: false);
            var locators = await update;
            if (update.Status == OperationStatus.Failed)
            {
                Log.Error(update.OperationException?.Message);
                return;
            }
            foreach (var updated in locators!)
                Log.Info("catalog " + updated.LocatorId);
        }

        await ContentSystem.LoadLocationsAsync("Font");

        string[] keys = ["Prefabs", "SpriteAtlas", "Audio"];
        StartRoutine(GetResourceDependencies_Itor(keys));
    }

    /// <summary>The harness's location transform: a remote bundle that ships in the package's "ab" folder is read from there.</summary>
    internal string MyCustomTransform(ContentLocation location)
    {
        if (location.ResourceType == ContentTypes.Bundle && location.InternalId.StartsWith("http", StringComparison.Ordinal))
        {
            string path = Path.Combine(App.PackagePath, "ab", location.PrimaryKey);
            if (File.Exists(path))
            {
                Log.Info("exist, load from local: " + path);
                return path;
            }
            Log.Info("load from url: " + location.InternalId);
        }
        return location.InternalId;
    }

    /// <summary>Shaped as the content exception hook: logs every failure but an unknown key.</summary>
    internal void CustomExceptionHandler(OperationHandle handle, Exception exception)
    {
        if (exception.GetType() == typeof(UnknownKeyException))
            return;
        Log.Error(string.Format("{0}\n{1}\n{2}", exception.Message, exception.GetType().FullName, handle.DebugName));
    }

    /// <summary>Fetches one test clip from the text-to-speech service and drops it.</summary>
    internal IEnumerator DownloadTheAudio()
    {
        string address = TtsAddressSetting.Value;
        using var request = WebRequest.GetAudioClip(address.TrimEnd('/') + TtsPathAndQuery);
        yield return request.Send();
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            Log.Info(request.Error);
        else
            _ = request.GetAudioClipContent();
    }

    /// <summary>The label line of a content-system call: its entry point and the call, joined by a dot.</summary>
    private static string Label(string call) => nameof(ContentSystem) + "." + call;

    /// <summary>Stops the stopwatch and logs its running total in seconds.</summary>
    internal static void TimingLine(Stopwatch sw)
    {
        sw.Stop();
        double seconds = sw.Elapsed.Ticks * 1e-7;
        Log.Info("用时: " + seconds.ToString("G15", CultureInfo.CurrentCulture) + "秒");
    }

    /// <summary>Every dependency of a finished query's locations once, in first-seen order.</summary>
    internal static List<ContentLocation> UniqueDependencies(OperationHandle<IList<ContentLocation>> query)
    {
        var list = new List<ContentLocation>();
        if (query.Status != OperationStatus.Succeeded || query.Result is not { Count: > 0 } locations)
            return list;
        foreach (var location in locations)
        {
            if (!location.HasDependencies)
                continue;
            var dependencies = location.Dependencies;
            for (int i = 0; i < dependencies.Count; i++)
            {
                if (!list.Contains(dependencies[i]))
                    list.Add(dependencies[i]);
            }
        }
        return list;
    }

    /// <summary>
    /// Runs an asynchronous routine of the harness from the main thread; an error that ends it is
    /// not caught by the routine itself and goes to the engine log, as an unhandled one would.
    /// </summary>
    private Task ReportUnhandled(Task routine)
    {
        var run = RunContext.Current;
        routine.ContinueWith(t =>
        {
            var ex = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            if (MainThread.IsCurrent && RunContext.Current == run) Log.Exception(ex, this);
            else run.Post(() => Log.Exception(ex, this));
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return routine;
    }
}
