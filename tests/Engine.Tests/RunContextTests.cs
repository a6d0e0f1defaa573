using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class RunContextTests : RunTest
{
    private static readonly List<string> s_disposed = [];

    private sealed class First : IRunService<First>, IDisposable
    {
        public static First Create(RunContext run) => new();
        public void Dispose() => s_disposed.Add("first");
    }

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
        MainThread.Post(() => ran++);

        var next = RunContext.Begin();

        Assert.True(obj.IsDestroyed);
        Assert.Equal(["second", "first"], s_disposed);
        Assert.True(Run.IsEnded);
        Assert.Same(next, RunContext.Current);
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
        Assert.Throws<ObjectDisposedException>(() => Run.Own(new Resource()));
    }

    [Fact]
    public void Values_kept_for_a_run_are_found_and_forgotten()
    {
        var kept = new List<int> { 1 };
        Run.SetValue(kept);
        Assert.Same(kept, Run.Find<List<int>>());
        Run.SetValue<List<int>>(null);
        Assert.Null(Run.Find<List<int>>());
    }
}
