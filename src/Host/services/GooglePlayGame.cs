using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Services;

namespace Brandolix.Host;

/// <summary>
/// Games-platform sign-in for scripts: configures and activates the sign-in plugin, and signs the
/// local user in, handing the player's id, name, avatar address and ID token back as a map.
/// </summary>
[LuaVisible]
public class GooglePlayGame
{
    /// <summary>Configures the plugin to ask for an ID token, switches its debug log on and makes it the active social platform.</summary>
    public static void Init()
    {
        var config = new SignInConfiguration.Builder().RequestIdToken().Build();
        SignInPlatform.InitializeInstance(config);
        SignInPlatform.DebugLogEnabled = true;
        SignInPlatform.Activate();
    }

    /// <summary>Signs the local user in; returns at once and calls back once with the result map, or null on failure.</summary>
    public static void Login(Action<Dictionary<string, string?>?>? callback)
    {
        var request = new LoginRequest(callback);
        Social.LocalUser.Authenticate(request.Complete);
    }

    /// <summary>One login: holds its callback until the platform reports.</summary>
    private sealed class LoginRequest(Action<Dictionary<string, string?>?>? callback)
    {
        public void Complete(bool success, string? error)
        {
            if (!success)
            {
                Log.Info("error：" + error);
                callback?.Invoke(null);
                return;
            }
            // Only the sign-in plugin's user has these; the engine's default platform raises here.
            var user = (SignInLocalUser)Social.LocalUser;
            string? id = user.Id, name = user.UserName, photo = user.AvatarUrl, token = user.GetIdToken();
            var result = new Dictionary<string, string?>
            {
                ["google_id"] = id,
                ["google_name"] = name,
                ["google_photo"] = photo,
                ["google_token"] = token,
            };
            callback?.Invoke(result);
        }
    }
}
