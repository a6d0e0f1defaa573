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

        var r = star.RectTransform!.ScreenRect;
        _h.Runtime.Pointer.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _h.RunSeconds(0.1);
        Assert.Equal("Score 1", Text("Score"));
        Assert.NotNull(SceneObject.Find("Popup"));
        Assert.NotEqual(r, star.RectTransform!.ScreenRect);   // it hopped away

        _h.RunSeconds(1.0);
        Assert.Null(SceneObject.Find("Popup"));              // given back after 0.8 s

        _h.RunSeconds(30);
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

        var slider = SceneObject.Find("Volume")!.RectTransform!.ScreenRect;
        float y = slider.Y + slider.Height / 2;
        _h.Runtime.Pointer.Down(new Vector2(slider.X + slider.Width * 0.8f, y));
        _h.Runtime.Pointer.Move(new Vector2(slider.X + slider.Width * 0.5f, y));
        _h.Runtime.Pointer.Move(new Vector2(slider.X + slider.Width * 0.25f, y));
        _h.RunSeconds(0.05);
        Assert.Equal("Volumen 25%", Text("VolumeText"));
        _h.Runtime.Pointer.Up(new Vector2(slider.X + slider.Width * 0.25f, y));
        _h.RunSeconds(0.05);
        var lines = _h.Lines();
        Assert.Equal(["移动开始", "Star Catch: volume drag started", "移动结束", "Star Catch: volume set to 25%"],
            lines.Where(l => l.Contains("移动") || l.Contains("volume")));
        Assert.DoesNotContain(_h.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_account_row_signs_in_asks_for_the_camera_and_shows_the_best_score_short()
    {
        void Press(string name)
        {
            var r = SceneObject.Find(name)!.RectTransform!.ScreenRect;
            _h.Runtime.Pointer.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        }
        _h.RunSeconds(0.1);
        Assert.Equal("Best 0", Text("Best"));
        Press("SignIn");
        _h.RunSeconds(0.1);
        Assert.StartsWith("Hi, Player ", Text("AccountStatus"));
        Press("CameraButton");
        _h.RunSeconds(0.1);
        Assert.Contains(_h.Lines(), l => l == "Star Catch: camera allowed");
        Assert.Equal("Camera on", SceneObject.Find("CameraButton")!.Children.Single().GetComponent<Text>()!.Value);

        Press("Star");
        _h.RunSeconds(31);
        Assert.Equal("Best 1", Text("Best"));
    }
}
