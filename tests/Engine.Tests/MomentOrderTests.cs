/*
 * Checks which lifecycle calls components receive, and in what order, as objects are made,
 * switched, ticked, destroyed and replaced by scene loads. Recorder instances append to one static
 * Journal, so entries from different components line up in a single sequence. The constructor
 * empties the journal, and Take hands over its entries and empties it again, so a later check sees
 * only what happened since. The scenario table runs through one theory; the other tests need
 * several checks along the way.
 */
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class MomentOrderTests : RunTest
{
    public MomentOrderTests()
    {
        Recorder.Journal.Clear();
        // Lets scene text name the component by the string "Recorder".
        ComponentTypes.Register(typeof(Recorder));
    }

    private static List<string> Take()
    {
        // The copy must come before the clear, since Clear empties the same list that the caller
        // would otherwise receive.
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    /// <summary>
    /// A row holds a description, the action to run and the exact journal expected after it.
    /// Entries that the setup produces must be listed too, unless the action clears the journal
    /// itself.
    /// </summary>
    public static TheoryData<string, Action<EngineRuntime>, string[]> Scenarios => new()
    {
        {
            "scene load wakes and enables in file order, starts before the first frame",
            rt =>
            {
                SceneFile.Parse("""
                    {"objects":[{"name":"a","components":[{"type":"Recorder","fields":{"Tag":"a"}}],
                      "children":[{"name":"b","components":[{"type":"Recorder","fields":{"Tag":"b"}}]}]},
                      {"name":"c","active":false,"components":[{"type":"Recorder","fields":{"Tag":"c"}}]}]}
                    """, "t.scene.json").BuildScene();
                // The inactive "c" leaves no entry at all, not even a wake. No fixed step shows
                // either, because 0.01 seconds is too short for one.
                rt.Tick(0.01f);
            },
            ["a.wake", "a.enable", "b.wake", "b.enable", "a.start", "b.start", "a.frame", "b.frame", "a.late", "b.late"]
        },
        {
            "add to an active object wakes and enables during the add",
            rt =>
            {
                var o = new SceneObject("o");
                o.AddComponent(new Recorder { Tag = "r" });
                // A marker in the journal proves that wake and enable ran inside AddComponent,
                // while start waited for the tick.
                Recorder.Journal.Add("after-add");
                rt.Tick(0.01f);
            },
            ["r.wake", "r.enable", "after-add", "r.start", "r.frame", "r.late"]
        },
        {
            "an inactive object wakes at its first activation only",
            rt =>
            {
                // Active must be false before the component is added, or it would wake during the
                // add. "activate" being the first entry shows that neither the add nor the tick
                // woke it.
                var o = new SceneObject("o") { Active = false };
                o.AddComponent(new Recorder { Tag = "r" });
                rt.Tick(0.01f);
                Recorder.Journal.Add("activate");
                o.Active = true;
                o.Active = false;
                o.Active = true;
            },
            ["activate", "r.wake", "r.enable", "r.disable", "r.enable"]
        },
        {
            "disable and enable of a component; start waits for the first enable",
            rt =>
            {
                var o = new SceneObject("o");
                // A disabled component on an active object still wakes, but gets no enable, start
                // or frame until it is enabled.
                var r = new Recorder { Tag = "r", Enabled = false };
                o.AddComponent(r);
                rt.Tick(0.01f);
                r.Enabled = true;
                // The two ticks of 0.01 now add up to one fixed step, although the component was
                // disabled during the first, so r.fixed appears here.
                rt.Tick(0.01f);
                r.Enabled = false;
                rt.Tick(0.01f);
            },
            ["r.wake", "r.enable", "r.start", "r.fixed", "r.frame", "r.late", "r.disable"]
        },
        {
            "destroy waits for the end of the frame and takes the children",
            rt =>
            {
                var parent = new SceneObject("p");
                parent.AddComponent(new Recorder { Tag = "p" });
                var child = new SceneObject("c") { Parent = parent };
                child.AddComponent(new Recorder { Tag = "c" });
                rt.Tick(0.01f);
                Recorder.Journal.Clear();
                // Destroy only queues: the next tick still runs fixed, frame and late for both
                // objects, then disables both before it destroys either, parent first.
                parent.Destroy();
                Recorder.Journal.Add($"queued alive={!parent.IsDestroyed}");
                rt.Tick(0.01f);
                Recorder.Journal.Add($"after child-null={EngineObject.IsNull(child)}");
            },
            ["queued alive=True", "p.fixed", "c.fixed", "p.frame", "c.frame", "p.late", "c.late", "p.disable", "c.disable", "p.destroy", "c.destroy", "after child-null=True"]
        },
        {
            "fixed steps run before the frame, several when the frame is long",
            rt =>
            {
                var o = new SceneObject("o");
                o.AddComponent(new Recorder { Tag = "r" });
                Recorder.Journal.Clear();
                // 0.05 seconds holds two whole fixed steps; the rest is too short for a third.
                rt.Tick(0.05f);
            },
            ["r.start", "r.fixed", "r.fixed", "r.frame", "r.late"]
        },
        {
            "focus and quit reach active components",
            rt =>
            {
                var o = new SceneObject("o");
                o.AddComponent(new Recorder { Tag = "r" });
                Recorder.Journal.Clear();
                rt.SetFocus(false);
                rt.SetFocus(true);
                // Called twice to show that quit is delivered once. No tick has run, so focus and
                // quit reach even a component that has not started.
                rt.Shutdown();
                rt.Shutdown();
            },
            ["r.focus:False", "r.focus:True", "r.quit"]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Moments_arrive_in_order(string scenario, Action<EngineRuntime> act, string[] expected)
    {
        act(Runtime);
        var got = Take();
        // The joined text shows the whole sequence received, which tells more about a wrong order
        // than the first differing element.
        Assert.True(expected.SequenceEqual(got), $"{scenario}: got {string.Join(", ", got)}");
    }

    [Fact]
    public void A_component_that_gains_a_moment_later_takes_its_place_in_the_order()
    {
        // Added in the order e, a, b, c, d, which is the order the calls must follow whenever a
        // moment is gained. Only b asks for frames from the start.
        var o = new SceneObject("o");
        var e = (Gainer)o.AddComponent(new Gainer { Tag = "e" });
        var a = (Gainer)o.AddComponent(new Gainer { Tag = "a" });
        var b = (Gainer)o.AddComponent(new Gainer(FrameMoments.All) { Tag = "b" });
        var c = (Gainer)o.AddComponent(new Gainer { Tag = "c" });
        var d = (Gainer)o.AddComponent(new Gainer { Tag = "d" });
        Runtime.Tick(0.005f);
        Assert.Equal(["b.frame"], Frames());

        // Gained between ticks, so both are called in the very next pass: a before b, c after it.
        a.Gain(FrameMoments.Frame);
        c.Gain(FrameMoments.Frame);
        // During b's call: d, after it, is called in the same pass; e, before it, from the next one.
        b.DuringFrame = () => { e.Gain(FrameMoments.Frame); d.Gain(FrameMoments.Frame); b.DuringFrame = null; };
        Runtime.Tick(0.005f);
        Assert.Equal(["a.frame", "b.frame", "c.frame", "d.frame"], Frames());
        Runtime.Tick(0.005f);
        Assert.Equal(["e.frame", "a.frame", "b.frame", "c.frame", "d.frame"], Frames());

        // Losing the frame moment must leave the order of the others alone. The two ticks that
        // follow give the sequence e, b, d twice.
        a.Gain(FrameMoments.None);
        c.Gain(FrameMoments.LateFrame);
        Runtime.Tick(0.005f);
        Runtime.Tick(0.005f);
        Assert.Equal(["e.frame", "b.frame", "d.frame", "e.frame", "b.frame", "d.frame"], Frames());

        // Keeps only the frame entries, so start, fixed and late calls do not disturb the
        // comparison; Take still empties the journal of them.
        static List<string> Frames() => [.. Take().Where(m => m.EndsWith(".frame"))];
    }

    [Fact]
    public void An_exception_in_a_moment_is_logged_and_ends_only_that_moment()
    {
        var o = new SceneObject("o");
        // Added before the recorder, so the recorder's entries prove that the exception did not
        // stop the rest of the pass. Two errors from two ticks show that the thrower is still
        // called after it fails.
        o.AddComponent(new Thrower());
        o.AddComponent(new Recorder { Tag = "r" });
        // Drops the wake and enable entries from the setup.
        Take();
        Runtime.Tick(0.005f);
        Runtime.Tick(0.005f);
        var got = Take();
        Assert.True(new[] { "r.start", "r.frame", "r.late", "r.frame", "r.late" }.SequenceEqual(got), string.Join(", ", got));
        var errors = Logs.Entries.Where(e => e.ExceptionType is not null).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("boom", e.Text));
        Assert.All(errors, e => Assert.Equal("o", e.Context));
    }

    [Fact]
    public void Finds_and_queries_see_only_active_objects()
    {
        var a = new SceneObject("same");
        var b = new SceneObject("same");
        a.AddComponent(new Recorder());
        b.AddComponent(new Recorder());
        // Deactivates the first of the two namesakes, so the search has to pass over it to reach
        // b.
        a.Active = false;
        Assert.Same(b, SceneObject.Find("same"));
        Assert.Single(Objects.FindAll<Recorder>());
        b.Destroy();
        // Destruction takes effect at the end of this frame; with a still inactive, nothing is
        // left to find.
        Runtime.Tick(0.01f);
        Assert.Null(SceneObject.Find("same"));
        Assert.Null(Objects.FindOne<Recorder>());
    }

    [Fact]
    public void Single_scene_load_keeps_only_objects_kept_across_loads()
    {
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();
        var dropped = new SceneObject("dropped");
        dropped.AddComponent(new Recorder { Tag = "d" });
        Take();
        SceneFile.Parse("""{"name":"one","objects":[{"name":"x"}]}""", "one").BuildScene();
        SceneFile.Parse("""{"name":"two","objects":[{"name":"y"}]}""", "two").BuildScene(additive: true);
        // No tick has run since the load, so a single scene load destroys the old objects at once
        // instead of queuing them.
        Assert.True(dropped.IsDestroyed);
        Assert.Equal(["d.disable", "d.destroy"], Take());
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(SceneObject.Find("x"));
        Assert.NotNull(SceneObject.Find("y"));
        // The additive load brings in "y" without taking over as the active scene.
        Assert.Equal("one", Runtime.ActiveScene.Name);
        // A single load removes the objects of both loaded scenes, not just those of the active
        // one; only "kept" survives.
        SceneFile.Parse("""{"name":"three","objects":[]}""", "three").BuildScene();
        Assert.Null(SceneObject.Find("x"));
        Assert.Null(SceneObject.Find("y"));
        Assert.Same(kept, SceneObject.Find("kept"));
    }

    [Fact]
    public void Parenting_refuses_cycles()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b") { Parent = a };
        Assert.Throws<InvalidOperationException>(() => a.Parent = b);
        // The refused assignment must leave the existing hierarchy untouched.
        Assert.Same(a, b.Parent);
    }

    /// <summary>A recorder whose per-frame moments do nothing until it gains them.</summary>
    private sealed class Gainer : Recorder
    {
        private FrameMoments _moments;

        public Gainer(FrameMoments moments = FrameMoments.None) => Gain(moments);

        public Action? DuringFrame;

        /// <summary>
        /// Stores the same value that it passes to the engine, so the check in OnFrame agrees with
        /// what was last asked for.
        /// </summary>
        public void Gain(FrameMoments moments) => SetFrameMoments(_moments = moments);

        protected override void OnFrame()
        {
            // Without the frame moment the call writes no journal entry, but DuringFrame below
            // runs regardless.
            if ((_moments & FrameMoments.Frame) != 0) base.OnFrame();
            DuringFrame?.Invoke();
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
