/*
 * Checks the boot screen component Main, which shows a logo on wake and swaps it for the load
 * panel after 3 seconds. The constructor builds a small scene with both panels wired to Main, and
 * the tests then step the runtime frame by frame and look at which panel is active. Frames count
 * 0.02 s each here, so 150 of them make the 3 seconds.
 */
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Services;

namespace Brandolix.Tests.Host;

public class MainBootScreenTests : RunTest
{
    private readonly SceneObject _logo;
    private readonly SceneObject _load;

    public MainBootScreenTests()
    {
        App.LoadSettings(PersistentPath);
        // The scene text names the component by its type name, so the type is registered before
        // the scene is built.
        ComponentTypes.Register(typeof(Main));
        // The panels start in the opposite states to those the first test expects, so that test
        // can pass only if Main sets both on wake.
        SceneFile.Parse("""
            {"objects":[
              {"id":"logo","name":"Logo","active":false,"rect":{}},
              {"id":"load","name":"Load","rect":{}},
              {"name":"Main","components":[{"type":"Main","fields":{"logoPanel":{"ref":"logo"},"loadPanel":{"ref":"load"}}}]}]}
            """, "boot.scene.json").BuildScene();
        _logo = Runtime.AllObjects.Single(o => o.Name == "Logo");
        _load = Runtime.AllObjects.Single(o => o.Name == "Load");
    }

    [Fact]
    public void The_logo_shows_from_wake_and_gives_way_to_the_load_panel_3_s_after_start()
    {
        Assert.True(_logo.Active);
        Assert.False(_load.Active);
        Runtime.RunFrames(1);                // the start moment
        Runtime.RunFrames(145);              // 2.9 s after it
        Assert.True(_logo.Active);
        Runtime.RunFrames(5);                // 3.0 s after it
        Assert.False(_logo.Active);
        Assert.True(_load.Active);
        Assert.Equal(1, ((DesktopAnalytics)TelemetryServices.Analytics).ChecksRequested);
    }

    [Fact]
    public void With_time_scale_0_the_logo_stays()
    {
        // The wait runs on scaled time: 500 frames would otherwise be 10 s, far past the swap.
        Time.Scale = 0;
        Runtime.RunFrames(500);
        Assert.True(_logo.Active);
    }

    [Fact]
    public void DelayToInvokeDo_calls_once_after_its_delay_and_tolerates_no_action()
    {
        var main = Objects.FindOne<Main>()!;
        var host = new SceneObject("any").AddComponent<Probe>();
        int calls = 0;
        host.StartRoutine(main.DelayToInvokeDo(() => calls++, 1.5f));
        var nothing = host.StartRoutine(main.DelayToInvokeDo(null, 0.1f));
        // The delay of 1.5 s is 75 frames, so 74 stop just short of it; the 100 after that would
        // reveal a second call.
        Runtime.RunFrames(74);
        Assert.Equal(0, calls);
        Runtime.RunFrames(100);
        Assert.Equal(1, calls);
        Assert.True(nothing.IsDone);
        // Iterator methods in C# return enumerators whose Reset throws this exception.
        Assert.Throws<NotSupportedException>(() => main.DelayToInvokeDo(null, 1).Reset());
    }

    [Fact]
    public void Destroying_the_boot_screen_before_3_s_stops_the_swap()
    {
        Objects.FindOne<Main>()!.SceneObject.Destroy();
        // This is 4 s, long enough for the swap to have happened had the routine lived on.
        Runtime.RunFrames(200);
        Assert.True(_logo.Active);
        Assert.False(_load.Active);
    }

    private sealed class Probe : Component;
}
