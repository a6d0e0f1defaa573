namespace Brandolix.Services;

/// <summary>The analytics app object that a successful dependency check makes available.</summary>
public sealed class AnalyticsApp(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>The analytics service as the host uses it.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks and fixes the service's dependencies; completes with a dependency status (0 = usable).</summary>
    Task<int> CheckAndFixDependenciesAsync();

    /// <summary>The default app, usable once a check reported status 0.</summary>
    AnalyticsApp DefaultApp { get; }

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserId(string? userId);

    void SetAnalyticsCollectionEnabled(bool enabled);

    bool CollectionEnabled { get; }
}

/// <summary>The crash-report service beside analytics; the host sets only its user id.</summary>
public interface ICrashReportService
{
    void SetUserId(string? userId);
}

/// <summary>An attribution event: a token, optional revenue in a currency, optional transaction id.</summary>
public sealed class AttributionEvent(string token)
{
    public string Token { get; } = token;

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public string? TransactionId { get; set; }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>The attribution service as the host uses it.</summary>
public interface IAttributionService
{
    void TrackEvent(AttributionEvent e);
}
