/*
 * Exercises Firebaseutil against the desktop analytics, crash report and attribution services. A
 * test requests initialisation, runs a few frames so the dependency check can complete, then looks
 * at stFireApp, the callback codes, the log or the records the services wrote to file. The
 * callback receives 1 when analytics is ready and 0 when the check reports another status or the
 * callback itself raises. Events need readiness, so tests that record them must initialise and run
 * frames first.
 */
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Services;

namespace Brandolix.Tests.Host;

public class FirebaseutilTests : RunTest
{
    public FirebaseutilTests()
    {
        // Loads settings without overrides; tests that need a particular dependency status load
        // them again before calling InitFireBase.
        App.LoadSettings(PersistentPath);
    }

    private DesktopAnalytics Analytics => (DesktopAnalytics)TelemetryServices.Analytics;

    /// <summary>
    /// The check completes on a later frame, not inside InitFireBase, so results may be asserted
    /// only after this has run.
    /// </summary>
    private void Frames(int n = 3) => Runtime.RunFrames(n);

    [Fact]
    public void Boot_call_without_callback_readies_analytics_on_a_later_frame_with_collection_off()
    {
        Firebaseutil.InitFireBase(null);
        Assert.Null(Firebaseutil.stFireApp);
        Frames();
        Assert.Same(Analytics.DefaultApp, Firebaseutil.stFireApp);
        Assert.Single(Logs.Entries, e => e.Text == "Successfully initialized firebase");
        Assert.False(Analytics.CollectionEnabled);
    }

    [Fact]
    public void Once_ready_the_callback_gets_1_at_once_and_no_check_runs()
    {
        Firebaseutil.InitFireBase(null);
        Frames();
        Logs.Clear();
        var got = new List<int>();
        Firebaseutil.InitFireBase(got.Add);
        Assert.Equal([1], got);
        // The single check belongs to the first request; the second call finds the app set and
        // answers without asking again.
        Assert.Equal(1, Analytics.ChecksRequested);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void A_callback_that_raises_on_1_is_logged_and_called_again_with_0()
    {
        // Setting the app directly makes the utility ready, so the callback runs inside
        // InitFireBase and no frames are needed.
        Firebaseutil.stFireApp = new AnalyticsApp("x");
        var got = new List<int>();
        Firebaseutil.InitFireBase(code =>
        {
            got.Add(code);
            if (code == 1) throw new InvalidOperationException("script broke");
        });
        // The exception raised on 1 is caught and the same callback is then called with 0, so a
        // script may see both codes for one request.
        Assert.Equal([1, 0], got);
        var line = Assert.Single(Logs.Entries);
        Assert.StartsWith("InitFireBase ExceptionSystem.InvalidOperationException: script broke", line.Text);
        Assert.Equal(LogLevel.Info, line.Level);
    }

    /// <summary>
    /// The logged name is the status's own text, spelled as shown; 42 has no name and appears as
    /// its number.
    /// </summary>
    [Theory]
    [InlineData("3", "UnavilableMissing")]
    [InlineData("7", "UnavailableOther")]
    [InlineData("42", "42")]
    public void A_status_other_than_0_logs_its_name_and_calls_back_0(string status, string name)
    {
        App.LoadSettings(PersistentPath, [new("analytics_dependency_status", status)]);
        var got = new List<int>();
        Firebaseutil.InitFireBase(got.Add);
        Frames();
        Assert.Equal([0], got);
        Assert.Contains(Logs.Entries, e => e.Text == "Could not resolve all Firebase dependencies: " + name);
        Assert.Null(Firebaseutil.stFireApp);
    }

    [Fact]
    public void A_check_that_fails_without_a_status_leaves_analytics_unready_and_calls_nothing()
    {
        // The value "error" makes the check itself fail instead of returning a status. No callback
        // follows, so a caller waiting for a code gets none.
        App.LoadSettings(PersistentPath, [new("analytics_dependency_status", "error")]);
        var got = new List<int>();
        Firebaseutil.InitFireBase(got.Add);
        Frames();
        Assert.Empty(got);
        Assert.Null(Firebaseutil.stFireApp);
        Assert.DoesNotContain(Logs.Entries, e => e.Text.StartsWith("InitFireBase") || e.Text.StartsWith("Could not"));
    }

    [Fact]
    public void Two_requests_before_the_first_check_completes_make_two_checks()
    {
        var got = new List<int>();
        Firebaseutil.InitFireBase(null);
        Firebaseutil.InitFireBase(got.Add);
        Frames();
        // The second request does not join the pending check, so the success line appears twice.
        // Only the second request has a callback, which receives a single 1.
        Assert.Equal(2, Analytics.ChecksRequested);
        Assert.Equal(2, Logs.Entries.Count(e => e.Text == "Successfully initialized firebase"));
        Assert.Equal([1], got);
    }

    [Fact]
    public void Events_are_dropped_before_readiness_and_recorded_after()
    {
        Firebaseutil.SendFirebase("early");
        Firebaseutil.SetUserId("u-1");
        Firebaseutil.InitFireBase(null);
        Frames();
        Firebaseutil.SendFirebase("level_up", new AnalyticsParameter("level", 3), new AnalyticsParameter("hero", "ann"));
        var records = ServiceRecord.Read(DesktopAnalytics.File);
        Assert.DoesNotContain(records, r => r.GetProperty("kind").GetString() == "event" && r.GetProperty("name").GetString() == "early");
        var ev = Assert.Single(records, r => r.GetProperty("kind").GetString() == "event");
        Assert.Equal("level_up", ev.GetProperty("name").GetString());
        Assert.Equal(3, ev.GetProperty("parameters").GetProperty("level").GetInt64());
        // Unlike the early event, the user id set before initialisation is present in the records.
        Assert.Contains(records, r => r.GetProperty("kind").GetString() == "user_id" && r.GetProperty("user_id").GetString() == "u-1");
        Assert.Single(ServiceRecord.Read(DesktopCrashReport.File));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("tx-9", true)]
    public void Attribution_events_carry_a_transaction_id_only_when_one_is_given(string? tx, bool carried)
    {
        Firebaseutil.SendAdjustEnvent("abc123", 0.99, "USD", tx!);
        var rec = Assert.Single(ServiceRecord.Read(DesktopAttribution.File));
        Assert.Equal("abc123", rec.GetProperty("token").GetString());
        Assert.Equal(0.99, rec.GetProperty("revenue").GetDouble());
        Assert.Equal("USD", rec.GetProperty("currency").GetString());
        // GetProperty throws when a name is absent, so the transaction_id property must be there
        // even for null or empty input; only its value is then something other than a string.
        Assert.Equal(carried, rec.GetProperty("transaction_id").ValueKind == System.Text.Json.JsonValueKind.String);
    }
}
