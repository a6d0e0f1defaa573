/*
 * Answers the analytics calls locally: events, user ids and collection switches become a log line
 * plus a record in one JSON-lines file. The dependency check is the only asynchronous part: it
 * posts its outcome to the current run instead of finishing inside the call. The collection flag
 * is the state that links the calls, since the switch sets it and later events carry it.
 */
using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>
/// Desktop stand-in of the analytics service. Its dependency check completes on a later frame,
/// on the main thread, with the status of the setting "analytics_dependency_status" (default 0;
/// the word "error" makes the check fail instead).
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsService
{
    public const string File = "analytics.jsonl";

    public const string DependencyStatusKey = "analytics_dependency_status";

    /// <summary>The package setting that chooses the dependency check's outcome.</summary>
    public static readonly PackageSetting<string> DependencyStatusSetting = PackageSettings.Text(DependencyStatusKey, "0",
        "status the analytics dependency check reports (0 usable, 1 to 7 not), or \"error\" for a failed check",
        v => v == "error" || int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)
            ? null
            : $"must be a whole number or \"error\": {v}");

    public AnalyticsApp DefaultApp { get; } = new("[DEFAULT]");

    public bool CollectionEnabled { get; private set; } = true;

    public int ChecksRequested { get; private set; }

    /// <summary>
    /// Needs a current run, because the outcome is posted there. The returned task is still pending
    /// until the posted action runs.
    /// </summary>
    public Task<int> CheckAndFixDependenciesAsync()
    {
        ChecksRequested++;
        var tcs = new TaskCompletionSource<int>();
        // Read now rather than in the posted action, so a later change of the setting cannot alter
        // a check already requested.
        string setting = DependencyStatusSetting.Value;
        RunContext.Current.Post(() =>
        {
            // "0" or "3" completes the task with that number, whatever its range; "error" does not
            // parse and so faults the task.
            if (int.TryParse(setting, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int status))
                tcs.SetResult(status);
            else
                tcs.SetException(new InvalidOperationException($"analytics dependency check failed ({setting})"));
        });
        return tcs.Task;
    }

    /// <summary>
    /// Parameter names must be distinct, since ToDictionary throws on a repeated key. The event is
    /// written even with collection off; the flag is stored beside it to tell the two cases apart.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        string shown = parameters.Count == 0 ? "" : " " + string.Join(", ", parameters.Select(p => $"{p.Name}={p.Value}"));
        Log.Info($"analytics: event {name}{shown}");
        ServiceRecord.Write(File, "event", new Dictionary<string, object?>
        {
            ["name"] = name,
            ["parameters"] = parameters.ToDictionary(p => p.Name, p => p.Value),
            ["collection"] = CollectionEnabled,
        });
    }

    public void SetUserId(string? userId)
    {
        Log.Info($"analytics: user id {userId}");
        ServiceRecord.Write(File, "user_id", new Dictionary<string, object?> { ["user_id"] = userId });
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Log.Info($"analytics: collection {(enabled ? "on" : "off")}");
        ServiceRecord.Write(File, "collection", new Dictionary<string, object?> { ["enabled"] = enabled });
    }
}
