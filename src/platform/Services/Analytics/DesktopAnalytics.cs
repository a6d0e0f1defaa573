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

    public AnalyticsApp DefaultApp { get; } = new("[DEFAULT]");

    public bool CollectionEnabled { get; private set; } = true;

    public int ChecksRequested { get; private set; }

    public Task<int> CheckAndFixDependenciesAsync()
    {
        ChecksRequested++;
        var tcs = new TaskCompletionSource<int>();
        string setting = App.GetSetting("analytics_dependency_status", "0") ?? "0";
        MainThread.Post(() =>
        {
            if (int.TryParse(setting, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int status))
                tcs.SetResult(status);
            else
                tcs.SetException(new InvalidOperationException($"analytics dependency check failed ({setting})"));
        });
        return tcs.Task;
    }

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

/// <summary>Desktop stand-in of the crash-report service.</summary>
public sealed class DesktopCrashReport : ICrashReportService
{
    public const string File = "crash-report.jsonl";

    public void SetUserId(string? userId)
    {
        Log.Info($"crash report: user id {userId}");
        ServiceRecord.Write(File, "user_id", new Dictionary<string, object?> { ["user_id"] = userId });
    }
}

/// <summary>Desktop stand-in of the attribution service.</summary>
public sealed class DesktopAttribution : IAttributionService
{
    public const string File = "attribution.jsonl";

    public void TrackEvent(AttributionEvent e)
    {
        string revenue = e.Revenue is { } r ? $" revenue {r.ToString(System.Globalization.CultureInfo.InvariantCulture)} {e.Currency}" : "";
        string tx = e.TransactionId is { } t ? $" transaction {t}" : "";
        Log.Info($"attribution: event {e.Token}{revenue}{tx}");
        ServiceRecord.Write(File, "event", new Dictionary<string, object?>
        {
            ["token"] = e.Token,
            ["revenue"] = e.Revenue,
            ["currency"] = e.Currency,
            ["transaction_id"] = e.TransactionId,
        });
    }
}
