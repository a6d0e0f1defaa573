/*
 * Covers engine services whose answers arrive later or outlive a run, and the arithmetic of
 * curves. Setting overrides choose the headless answers, while App.HasWindow makes a permission
 * request wait for Permission.Answer. RunFrames delivers what was deferred. RunContext.Begin
 * followed by the same PersistentDataPath acts as a second run that finds what the first one
 * stored.
 */
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

/// <summary>The engine's runtime permissions, device facts, default social platform and animation curves.</summary>
public sealed class PlatformFacilityTests : RunTest
{
    public PlatformFacilityTests()
    {
        // Loads the settings without overrides, so the defaults apply: headless permission
        // requests are granted and social sign-in fails.
        Settings();
    }

    private static void Settings(params (string Key, string Value)[] overrides) =>
        App.LoadSettings(App.PersistentDataPath, overrides.Select(o => new KeyValuePair<string, string>(o.Key, o.Value)));

    [Fact]
    public void Headless_a_request_is_answered_by_the_setting_on_the_next_frame_and_the_answer_outlives_the_run()
    {
        Permission.RequestUserPermission(Permission.Camera);
        // Asking twice within a frame leaves one pending entry and one log line.
        Permission.RequestUserPermission(Permission.Camera);
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Assert.Equal([Permission.Camera], Permission.Pending);
        Runtime.RunFrames(1);
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Assert.Empty(Permission.Pending);
        Assert.Single(Logs.Entries, e => e.Text == "permission: android.permission.CAMERA requested");

        // Granted: asking again asks nothing.
        Permission.RequestUserPermission(Permission.Camera);
        Assert.Empty(Permission.Pending);

        // The new setting governs later requests only; the camera grant already stored stays.
        Settings((Permission.AnswerKey, "deny"));
        Permission.RequestUserPermission(Permission.Microphone);
        Runtime.RunFrames(1);
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Microphone));

        RunContext.Begin();
        // The path has to be set again after Begin, before the first query, for the stored answers
        // to be found.
        App.PersistentDataPath = PersistentPath;
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Microphone));
    }

    [Fact]
    public void With_a_window_the_request_waits_for_the_dialog()
    {
        App.HasWindow = true;
        Permission.RequestUserPermission(Permission.Microphone);
        // Headless, one frame is enough for an answer; five without one show that the request
        // really waits.
        Runtime.RunFrames(5);
        Assert.Equal([Permission.Microphone], Permission.Pending);
        Permission.Answer(Permission.Camera, true); // nobody asked: ignored
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Permission.Answer(Permission.Microphone, false);
        Assert.Empty(Permission.Pending);
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Microphone));
        Assert.Contains(Logs.Entries, e => e.Text == "permission: android.permission.RECORD_AUDIO denied");
        Assert.Equal("the microphone", Permission.Describe(Permission.Microphone));
    }

    [Fact]
    public void While_the_dialog_is_up_the_game_is_out_of_focus()
    {
        App.HasWindow = true;
        var focus = new List<bool>();
        new SceneObject("Watcher").AddComponent<FocusWatcher>().Changed = focus.Add;
        Permission.RequestUserPermission(Permission.Camera);
        Runtime.RunFrames(2);
        // The pending request alone takes the focus away; SetFocus has not been called yet.
        Assert.False(Runtime.HasFocus);
        // Focus now has two reasons to be absent. Answering removes one, and the game stays out of
        // focus until SetFocus(true) removes the other.
        Runtime.SetFocus(false);                 // the window loses the desktop's focus too
        Permission.Answer(Permission.Camera, true);
        Runtime.RunFrames(1);
        Assert.False(Runtime.HasFocus);          // still behind another window
        Runtime.SetFocus(true);
        Permission.RequestUserPermission(Permission.Microphone);
        Permission.Answer(Permission.Microphone, true);
        Runtime.RunFrames(1);                    // answered within the frame: no change seen
        // Only changes of the combined state are reported: the window's own loss adds no second
        // false, because the dialog had already caused one.
        Assert.Equal([false, true], focus);
    }

    private sealed class FocusWatcher : Component
    {
        public Action<bool>? Changed { get; set; }

        protected override void OnFocusChanged(bool hasFocus) => Changed?.Invoke(hasFocus);
    }

    [Theory]
    [InlineData("{not json", "line 1, column 2: not valid JSON: ")]
    [InlineData("{\"android.permission.CAMERA\": true, \"android.permission.CAMERA\": true}", "line 1, column 37: the key \"android.permission.CAMERA\" appears twice")]
    public void An_unreadable_answers_file_grants_nothing_and_is_replaced_by_the_next_answer(string text, string reason)
    {
        string file = Path.Combine(PersistentPath, Permission.StateFile);
        // Written before the first permission query, so that query meets the bad text.
        File.WriteAllText(file, text);
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning
            && e.Text.StartsWith($"permission: permissions.json unreadable, every permission counts as not granted: {file}: {reason}", StringComparison.Ordinal));
        Permission.RequestUserPermission(Permission.Camera);
        Runtime.RunFrames(1);
        // The default headless answer is a grant, so "true" in the file shows that it was written
        // over the bad text.
        Assert.Contains("true", File.ReadAllText(Path.Combine(PersistentPath, Permission.StateFile)));
        Assert.Throws<ArgumentException>(() => Permission.RequestUserPermission(""));
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_and_vibrations_are_logged()
    {
        string id = Device.Id;
        Assert.Equal(32, id.Length);
        RunContext.Begin();
        App.PersistentDataPath = PersistentPath;
        // Equal ids across the two contexts mean that the id was read back from the persistent
        // folder, not made anew.
        Assert.Equal(id, Device.Id);
        Device.Vibrate();
        Assert.Equal(1, Device.Vibrations);
    }

    [Fact]
    public void The_default_social_platform_reports_its_setting_on_the_next_frame()
    {
        var got = new List<(bool, string?)>();
        Social.LocalUser.Authenticate((ok, error) => got.Add((ok, error)));
        // The callback must not run inside Authenticate, only once a frame has passed.
        Assert.Empty(got);
        Runtime.RunFrames(1);
        Assert.Equal([(false, Social.DefaultError)], got);

        Settings((Social.DefaultResultKey, "success"));
        Social.LocalUser.Authenticate((ok, error) => got.Add((ok, error)));
        Runtime.RunFrames(1);
        // The list still holds the first, failed answer, so the last entry is the one to check.
        Assert.Equal((true, null), got[^1]);
        Assert.True(Social.LocalUser.Authenticated);
    }

    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.972f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void Flat_keys_give_the_cubic_ease(float t, float v)
    {
        // Zero tangents reduce the segment to 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 =
        // 0.15625. Times outside the keys take the value of the nearest end key, hence 0 at -1 and
        // 1 at 2.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(v, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Tangents_weights_and_steps_shape_a_segment()
    {
        // Tangent 1 at both ends of a 0..1 rise is the straight line.
        var line = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(2, 2, 1, 1));
        Assert.Equal(0.6f, line.Evaluate(0.6f), 5);

        // Weights of one third are the unweighted curve; heavier handles pull the middle.
        var third = new AnimationCurve(
            new Keyframe(0, 0, 0, 0, 0, 1f / 3) { WeightedMode = WeightedMode.Out },
            new Keyframe(1, 1, 0, 0, 1f / 3, 0) { WeightedMode = WeightedMode.In });
        Assert.Equal(0.15625f, third.Evaluate(0.25f), 4);
        var heavy = new AnimationCurve(
            new Keyframe(0, 0, 0, 0, 0, 0.9f) { WeightedMode = WeightedMode.Out },
            new Keyframe(1, 1, 0, 0, 0.9f, 0) { WeightedMode = WeightedMode.In });
        // Long flat handles hold the curve near its start value for longer, so it lies lower at a
        // quarter of the way. The two handles mirror each other, which keeps the midpoint at 0.5.
        Assert.True(heavy.Evaluate(0.25f) < third.Evaluate(0.25f));
        Assert.Equal(0.5f, heavy.Evaluate(0.5f), 4);

        // An infinite outgoing tangent turns the segment into a step: it holds 3 right up to the
        // key at 1.
        var step = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal(3f, step.Evaluate(0.99f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        // A key already sits at time 1, so the add is refused with -1 and the value 9 is dropped.
        // The key at 0.5 is sorted in between the others, and its index, 1, is returned.
        Assert.Equal(-1, step.AddKey(1, 9));
        Assert.Equal(1, step.AddKey(0.5f, 5));
        Assert.Equal([0f, 0.5f, 1f], step.Keys.Select(k => k.Time));
    }
}
