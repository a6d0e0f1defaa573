/*
 * Checks what belongs to one run and what happens to it when the run ends, either through
 * RunContext.Begin, which also starts the next one, or through Dispose. The tests fill a run with
 * services, owned objects, posted actions, counted work or a web request, end it, and then look at
 * both the old and the new run. Nested service types record their disposal in static lists, which
 * outlive the runs, so the tests that compare those lists clear them first.
 */
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class RunContextTests : RunTest
{
    /// <summary>
    /// Other tests here create First as well and add to this list when their run ends, so its
    /// content is only meaningful after a Clear.
    /// </summary>
    private static readonly List<string> s_disposed = [];

    private sealed class First : IRunService<First>, IDisposable
    {
        public static First Create(RunContext run) => new();
        public void Dispose() => s_disposed.Add("first");
    }

    /// <summary>
    /// Its Create asks the run for First, so First is finished before Second is. Disposal goes in
    /// the reverse order, which lets a service still use what it was built on while it is being
    /// disposed.
    /// </summary>
    private sealed class Second : IRunService<Second>, IDisposable
    {
        public First Before { get; private init; } = null!;
        public static Second Create(RunContext run) => new() { Before = run.Get<First>() };
        public void Dispose() => s_disposed.Add("second");
    }

    [Fact]
    public void A_new_run_ends_the_old_one_in_one_place()
    {
        s_disposed.Clear();
        var obj = new SceneObject("Old");
        var second = Run.Get<Second>();
        Assert.Same(second, Run.Get<Second>());
        Assert.Same(second.Before, Run.Get<First>());
        App.PackagePath = "/old/package";
        Time.Scale = 3;
        int ran = 0;
        // Posted but not drained before the run ends, so it must be dropped: afterwards Drain
        // finds nothing and the counter stays at 0.
        RunContext.Current.Post(() => ran++);

        var next = RunContext.Begin();

        Assert.True(obj.IsDestroyed);
        Assert.Equal(["second", "first"], s_disposed);
        Assert.True(Run.IsEnded);
        Assert.Same(next, RunContext.Current);
        // Asking the new run creates a new Second and First in it. Disposing of that run adds to
        // the list again, so the order of disposal has to be compared before then.
        Assert.NotSame(second, next.Get<Second>());
        Assert.NotEqual("/old/package", App.PackagePath);
        Assert.Equal(1f, Time.Scale);
        Assert.Empty(EngineRuntime.Current.AllObjects);
        Assert.Equal(0, MainThread.Drain());
        Assert.Equal(0, ran);
        next.Dispose();
    }

    [Fact]
    public void Ending_the_current_run_leaves_a_fresh_one_current()
    {
        Log.Info("before");
        Run.Dispose();
        Assert.NotSame(Run, RunContext.Current);
        Assert.False(RunContext.Current.IsEnded);
        // Logs still shows the entries of the ended run, while a message logged after the end goes
        // to the fresh current run and does not appear there.
        Assert.Contains(Logs.Entries, e => e.Text == "before");
        Log.Info("after");
        Assert.DoesNotContain(Logs.Entries, e => e.Text == "after");
    }

    private sealed class Resource : IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void What_a_run_owns_is_disposed_when_it_ends()
    {
        var owned = Run.Own(new Resource());
        Assert.False(owned.Disposed);
        Run.Dispose();
        Assert.True(owned.Disposed);
        // An ended run would have no later moment at which to dispose of the object, so it refuses
        // to own it.
        Assert.Throws<ObjectDisposedException>(() => Run.Own(new Resource()));
    }

    /// <summary>Notes what its run looks like while it is disposed, then fails as a broken service would.</summary>
    private sealed class Ending : IRunService<Ending>, IDisposable
    {
        public static readonly List<string> Seen = [];
        public static Ending Create(RunContext run) => new();

        public void Dispose()
        {
            // Read during the disposal, so it shows that the ending run is still the current one,
            // with its own folder, although IsEnded is already true. First can be fetched because
            // it exists; Second would have to be created now and is refused.
            var run = RunContext.Current;
            Seen.Add($"current ended {run.IsEnded}, folder {App.PersistentDataPath}");
            Seen.Add($"has First: {run.Get<First>() is not null}");
            try { run.Get<Second>(); }
            catch (ObjectDisposedException ex) { Seen.Add(ex.Message); }
            Log.Info("ending");
            // Begin must survive this: the test expects the failure in the log and the next run in
            // place.
            throw new InvalidOperationException("dispose broke");
        }
    }

    [Fact]
    public void A_run_ends_while_it_is_current_and_makes_no_new_services_from_the_start_of_its_end()
    {
        Ending.Seen.Clear();
        App.PersistentDataPath = "/runs/first";
        // Fetched before Ending on purpose: First then exists when Ending is disposed. Without
        // this line the lookup inside Dispose would need a new service and would throw.
        Run.Get<First>();
        Run.Get<Ending>();

        var next = RunContext.Begin();

        Assert.Equal(["current ended True, folder /runs/first", "has First: True"], Ending.Seen[..2]);
        // Compared loosely, since an ObjectDisposedException may add the object's name to the
        // message it was given.
        Assert.Contains("the run has ended: it takes no new Second", Ending.Seen[2]);
        // What the dispose logged, its failure too, went to the ending run's own log.
        Assert.Contains("ending", Logs.Texts);
        Assert.Contains(Logs.Entries, e => e.ExceptionType == typeof(InvalidOperationException).FullName && e.Text.Contains("dispose broke"));
        Assert.Same(next, RunContext.Current);
        Assert.Throws<ObjectDisposedException>(() => Run.Get<Second>());
        next.Dispose();
    }

    [Fact]
    public void Work_of_an_ended_run_is_dropped_and_leaves_the_next_runs_count_alone()
    {
        var old = Run;
        old.BeginWork();
        old.BeginWork();
        var next = RunContext.Begin();
        int ran = 0;
        old.Post(() => ran++);
        old.EndWork();
        next.BeginWork();
        old.EndWork();

        // Both EndWork calls of the old run come after the new run began. Taken from the new run's
        // count they would give 0 - 1 + 1 - 1 = -1; kept apart, the single BeginWork leaves 1.
        Assert.Equal(1, MainThread.WorkInFlight);
        Assert.Equal(0, MainThread.Drain());
        // The action posted to the ended run does not run even when that run's own engine is
        // ticked.
        old.Engine.Tick(0.02f);
        Assert.Equal(0, ran);
        next.Dispose();
    }

    [Fact]
    public void A_web_request_sent_before_the_next_run_begins_does_not_complete_in_it()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["late.txt"], "late answer");
        var server = new GatedServer(folder.Path) { Gate = "late.txt", GateAfter = 4 };
        var request = WebRequest.Get($"{server.Address}/late.txt").Send();
        // Waits until part of the answer is out, so that the transfer is really under way when the
        // run changes.
        Assert.True(server.FirstPartSent.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, MainThread.WorkInFlight);

        var next = RunContext.Begin();
        server.Open();
        server.Dispose();     // waits until the whole answer has been sent
        // The transfer ends now; for a while, every frame of the new run must go on without it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // There is no signal for something that does not happen, so the test keeps ticking for 300
        // ms and checks in each round that the old transfer leaves the new run's work count at 0.
        while (watch.ElapsedMilliseconds < 300)
        {
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(10));
            next.Engine.Tick(0.02f);
            Assert.Equal(0, MainThread.WorkInFlight);
            Thread.Sleep(5);
        }
        Assert.False(request.IsDone);
        Assert.Null(request.Text);
        next.Dispose();
    }

    [Fact]
    public void Values_kept_for_a_run_are_found_and_forgotten()
    {
        var kept = new List<int> { 1 };
        Run.SetValue(kept);
        Assert.Same(kept, Run.Find<List<int>>());
        // Setting null is how a value is forgotten. The type argument has to be written out,
        // because null gives the compiler nothing to infer it from.
        Run.SetValue<List<int>>(null);
        Assert.Null(Run.Find<List<int>>());
    }
}
