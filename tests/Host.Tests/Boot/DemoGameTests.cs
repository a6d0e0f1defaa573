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
