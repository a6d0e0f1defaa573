/*
 * Tests the sign-in platform and the real-time engine through their public calls, then through
 * what they leave in the log and in their record files. Settings reloads the app settings with
 * overrides that choose the outcomes, and SignIn performs one whole authentication, including the
 * frame that delivers its result. The platform is static: the first test expects none to exist
 * before it initialises and activates one.
 */
using Brandolix.Engine;
using Brandolix.Services;

namespace Brandolix.Tests.Services;

/// <summary>The sign-in plugin and the real-time engine stand-ins.</summary>
public sealed class SignInAndRealTimeTests : RunTest
{
    public SignInAndRealTimeTests()
    {
        Settings();
    }

    /// <summary>
    /// Each call replaces the overrides of the one before, so a key left out goes back to its
    /// default.
    /// </summary>
    private static void Settings(params (string Key, string Value)[] overrides) =>
        App.LoadSettings(App.PersistentDataPath, overrides.Select(o => new KeyValuePair<string, string>(o.Key, o.Value)));

    /// <summary>
    /// The callback must not run inside Authenticate but on a later frame: nothing has arrived
    /// right after the call, and one frame brings the result. Without that frame, got would still
    /// be null and reading its value would throw.
    /// </summary>
    private (bool Ok, string? Error) SignIn()
    {
        (bool, string?)? got = null;
        Social.LocalUser.Authenticate((ok, error) => got = (ok, error));
        Assert.Null(got);
        Runtime.RunFrames(1);
        return got!.Value;
    }

    [Fact]
    public void Activation_makes_the_plugin_the_active_platform_and_its_identity_comes_from_the_device()
    {
        Assert.Null(SignInPlatform.Instance);
        // The configuration has to be in place before Activate; it is what makes an ID token
        // available, as the test that skips this step gets null.
        SignInPlatform.InitializeInstance(new SignInConfiguration.Builder().RequestIdToken().Build());
        var platform = SignInPlatform.Activate();
        Assert.Same(platform, Social.Active);
        Assert.Equal((true, null), SignIn());
        var user = platform.User;
        // Both values are kept from the first sign-in, to show that after a second one the id is
        // the same while the token differs.
        string id = user.Id!, token = user.GetIdToken()!;
        Assert.StartsWith("g", id);
        Assert.StartsWith("Player ", user.UserName);
        Assert.Contains(id, user.AvatarUrl);
        Assert.Equal((true, id), (SignIn().Ok, user.Id));
        Assert.NotEqual(token, user.GetIdToken());
        // Debug log off: the plugin says nothing but its outcome.
        Assert.DoesNotContain(Logs.Entries, e => e.Text.StartsWith("signin: initialised", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains(token));
        var records = ServiceRecord.Read(SignInPlatform.RecordFile);
        // Each sign-in writes two records, the request and its result, so index 1 is the result of
        // the first. It states that a token was issued as a boolean.
        Assert.Equal(["authenticate", "result", "authenticate", "result"], records.Select(r => r.GetProperty("kind").GetString()));
        Assert.True(records[1].GetProperty("id_token_issued").GetBoolean());
    }

    [Fact]
    public void Without_an_ID_token_request_there_is_none_and_settings_choose_the_outcome()
    {
        // Switched on before Activate because the line expected next is logged during activation.
        SignInPlatform.DebugLogEnabled = true;
        var platform = SignInPlatform.Activate();
        Assert.Contains(Logs.Entries, e => e.Text == "signin: activated as the active social platform");
        // These are loaded after activation and still take effect, so the identity is read from
        // the settings at sign-in.
        Settings((SignInPlatform.PlayerIdKey, "p1"), (SignInPlatform.PlayerNameKey, "Ada"), (SignInPlatform.AvatarKey, "http://127.0.0.1/a.png"));
        Assert.True(SignIn().Ok);
        Assert.Equal(("p1", "Ada", "http://127.0.0.1/a.png", null), (platform.User.Id, platform.User.UserName, platform.User.AvatarUrl, platform.User.GetIdToken()));

        Settings((SignInPlatform.ResultKey, "failure"), (SignInPlatform.ErrorKey, "network down"));
        Assert.Equal((false, "network down"), SignIn());
        // With the error key gone the failure carries no text; "network down" must not linger from
        // the previous settings.
        Settings((SignInPlatform.ResultKey, "failure"));
        Assert.Equal((false, null), SignIn());
        // A failed attempt also ends the earlier successful sign-in.
        Assert.False(platform.User.Authenticated);
    }

    [Fact]
    public void The_real_time_engine_records_each_call_and_answers_from_the_settings()
    {
        var engine = RealTimeEngine.CreateEngine();
        var config = new VideoEncoderConfiguration { Dimensions = new VideoDimensions(320, 240), FrameRate = FrameRate.Fps24, Bitrate = 500 };
        Assert.Equal(0, engine.SetVideoEncoderConfiguration(config));
        Assert.Same(config, engine.VideoConfiguration);
        Settings((RealTimeEngine.ContentInspectResultKey, "-2"));
        // The configured -2 is returned to the caller and also closes the log line checked at the
        // end.
        Assert.Equal(-2, engine.EnableContentInspect(false, new ContentInspectConfig(null, [new ContentInspectModule(1, 5)], 1)));
        var records = ServiceRecord.Read(RealTimeEngine.RecordFile);
        Assert.Equal(["create", "video_encoder_configuration", "content_inspect"], records.Select(r => r.GetProperty("kind").GetString()));
        // The frame rate is recorded as the number 24, not as the enum name Fps24.
        Assert.Equal(24, records[1].GetProperty("frameRate").GetInt32());
        Assert.Contains(Logs.Entries, e => e.Text == $"realtime: engine {engine.Id} content inspection off, extra info null, 1 modules [(1, 5)]: -2");
    }
}
