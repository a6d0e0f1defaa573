/*
 * Checks how routines, fixed steps and tweens advance when the test itself supplies the frames.
 * Each test starts something on a component, advances time with Tick or RunFrames, and looks at
 * IsDone, a log or a value after an exact number of frames. RunFrames uses 0.02 s a frame unless
 * told otherwise, and the expected counts rest on that. The small private components and iterators
 * exist only to give the runtime something to run.
 */
using System.Collections;
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class RoutineAndTimeTests : RunTest
{
    /// <summary>
    /// Adds nothing to Component: a routine has to be started from some component, whose life then
    /// bounds it.
    /// </summary>
    private sealed class Host : Component;

    /// <summary>
    /// Writes one entry before the wait and one after it, so a log of two entries means the routine
    /// ran through to its end.
    /// </summary>
    private static IEnumerator Wait(List<string> log, float seconds)
    {
        log.Add($"begin@{Time.Now:F2}");
        yield return new WaitSeconds(seconds);
        log.Add($"end@{Time.Now:F2}");
    }

    [Theory]
    [InlineData(1f, 3f, 150)]   // 3 s at 0.02 per frame: done on frame 150, not 151
    [InlineData(2f, 3f, 75)]    // time scale 2 halves the frames
    [InlineData(0.5f, 1f, 100)]
    public void Timed_waits_count_scaled_game_time(float scale, float seconds, int frames)
    {
        var host = new SceneObject("h").AddComponent<Host>();
        Time.Scale = scale;
        var log = new List<string>();
        var r = host.StartRoutine(Wait(log, seconds));
        // Stops one frame short, so that finishing too early fails as well as finishing too late.
        // The count is seconds / (0.02 * scale): for a scale of 0.5 and 1 s, 1 / 0.01 = 100.
        // Summing 0.02 in floating point can land just under the target, which would cost a frame
        // too many.
        Runtime.RunFrames(frames - 1);
        Assert.False(r.IsDone);
        Runtime.Tick(0.02f);
        Assert.True(r.IsDone);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_timed_waits_but_not_frames()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        Time.Scale = 0;
        var r = host.StartRoutine(Wait([], 0.1f));
        // 100 frames of 0.02 s make 2 s of unscaled time, twenty times the wait, while the scaled
        // clock stays at 0.
        Runtime.RunFrames(100);
        Assert.False(r.IsDone);
        Assert.Equal(0f, Time.Now);
        Assert.Equal(100, Time.FrameCount);
        Assert.Equal(2f, Time.Unscaled, 3);
    }

    [Fact]
    public void Routines_wait_on_frames_awaitables_tasks_and_nested_routines()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var flag = new Flag();
        var tcs = new TaskCompletionSource();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Body()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
            yield return flag;
            log.Add("c");
            yield return tcs.Task;
            log.Add("d");
            yield return Inner();
            log.Add("e");
        }
        var r = host.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield at once, before any tick.
        Assert.Equal(["a"], log);
        Runtime.Tick(0.01f);
        // The first tick passes the null yield and reaches the flag; the second shows that an
        // unset flag holds the routine there.
        Runtime.Tick(0.01f);
        Assert.Equal(["a", "b"], log);
        flag.IsDone = true;
        Runtime.Tick(0.01f);
        Assert.Equal(["a", "b", "c"], log);
        tcs.SetResult();
        Runtime.Tick(0.01f);
        Runtime.Tick(0.01f);
        // Two ticks cover all of this. The first sees the finished task, logs "d" and starts Inner
        // at once, which then waits a frame. The second ends Inner and resumes the outer body in
        // the same tick, so nesting costs no extra frame.
        Assert.Equal(["a", "b", "c", "d", "inner", "inner-done", "e"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_stop_with_their_component_or_when_the_object_deactivates()
    {
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var ra = a.StartRoutine(Forever());
        var rb = b.StartRoutine(Forever());
        a.SceneObject.Destroy();
        b.SceneObject.Active = false;
        Runtime.Tick(0.01f);
        // Activating the object again must not revive its routine; the tick that follows would
        // give it the chance to run.
        b.SceneObject.Active = true;
        Runtime.Tick(0.01f);
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
        // A component whose object was destroyed refuses new routines with an exception instead of
        // ignoring the call.
        Assert.Throws<InvalidOperationException>(() => a.StartRoutine(Forever()));
    }

    [Fact]
    public void An_exception_inside_a_routine_is_logged_and_ends_it()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        var r = host.StartRoutine(Bad());
        // The exception must not escape from Tick, or the test would fail on this line; it is
        // found in the log instead.
        Runtime.Tick(0.01f);
        Assert.True(r.IsDone);
        Assert.Contains(Logs.Entries, e => e.ExceptionType == typeof(InvalidOperationException).FullName && e.Text.Contains("routine broke"));
    }

    /// <summary>
    /// C# iterator methods do not support Reset, so a routine cannot be rewound: call the method
    /// again for a new one.
    /// </summary>
    [Fact]
    public void Iterator_routines_refuse_reset()
    {
        IEnumerator routine = Wait([], 1);
        Assert.Throws<NotSupportedException>(() => routine.Reset());
    }

    [Fact]
    public void Fixed_steps_accumulate_across_short_frames()
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        // No single frame of 0.007 s is long enough for a step, so the remainder has to be carried
        // over. With steps of 0.02 s, 0.07 s gives three and leaves 0.01 s; adding 0.1 s makes
        // 0.11 s, which gives five more.
        Runtime.RunFrames(10, 0.007f); // 0.07 s: three fixed steps
        Assert.Equal(3, counter.Steps);
        Runtime.Tick(0.1f);            // 0.17 s: eight in all
        Assert.Equal(8, counter.Steps);
    }

    [Fact]
    public void Tweens_move_linearly_in_game_time_and_stop_with_their_target()
    {
        var slider = new SceneObject("s", ui: true).AddComponent<Slider>();
        var tween = Tween.SliderTo(slider, 1f, 1f);
        Runtime.RunFrames(25);
        // 25 frames are 0.5 s of a 1 s tween towards 1, so a linear move from 0 stands at half.
        Assert.Equal(0.5f, slider.Value, 3);
        Runtime.RunFrames(25);
        Assert.Equal(1f, slider.Value, 3);
        Assert.True(tween.IsDone);

        var other = new SceneObject("o", ui: true).AddComponent<Slider>();
        var t2 = Tween.SliderTo(other, 1f, 1f);
        other.SceneObject.Destroy();
        Runtime.RunFrames(2);
        // Only 0.04 s of the 1 s has passed, so it is the loss of the target that ended the tween.
        Assert.True(t2.IsDone);
    }

    private sealed class Flag : IAwaitable
    {
        public bool IsDone { get; set; }
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;

        protected override void OnFixedStep() => Steps++;
    }

    /// <summary>
    /// Has no end of its own, so IsDone can only turn true because something stopped it.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
