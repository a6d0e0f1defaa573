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
