using System.Text.Json;

namespace Brandolix.Engine;

/// <summary>
/// The engine's runtime permissions. What the user granted is kept in the persistent data folder
/// ("permissions.json"), so it outlives the process. A request returns at once; the answer comes
/// later: in the window the permission dialog answers it; headless, the setting
/// "permission_answer" (allow or deny) answers it on the next frame.
/// </summary>
public static class Permission
{
    public const string Camera = "android.permission.CAMERA";

    public const string Microphone = "android.permission.RECORD_AUDIO";

    public const string AnswerKey = "permission_answer";

    public const string StateFile = "permissions.json";

    public static readonly PackageSetting<string> AnswerSetting = PackageSettings.Choice(AnswerKey,
        "how a run without a window answers a permission request, one frame later", "allow", "deny");

    private static readonly RunLocal<PermissionState> s_state = new(() => new PermissionState());

    private static PermissionState State => s_state.Value;

    /// <summary>Whether the user has granted the permission.</summary>
    public static bool HasUserAuthorizedPermission(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return State.Granted(name);
    }

    /// <summary>Asks the user; returns at once. A granted permission or one already asked for asks nothing.</summary>
    public static void RequestUserPermission(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = State;
        if (state.Granted(name) || state.Pending.Contains(name)) return;
        state.Pending.Add(name);
        Log.Info($"permission: {name} requested");
        RunContext.Current.Post(() =>
        {
            // With a window the dialog answers; without one, the setting does.
            if (App.HasWindow || !state.Pending.Contains(name)) return;
            Answer(name, AnswerSetting.Value == "allow");
        });
    }

    /// <summary>The requests waiting for an answer, oldest first (what the dialog shows).</summary>
    public static IReadOnlyList<string> Pending => State.Pending;

    /// <summary>Answers a waiting request and keeps the answer; a request nobody made is ignored.</summary>
    public static void Answer(string name, bool granted)
    {
        var state = State;
        if (!state.Pending.Remove(name)) return;
        state.Set(name, granted);
        Log.Info($"permission: {name} {(granted ? "granted" : "denied")}");
    }

    /// <summary>A short word for a permission, for the dialog.</summary>
    public static string Describe(string name) => name switch
    {
        Camera => "the camera",
        Microphone => "the microphone",
        _ => name,
    };

    /// <summary>One run's permission answers, read from the persistent folder on first use.</summary>
    private sealed class PermissionState
    {
        private Dictionary<string, bool>? _answers;

        public List<string> Pending { get; } = [];

        private static string FilePath => Path.Combine(App.PersistentDataPath, StateFile);

        private Dictionary<string, bool> Answers => _answers ??= Load();

        public bool Granted(string name) => Answers.TryGetValue(name, out bool g) && g;

        public void Set(string name, bool granted)
        {
            Answers[name] = granted;
            try
            {
                AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(Answers));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"permission: answers not kept: {ex.Message}");
            }
        }

        private static Dictionary<string, bool> Load()
        {
            try
            {
                if (File.Exists(FilePath))
                {
                    byte[] json = File.ReadAllBytes(FilePath);
                    JsonFile.Check(json, FilePath);
                    try { return JsonSerializer.Deserialize<Dictionary<string, bool>>(json) ?? []; }
                    catch (JsonException ex) { throw JsonFile.From(ex, json, FilePath); }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonFileException)
            {
                Log.Warning($"permission: {StateFile} unreadable, every permission counts as not granted: {ex.Message}");
            }
            return [];
        }
    }
}
