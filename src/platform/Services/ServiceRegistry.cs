using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>
/// The outside services of the current run: the desktop stand-ins unless a test puts its own.
/// A new service is one more property here; a new run starts with fresh stand-ins.
/// </summary>
public static class ServiceRegistry
{
    private static RunServices Current => RunContext.Current.Get<RunServices>();

    public static IAnalyticsService Analytics
    {
        get => Current.Analytics;
        set => Current.Analytics = value;
    }

    public static ICrashReportService CrashReport
    {
        get => Current.CrashReport;
        set => Current.CrashReport = value;
    }

    public static IAttributionService Attribution
    {
        get => Current.Attribution;
        set => Current.Attribution = value;
    }

    /// <summary>The services one run uses.</summary>
    private sealed class RunServices : IRunService<RunServices>
    {
        public IAnalyticsService Analytics { get; set; } = new DesktopAnalytics();

        public ICrashReportService CrashReport { get; set; } = new DesktopCrashReport();

        public IAttributionService Attribution { get; set; } = new DesktopAttribution();

        public static RunServices Create(RunContext run) => new();
    }
}
