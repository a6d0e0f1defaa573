using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>
/// The telemetry services of the current run, those the app reports what happens to: analytics,
/// the crash report beside it, and attribution. Each is its desktop stand-in unless a test puts its
/// own for the run.
/// </summary>
public static class TelemetryServices
{
    private static readonly RunLocal<IAnalyticsService> s_analytics = new(() => new DesktopAnalytics());
    private static readonly RunLocal<ICrashReportService> s_crashReport = new(() => new DesktopCrashReport());
    private static readonly RunLocal<IAttributionService> s_attribution = new(() => new DesktopAttribution());

    public static IAnalyticsService Analytics
    {
        get => s_analytics.Value;
        set => s_analytics.Value = value;
    }

    public static ICrashReportService CrashReport
    {
        get => s_crashReport.Value;
        set => s_crashReport.Value = value;
    }

    public static IAttributionService Attribution
    {
        get => s_attribution.Value;
        set => s_attribution.Value = value;
    }
}
