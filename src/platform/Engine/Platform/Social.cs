namespace Brandolix.Engine;

/// <summary>The local user of a social platform: the player on this device.</summary>
public interface ILocalUser
{
    string? Id { get; }

    string? UserName { get; }

    bool Authenticated { get; }

    /// <summary>Starts an ordinary (not silent) sign-in; the callback gets a success flag and an error text, later, on the main thread.</summary>
    void Authenticate(Action<bool, string?> callback);
}

/// <summary>A social platform: games-platform sign-in and the like.</summary>
public interface ISocialPlatform
{
    ILocalUser LocalUser { get; }
}

/// <summary>
/// The engine's active social platform. Until a plugin activates itself the engine's default
/// one answers, whose sign-in outcome is the setting "social_default_result" (failure or success).
/// </summary>
public static class Social
{
    public const string DefaultResultKey = "social_default_result";

    public const string DefaultError = "no social platform is active";

    public static readonly PackageSetting<string> DefaultResultSetting = PackageSettings.Choice(DefaultResultKey,
        "what a sign-in through the engine's default social platform reports", "failure", "success");

    private static readonly RunLocal<ISocialPlatform?> s_active = new(() => null);

    /// <summary>The active platform; setting null brings the default one back.</summary>
    public static ISocialPlatform Active
    {
        get => s_active.Value ??= new DefaultPlatform();
        set => s_active.Value = value;
    }

    public static ILocalUser LocalUser => Active.LocalUser;

    /// <summary>The engine's own platform: no games service behind it.</summary>
    private sealed class DefaultPlatform : ISocialPlatform, ILocalUser
    {
        public ILocalUser LocalUser => this;

        public string? Id { get; private set; }

        public string? UserName { get; private set; }

        public bool Authenticated { get; private set; }

        public void Authenticate(Action<bool, string?> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            bool success = DefaultResultSetting.Value == "success";
            Log.Info($"social: default platform sign-in, {(success ? "success" : "failure")}");
            RunContext.Current.Post(() =>
            {
                if (success)
                {
                    Authenticated = true;
                    Id = "local";
                    UserName = "Local player";
                }
                callback(success, success ? null : DefaultError);
            });
        }
    }
}
