/*
 * Tests how MonoSingleton finds, creates, remembers and forgets the one instance of a component
 * type. GetInstance returns the remembered instance if there is one, else searches active objects,
 * else creates an object named after the class that outlives scene changes. The remembered
 * instance is static per type, so the tests watch when destruction clears it and forces a new
 * search. Destruction takes effect at the end of a frame, hence the ticks after it.
 */
using Brandolix.Engine;
using Brandolix.Host;

namespace Brandolix.Tests.Host;

public class MonoSingletonTests : RunTest
{
    public sealed class Probe : MonoSingleton<Probe>
    {
        /// <summary>
        /// Shared by all instances, so a test that reads it must set it to 0 first.
        /// </summary>
        public static int Wakes;

        protected override void OnWake() => Wakes++;
    }

    public sealed class Other : MonoSingleton<Other>;

    [Fact]
    public void With_no_instance_the_first_call_creates_a_woken_kept_one_and_later_calls_reuse_it()
    {
        Probe.Wakes = 0;
        var first = MonoSingleton<Probe>.GetInstance();
        Assert.NotNull(first);
        Assert.Equal("Probe", first!.SceneObject.Name);
        Assert.Equal(1, Probe.Wakes);
        Assert.True(first.SceneObject.KeptAcrossSceneLoads);
        // Building another scene removes what the old one held; the created instance stays because
        // it is marked as kept.
        SceneFile.Parse("""{"objects":[]}""", "next").BuildScene();
        Assert.Same(first, MonoSingleton<Probe>.GetInstance());
        Assert.Single(Runtime.AllObjects, o => o.Name == "Probe");
    }

    [Fact]
    public void Two_active_instances_log_once_and_destroying_either_makes_the_next_call_search_again()
    {
        var a = new SceneObject("A").AddComponent<Probe>();
        var b = new SceneObject("B").AddComponent<Probe>();
        var found = MonoSingleton<Probe>.GetInstance();
        Assert.Same(a, found);
        // The answer is now remembered and no search runs, which is why the error below appears
        // once and not twice.
        Assert.Same(a, MonoSingleton<Probe>.GetInstance());
        Assert.Equal(["多个实例：Probe"], Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));

        b.SceneObject.Destroy();            // not the remembered one, yet it clears the static
        // The destroy completes in this tick; afterwards the new search finds A alone and logs
        // nothing more.
        Runtime.Tick(0.01f);
        Assert.Same(a, MonoSingleton<Probe>.GetInstance());
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_object_with_the_class_name_but_no_component_gives_none_and_creates_nothing()
    {
        _ = new SceneObject("Probe");
        Assert.Null(MonoSingleton<Probe>.GetInstance());
        // Asked again to show that the first failed call left nothing behind, neither an instance
        // nor an object.
        Assert.Null(MonoSingleton<Probe>.GetInstance());
        Assert.Single(Runtime.AllObjects);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void An_instance_on_an_inactive_object_is_not_found_so_a_new_one_is_made()
    {
        var hidden = new SceneObject("Hidden") { Active = false };
        var inactive = hidden.AddComponent<Probe>();
        var made = MonoSingleton<Probe>.GetInstance();
        Assert.NotSame(inactive, made);
        Assert.Equal("Probe", made!.SceneObject.Name);
    }

    [Fact]
    public void Statics_are_per_type_and_a_scene_held_instance_goes_with_its_scene()
    {
        SceneFile.Parse("""{"objects":[]}""", "boot").BuildScene();
        // Added by hand and not by GetInstance, so it belongs to the current scene and goes with
        // it, while the created Other is kept.
        var probe = new SceneObject("P").AddComponent<Probe>();
        var other = MonoSingleton<Other>.GetInstance();
        Assert.Same(probe, MonoSingleton<Probe>.GetInstance());
        SceneFile.Parse("""{"objects":[]}""", "next").BuildScene();
        Assert.True(probe.IsDestroyed);
        Assert.Same(other, MonoSingleton<Other>.GetInstance());
        var fresh = MonoSingleton<Probe>.GetInstance();
        Assert.NotSame(probe, fresh);
    }

    [Fact]
    public void Dispose_destroys_the_remembered_object_at_the_end_of_the_frame()
    {
        var made = MonoSingleton<Probe>.GetInstance()!;
        MonoSingleton<Probe>.Dispose();
        Assert.False(made.IsDestroyed);
        Runtime.Tick(0.01f);
        Assert.True(made.IsDestroyed);
        MonoSingleton<Probe>.Dispose(); // nothing remembered: nothing happens
    }
}
