/*
 * Checks the sign-in calls of Host.GooglePlayGame by running them from Lua, with the outcome
 * chosen through package settings. Login starts a request and a later frame delivers the result to
 * the callback. Init decides who answers: the games platform with it, the default social platform
 * without it. The tests read the outcome from Lua globals and from the log.
 */
using Brandolix.Engine;
using Brandolix.Services;

namespace Brandolix.Tests.Host.Lua;

/// <summary>Sign-in through the games platform as scripts use it.</summary>
public sealed class GooglePlayGameTests : DeviceScriptTest
{
    /// <summary>
    /// Setting got to 'unset' tells a callback that received nil from one that was not made.
    /// Running the chunk again also puts calls back to 0.
    /// </summary>
    private const string Login = """
        calls, got = 0, 'unset'
        Host.GooglePlayGame.Login(function(t) calls = calls + 1; got = t end)
        """;

    [Fact]
    public void A_sign_in_hands_one_map_with_the_four_entries_to_the_callback_later()
    {
        Settings((SignInPlatform.PlayerNameKey, "Ada"), (SignInPlatform.TokenKey, "tok-secret-123"));
        Env.Execute("Host.GooglePlayGame(); Host.GooglePlayGame.Init()\n" + Login, "t");
        // Login has returned, but the callback waits for a frame and must not run inside the call.
        Assert.Equal(0L, Eval("return calls"));
        Runtime.RunFrames(1);
        Assert.Equal(new object?[] { 1L, 4L, "Ada", "tok-secret-123", true, true },
            Env.Execute("""
                local keys = {}
                for k in pairs(got) do keys[#keys + 1] = k end
                return calls, got.Count, got['google_name'], got['google_token'],
                       table.concat(keys, ',') == 'google_id,google_name,google_photo,google_token',
                       got['google_id'] ~= nil
                """, "t"));
        Assert.StartsWith("https://", (string?)Eval("return got['google_photo']"));
        // The token reaches the script but must show up neither in the log nor in the service
        // record on disk.
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("tok-secret-123"));
        Assert.DoesNotContain("tok-secret-123", File.ReadAllText(Path.Combine(ServiceRecord.Folder, SignInPlatform.RecordFile)));
        Assert.Contains(Logs.Entries, e => e.Text == "signin: activated as the active social platform");
    }

    [Theory]
    [InlineData("user cancelled", "error：user cancelled")]
    [InlineData("", "error：")]
    public void A_failed_sign_in_logs_the_error_text_and_calls_back_with_nil(string error, string line)
    {
        // An empty error text still produces the log line, as the bare prefix with its full-width
        // colon.
        Settings((SignInPlatform.ResultKey, "failure"), (SignInPlatform.ErrorKey, error));
        Env.Execute("Host.GooglePlayGame.Init()\n" + Login, "t");
        Runtime.RunFrames(1);
        Assert.Equal(new object?[] { 1L, true }, Env.Execute("return calls, got == nil", "t"));
        Assert.Single(Logs.Entries, e => e.Text.StartsWith("error：", StringComparison.Ordinal) && e.Text == line);
    }

    [Fact]
    public void A_login_without_a_callback_still_signs_in_and_two_logins_call_back_once_each()
    {
        Env.Execute("""
            Host.GooglePlayGame.Init()
            Host.GooglePlayGame.Login(nil)
            n = 0
            Host.GooglePlayGame.Login(function(t) n = n + 1 end)
            Host.GooglePlayGame.Login(function(t) n = n + 10 end)
            """, "t");
        Runtime.RunFrames(3);
        // Adding 1 and 10 shows which callback ran: 11 means one call of both, while a doubled
        // first callback would give 12.
        Assert.Equal(11L, Eval("return n"));
        // The login with nil counts here as well, giving three sign-ins for two callbacks.
        Assert.Equal(3, Logs.Entries.Count(e => e.Text.StartsWith("signin: signed in as ", StringComparison.Ordinal)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Login_without_Init_asks_the_default_platform_whose_success_cannot_be_read()
    {
        Env.Execute(Login, "t");
        Runtime.RunFrames(1);
        Assert.Equal(new object?[] { 1L, true }, Env.Execute("return calls, got == nil", "t"));
        Assert.Contains(Logs.Entries, e => e.Text == "error：" + Social.DefaultError);

        // Now the default platform succeeds, but its result cannot be cast: the exception is
        // logged and the callback is not made. The log is cleared so that the error line of the
        // failed login above does not count.
        Settings((Social.DefaultResultKey, "success"));
        Logs.Clear();
        Env.Execute(Login, "t");
        Runtime.RunFrames(1);
        Assert.Equal(0L, Eval("return calls"));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.StartsWith("error：", StringComparison.Ordinal));
        Assert.Contains(Logs.Entries, e => e.ExceptionType == typeof(InvalidCastException).FullName);
        Assert.Equal("t:1: invalid arguments to GooglePlayGame.Login!", LuaError("Host.GooglePlayGame.Login(5)"));
    }
}
