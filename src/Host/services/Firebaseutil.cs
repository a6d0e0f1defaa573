using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Services;

namespace Brandolix.Host;

/// <summary>
/// The adapter over analytics, the crash report beside it, and attribution. It brings analytics
/// up once, remembers that it did, and otherwise passes calls through.
/// </summary>
[LuaVisible]
public class Firebaseutil
{
    /// <summary>The analytics app object; set once a dependency check reported status 0.</summary>
    public static AnalyticsApp? stFireApp
    {
        get => s_fireApp.Value;
        set => s_fireApp.Value = value;
    }

    private static readonly RunLocal<AnalyticsApp?> s_fireApp = new(() => null);

    private static readonly string[] s_statusNames =
    [
        "Available", "UnavailableDisabled", "UnavailableInvalid", "UnavilableMissing",
        "UnavailablePermission", "UnavailableUpdaterequired", "UnavailableUpdating", "UnavailableOther",
    ];

    /// <summary>Brings analytics up; the callback gets 1 when ready, 0 when not. Returns before the check completes.</summary>
    public static void InitFireBase(Action<int>? initCallback)
    {
        var request = new InitRequest(initCallback);
        try
        {
            if (stFireApp is not null)
            {
                initCallback?.Invoke(1);
                return;
            }
            var run = RunContext.Current;
            var check = TelemetryServices.Analytics.CheckAndFixDependenciesAsync();
            check.ContinueWith(t => run.Post(() => request.Continue(t)), TaskContinuationOptions.ExecuteSynchronously);
        }
        catch (Exception ex)
        {
            Log.Info("InitFireBase Exception" + ex);
            initCallback?.Invoke(0);
        }
    }

    /// <summary>Logs an analytics event without parameters, only while analytics is ready.</summary>
    public static void SendFirebase(string name)
    {
        if (stFireApp is null) return;
        TelemetryServices.Analytics.LogEvent(name, []);
    }

    /// <summary>Logs an analytics event with its parameters in order, only while analytics is ready.</summary>
    public static void SendFirebase(string name, params AnalyticsParameter[] parameters)
    {
        if (stFireApp is null) return;
        TelemetryServices.Analytics.LogEvent(name, parameters ?? []);
    }

    public static void SetUserId(string userId)
    {
        TelemetryServices.Analytics.SetUserId(userId);
        TelemetryServices.CrashReport.SetUserId(userId);
    }

    public static void SetAnalyticsCollectionEnabled(bool state) => TelemetryServices.Analytics.SetAnalyticsCollectionEnabled(state);

    /// <summary>Tracks an attribution event with revenue; a transaction id other than "" is attached.</summary>
    public static void SendAdjustEnvent(string eventName, double amount, string currency, string transactionId)
    {
        var e = new AttributionEvent(eventName);
        e.SetRevenue(amount, currency);
        if (transactionId != "") e.TransactionId = transactionId;
        TelemetryServices.Attribution.TrackEvent(e);
    }

    internal static string StatusName(int status) =>
        status >= 0 && status < s_statusNames.Length ? s_statusNames[status] : status.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One initialisation request: holds its callback until the check's continuation has run.</summary>
    private sealed class InitRequest(Action<int>? callback)
    {
        public void Continue(Task<int> check)
        {
            // A check that failed instead of reporting a status raises here, on the main thread.
            int status = check.GetAwaiter().GetResult();
            int outcome;
            if (status == 0)
            {
                TelemetryServices.Analytics.SetAnalyticsCollectionEnabled(false);
                Log.Info("Successfully initialized firebase");
                stFireApp = TelemetryServices.Analytics.DefaultApp;
                outcome = 1;
            }
            else
            {
                Log.Info("Could not resolve all Firebase dependencies: " + StatusName(status));
                outcome = 0;
            }
            callback?.Invoke(outcome);
        }
    }
}
