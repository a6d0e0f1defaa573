/*
 * Logs the user id it receives and appends it to a JSON-lines record; a null id is recorded too,
 * as JSON null.
 */
using Brandolix.Engine;

namespace Brandolix.Services;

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
