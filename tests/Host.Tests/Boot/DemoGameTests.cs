/*
 * Plays the demo game from a real boot, sending pointer input at the places where objects are on
 * screen and reading the results from scene texts and the log. Setup builds a copy of the demo
 * content, serves and boots it, and waits for the log line that announces the first round, so each
 * test starts with a fresh round on the clock. Input takes effect as frames run, which is why
 * tests advance simulated time between a click and its check. That time also drives the round's 30
 * second clock, so the lengths of these runs matter to the assertions.
 */
using System.Numerics;
using Brandolix.Engine;

namespace Brandolix.Tests.Host.Boot;

/// <summary>The demo game, booted from its content source and played with the pointer.</summary>
public sealed class DemoGameTests : IAsyncLifetime
{
    private readonly BootHarness _h = new(BootHarness.DemoContent());

    public async Task InitializeAsync()
    {
        _h.Build();
        await _h.ServeAsync();
        _h.Boot();
        Assert.True(_h.RunUntil("Star Catch: round started"), string.Join("\n", _h.Lines()));
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private static string Text(string name) => SceneObject.Find(name)!.GetComponent<Text>()!.Value;

    [Fact]
    public void Clicking_the_star_scores_floats_a_popup_that_goes_away_and_the_round_ends_after_30_seconds()
    {
        var star = SceneObject.Find("Star")!;
        _h.RunSeconds(0.1);
        Assert.Equal("star", star.GetComponent<Image>()!.Sprite?.Name);      // taken from the atlas
        Assert.Equal("Score 0", Text("Score"));

        // Kept as a value from before the click, to aim at the star's centre and to prove
        // afterwards that the star has moved.
        var r = star.RectTransform!.ScreenRect;
        _h.Runtime.Pointer.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _h.RunSeconds(0.1);
        Assert.Equal("Score 1", Text("Score"));
        Assert.NotNull(SceneObject.Find("Popup"));
        Assert.NotEqual(r, star.RectTransform!.ScreenRect);   // it hopped away

        _h.RunSeconds(1.0);
        Assert.Null(SceneObject.Find("Popup"));              // given back after 0.8 s

        // The star hops about the board and never over the texts around it (the hint below it).
        var board = SceneObject.Find("Board")!.RectTransform!.ScreenRect;
        // 1500 steps of 0.02 s make 30 s, and with the 1.2 s already run they carry the game past
        // the end of the round, so the game-over checks below need no further wait.
        for (int frame = 0; frame < 1500; frame++)
        {
            var at = star.RectTransform!.ScreenRect;
            // All four edges are compared, with 0.01 of slack for float rounding.
            Assert.True(at.X >= board.X - 0.01f && at.Y >= board.Y - 0.01f && at.X + at.Width <= board.X + board.Width + 0.01f && at.Y + at.Height <= board.Y + board.Height + 0.01f,
                $"the star at {at} leaves the board {board}");
            _h.RunSeconds(0.02);
        }
        Assert.True(SceneObject.Find("GameOver")!.ActiveInHierarchy);
        Assert.Equal("Time's up!\nYou caught 1 stars", Text("Message"));
        Assert.Contains(_h.Lines(), l => l == "Star Catch: round over, score 1");
    }

    [Fact]
    public void The_screen_shows_the_version_switches_language_texts_and_flag_and_follows_a_volume_drag()
    {
        _h.RunSeconds(0.1);
        Assert.Equal("0.1.0", Text("Version"));
        Assert.Contains("Star Catch: version 0.1.0", _h.Lines());
        Assert.Equal("Star Catch", Text("Title"));
        Assert.Equal("English", Text("LanguageName"));
        Assert.Equal("flag_en", SceneObject.Find("Flag")!.GetComponent<Image>()!.Sprite?.Name);

        var button = SceneObject.Find("Language")!.RectTransform!.ScreenRect;
        _h.Runtime.Pointer.Click(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
        _h.RunSeconds(0.1);
        Assert.Contains("Star Catch: language es (Espanol)", _h.Lines());
        Assert.Equal("Atrapa la estrella", Text("Title"));
        Assert.Equal("Toca la estrella antes de que salte", Text("Hint"));
        Assert.Equal("flag_es", SceneObject.Find("Flag")!.GetComponent<Image>()!.Sprite?.Name);
        Assert.Equal("Volumen 80%", Text("VolumeText"));
        // The sign-in and camera buttons carry their caption on a child object, and Single also
        // requires that it is the only child.
        Assert.Equal(("Puntos 0", "Mejor 0", "Entrar", "Sin cuenta", "Camara"),
            (Text("Score"), Text("Best"), SceneObject.Find("SignIn")!.Children.Single().GetComponent<Text>()!.Value, Text("AccountStatus"), SceneObject.Find("CameraButton")!.Children.Single().GetComponent<Text>()!.Value));

        var slider = SceneObject.Find("Volume")!.RectTransform!.ScreenRect;
        float y = slider.Y + slider.Height / 2;
        // The press lands at 80% of the width, which is the volume already shown, so the change to
        // 25% comes from the two moves.
        _h.Runtime.Pointer.Down(new Vector2(slider.X + slider.Width * 0.8f, y));
        _h.Runtime.Pointer.Move(new Vector2(slider.X + slider.Width * 0.5f, y));
        _h.Runtime.Pointer.Move(new Vector2(slider.X + slider.Width * 0.25f, y));
        _h.RunSeconds(0.05);
        // Checked before the pointer goes up: the label must follow the drag itself, not just its
        // end.
        Assert.Equal("Volumen 25%", Text("VolumeText"));
        _h.Runtime.Pointer.Up(new Vector2(slider.X + slider.Width * 0.25f, y));
        _h.RunSeconds(0.05);
        var lines = _h.Lines();
        // The whole filtered list is compared, so two moves must still give one start, one end and
        // a single "set" line with the final value.
        Assert.Equal(["移动开始", "Star Catch: volume drag started", "移动结束", "Star Catch: volume set to 25%"],
            lines.Where(l => l.Contains("移动") || l.Contains("volume")));
        Assert.DoesNotContain(_h.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_account_row_signs_in_and_the_camera_opens_once_allowed_while_the_round_waits()
    {
        void Press(string name)
        {
            // The position is read at the moment of the press, because the star does not stay in
            // one place.
            var r = SceneObject.Find(name)!.RectTransform!.ScreenRect;
            _h.Runtime.Pointer.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        }
        string CameraLabel() => SceneObject.Find("CameraButton")!.Children.Single().GetComponent<Text>()!.Value;
        App.HasWindow = true;      // the permission request waits for the window's dialog
        _h.RunSeconds(0.1);
        Assert.Equal("Best 0", Text("Best"));
        Press("SignIn");
        _h.RunSeconds(0.1);
        Assert.StartsWith("Hi, Player ", Text("AccountStatus"));

        // Behind the dialog the game is out of focus, and the round's clock stands still.
        Press("CameraButton");
        _h.RunSeconds(0.1);
        Assert.False(_h.Runtime.HasFocus);
        Assert.Equal("30 s", Text("Time"));
        // Two seconds would take a running clock to 28 s, so an unchanged "30 s" shows that it
        // stands still.
        _h.RunSeconds(2);
        Assert.Equal("30 s", Text("Time"));
        Assert.Equal("Camera", CameraLabel());

        // Allowed: the preview opens at once, and the round waits while it is up.
        Permission.Answer(Permission.Camera, true);
        _h.RunSeconds(0.5);
        Assert.True(_h.Runtime.HasFocus);
        Assert.Equal("Camera on", CameraLabel());
        _h.AssertInOrder("Star Catch: camera allowed", "Star Catch: camera panel open");
        _h.RunSeconds(2);
        Assert.Equal("30 s", Text("Time"));
        Press("CameraClose");
        // About 0.2 s were played before the dialog and 1.1 s now, which leaves roughly 28.7 s and
        // is shown as "29 s". Had the clock run behind the dialog or the preview, the number would
        // be lower.
        _h.RunSeconds(1.1);
        Assert.Equal("29 s", Text("Time"));
        Assert.Contains("Star Catch: camera panel closed", _h.Lines());

        Press("Star");
        // Longer than what is left of the round, so it ends with the one caught star, and that
        // score becomes the best.
        _h.RunSeconds(31);
        Assert.Equal("Best 1", Text("Best"));
    }
}
