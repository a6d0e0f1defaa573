namespace Brandolix.Services;

/// <summary>The outside services in use; the desktop stand-ins unless a test puts its own.</summary>
public static class ServiceRegistry
{
    public static IAnalyticsService Analytics { get; set; } = new DesktopAnalytics();

    public static ICrashReportService CrashReport { get; set; } = new DesktopCrashReport();

    public static IAttributionService Attribution { get; set; } = new DesktopAttribution();

    /// <summary>Fresh stand-ins (tests, and each player run).</summary>
    public static void Reset()
    {
        Analytics = new DesktopAnalytics();
        CrashReport = new DesktopCrashReport();
        Attribution = new DesktopAttribution();
    }
}
