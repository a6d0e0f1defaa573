/*
 * Plays the clicker example in two ways. The first class loads its Lua scripts straight into the
 * test's script manager, clicks objects through the pointer and checks text, position and the
 * exact log. The second builds the same example as content, serves it and boots it through
 * BootHarness, then checks only that the scripts start, the square moves and no error is logged.
 */
using System.Numerics;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Tests.Host.Boot;
using Brandolix.Tests.Host.Lua;

namespace Brandolix.Tests.Host;

/// <summary>The example game of docs/scripting.md (examples/clicker), played with the pointer.</summary>
public sealed class ExampleGameTests : LuaHostTest
{
    private static string Example => Path.Combine(BootHarness.RepositoryRoot(), "examples", "clicker");

    private void Click(string name)
    {
        var r = SceneObject.Find(name)!.RectTransform!.ScreenRect;
        // Aims at the centre of the object's screen rectangle: X 100 with width 40 gives 120. The
        // frame that follows lets the engine process the click, so each call also advances game
        // time.
        Runtime.Pointer.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Runtime.RunFrames(1);
    }

    private static float SquareX => SceneObject.Find("Square")!.RectTransform!.AnchoredX;

    [Fact]
    public void The_scripts_build_the_screen_count_clicks_move_the_square_and_survive_the_broken_handler()
    {
        Manager.Run(ScriptFolder.Load(Path.Combine(Example, "scripts")));
        Runtime.RunFrames(1);
        Assert.Equal("Clicker", SceneObject.Find("Title")!.GetComponent<Text>()!.Value);

        Click("CountButton");
        Click("CountButton");
        Assert.Equal("2 clicks", SceneObject.Find("Counter")!.GetComponent<Text>()!.Value);

        Click("BrokenButton");
        // Exactly one error is allowed. The steps after it show that the game keeps running once a
        // handler has failed.
        var error = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("LuaException: Main:44: attempt to index a nil value (local 'missing')", error.Summary);

        // Ten frames of 0.02 s at 120 px/s move the square 24 px to the right.
        float before = SquareX;
        Runtime.RunFrames(10);                       // 120 px/s for 0.2 s
        Assert.Equal(before + 24, SquareX, 0.01f);
        Click("Square");
        // Read again after the click, because Click itself runs a frame and the square has moved
        // in it.
        before = SquareX;
        Runtime.RunFrames(10);
        Assert.Equal(before - 24, SquareX, 0.01f);   // turned by the click

        while (Time.Now < 2.01f) Runtime.RunFrames(1);
        // The list is compared in full and in order, so an extra, missing or reordered information
        // line fails. The loop above runs just past 2 s so that the first tick line is present.
        Assert.Equal(
            ["Clicker: started on a 540x960 screen", "Clicker: square starts at x 0", "Clicker: 1 click", "Clicker: 2 clicks", "Clicker: square turned", "Clicker: tick 1 at 2.0 s, 2 clicks"],
            Logs.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Warning);
    }
}

/// <summary>The example game shipped as content: built, served on loopback and booted as the player boots it.</summary>
public sealed class ExampleGameContentTests : IAsyncLifetime
{
    private readonly BootHarness _h = new(Path.Combine(BootHarness.RepositoryRoot(), "examples", "clicker"));

    /// <summary>
    /// The order matters: content must be built before it can be served, and served before the boot
    /// can fetch it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _h.Build();
        await _h.ServeAsync();
        _h.Boot();
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public void The_booted_content_runs_Main_and_the_square_moves()
    {
        // If the line does not turn up, the collected log lines become the failure message.
        Assert.True(_h.RunUntil("Clicker: square starts at x 0"), string.Join("\n", _h.Lines()));
        float x = SceneObject.Find("Square")!.RectTransform!.AnchoredX;
        _h.RunSeconds(0.5);
        Assert.NotEqual(x, SceneObject.Find("Square")!.RectTransform!.AnchoredX);
        Assert.DoesNotContain(_h.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
