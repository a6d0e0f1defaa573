namespace Brandolix.Services;

/// <summary>The crash-report service beside analytics; the host sets only its user id.</summary>
public interface ICrashReportService
{
    void SetUserId(string? userId);
}
