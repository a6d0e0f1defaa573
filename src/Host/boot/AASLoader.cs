using System.Diagnostics;
using System.Globalization;
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>
/// The boot scene's content loader. At its start it runs the boot chain, four step routines one
/// after another: shipped-bundle list, content initialisation and catalog update, download of
/// remote content, script loading and hand-over. It drives the load screen and owns the location
/// transform that serves shipped bundles from the package.
/// </summary>
[LuaVisible]
public partial class AASLoader : MonoSingleton<AASLoader>
{
    public Slider? m_slider;
    public Text? txt_progress;
    public Text? txt_tips;
    public Text? txt_downTips;
    public SceneObject? msgPanel;
    public Text? txt_msg;
    public Button? btn_confirm;
    public Button? btn_close;

    private const float k_MBSize = 1048576.0f;
    private readonly Stopwatch sw = new();
    private double total_time;
    private readonly Dictionary<string, CacheInfo> abDict = new(StringComparer.Ordinal);

    /// <summary>The keys of the bundles that ship inside the app (from the shipped-bundle list).</summary>
    [LuaReadOnly]
    public List<string> Files { get; private set; } = [];

    /// <summary>One bundle key's first and final decision: shipped copy or remote location.</summary>
    private struct CacheInfo
    {
        public string InternalId;
        public bool IsLocal;
        public string? LocalPath;
    }

    protected override void OnStart()
    {
        CloseMessage();
        btn_confirm!.OnClick.AddListener(CloseMessage);
        btn_close!.OnClick.AddListener(CloseMessage);
        StartRoutine(GetFileInfo());
    }

    /// <summary>Writes the tip line; with <paramref name="printMsg"/> also logs it.</summary>
    public void SetTips(string msg, bool printMsg)
    {
        txt_downTips!.Value = msg;
        if (printMsg) Log.Info(msg);
    }

    /// <summary>Moves the bar to <paramref name="val"/> clamped to 0.05..1, at once or over 0.2 s.</summary>
    public void SetProgress(float val, bool quickly)
    {
        float v = float.IsNaN(val) ? 0.05f : Math.Clamp(val, 0.05f, 1f);
        if (quickly) m_slider!.Value = v;
        else Tween.SliderTo(m_slider!, v, 0.2f);
    }

    public void ShowMessage(string msg)
    {
        msgPanel!.Active = true;
        txt_msg!.Value = msg;
    }

    public void CloseMessage() => msgPanel!.Active = false;

    /// <summary>The path as the running platform's web requests need it: "file://" on the desktop and phone players that want it.</summary>
    public string ResolvePath(string path)
    {
        int v = App.Platform;
        return v >= 0 && v <= 8 && ((0x103 >> v) & 1) == 1 ? "file://" + path : path;
    }

    /// <summary>Whether the bundle ships inside the app: an exact, case-sensitive match in <see cref="Files"/>.</summary>
    public bool IsAssetBundleCached(string key)
    {
        foreach (var f in Files)
            if (string.Equals(f, key, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The location transform: a shipped bundle goes to its copy in the package's "ab" folder,
    /// every other location keeps its internal id. A bundle key's first decision holds for good.
    /// </summary>
    public string TransformFunc(ContentLocation location)
    {
        var type = location.ResourceType;
        if (type == typeof(string) || type == ContentTypes.Catalog)
        {
            Log.Info(location.InternalId + " : " + (type?.Name ?? ""));
            return location.InternalId;
        }
        if (type != ContentTypes.Bundle) return location.InternalId;

        string key = location.PrimaryKey;
        if (abDict.TryGetValue(key, out var known))
            return known.IsLocal ? known.LocalPath! : known.InternalId;
        if (IsAssetBundleCached(key))
        {
            string path = ResolvePath(App.PackagePath + "/ab/" + key);
            abDict[key] = new CacheInfo { InternalId = location.InternalId, IsLocal = true, LocalPath = path };
            Log.Info("exist, load from local: " + path);
            return path;
        }
        abDict[key] = new CacheInfo { InternalId = location.InternalId, IsLocal = false, LocalPath = null };
        Log.Info("load from remote: " + location.InternalId);
        return location.InternalId;
    }

    private void BeginPhase()
    {
        sw.Reset();
        sw.Start();
    }

    private void EndPhase(string label)
    {
        sw.Stop();
        double seconds = sw.Elapsed.TotalSeconds;
        total_time += seconds;
        Log.Info(label + F1(seconds) + " s");
    }

    /// <summary>The boot-step failure report: stage tip, the exception at error level, the message panel.</summary>
    private void ReportFailure(string failureText, OperationHandle handle, string? fixedPanelText = null)
    {
        SetTips(failureText, true);
        var ex = handle.OperationException ?? new ContentException($"{handle.DebugName} failed");
        Log.Exception(ex);
        ShowMessage(fixedPanelText ?? failureText + "\n" + ex.Message);
    }

    private static string F1(double value) => value.ToString("F1", CultureInfo.CurrentCulture);

    private static string F0(double value) => value.ToString("F0", CultureInfo.CurrentCulture);
}
