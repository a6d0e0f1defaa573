using System.Security.Cryptography;
using System.Text;
using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>What the sign-in plugin is configured to ask the games platform for.</summary>
public sealed class SignInConfiguration
{
    private SignInConfiguration(bool idToken) => RequestsIdToken = idToken;

    public bool RequestsIdToken { get; }

    public static SignInConfiguration Default { get; } = new(false);

    public sealed class Builder
    {
        private bool _idToken;

        public Builder RequestIdToken()
        {
            _idToken = true;
            return this;
        }

        public SignInConfiguration Build() => new(_idToken);
    }
}

/// <summary>
/// The games-platform sign-in plugin on the desktop. It is configured, switched to debug logging,
/// and activated as the engine's active social platform; its local user signs in one frame later
/// on the main thread. The outcome is the setting "signin_result" (success or failure, with the
/// error text "signin_error", empty for none); the identity is "signin_player_id",
/// "signin_player_name", "signin_avatar_url" and "signin_id_token", each derived from the device id
/// when empty (the token is then a fresh random one). The ID token is never logged or recorded.
/// Sign-ins go to "services/signin.jsonl".
/// </summary>
public sealed class SignInPlatform : ISocialPlatform
{
    public const string RecordFile = "signin.jsonl";
    public const string ResultKey = "signin_result";
    public const string ErrorKey = "signin_error";
    public const string PlayerIdKey = "signin_player_id";
    public const string PlayerNameKey = "signin_player_name";
    public const string AvatarKey = "signin_avatar_url";
    public const string TokenKey = "signin_id_token";

    internal static readonly PackageSetting<string> Result = PackageSettings.Choice(ResultKey, "how a sign-in through the games-platform plugin ends", "success", "failure");
    internal static readonly PackageSetting<string> Error = PackageSettings.Text(ErrorKey, "", "the error text of a failed sign-in; empty: none");
    internal static readonly PackageSetting<string> PlayerId = PackageSettings.Text(PlayerIdKey, "", "the signed-in player's id; empty: derived from the device id");
    internal static readonly PackageSetting<string> PlayerName = PackageSettings.Text(PlayerNameKey, "", "the signed-in player's display name; empty: derived from the device id");
    internal static readonly PackageSetting<string> Avatar = PackageSettings.Text(AvatarKey, "", "the address of the player's avatar; empty: derived from the device id");
    internal static readonly PackageSetting<string> Token = PackageSettings.Text(TokenKey, "", "the ID token a sign-in issues; empty: a fresh random one (never logged)");

    private SignInPlatform(SignInConfiguration configuration)
    {
        Configuration = configuration;
        User = new SignInLocalUser(this);
    }

    private static readonly RunLocal<PluginState> s_state = new(() => new PluginState());

    private static PluginState State => s_state.Value;

    /// <summary>The plugin's instance; null until <see cref="InitializeInstance"/> or <see cref="Activate"/>.</summary>
    public static SignInPlatform? Instance => State.Instance;

    public static bool DebugLogEnabled
    {
        get => State.DebugLog;
        set => State.DebugLog = value;
    }

    public SignInConfiguration Configuration { get; }

    public SignInLocalUser User { get; }

    public ILocalUser LocalUser => User;

    /// <summary>Makes the plugin's instance with this configuration; a later call replaces it.</summary>
    public static void InitializeInstance(SignInConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        State.Instance = new SignInPlatform(configuration);
        Debug($"initialised, ID token {(configuration.RequestsIdToken ? "requested" : "not requested")}");
    }

    /// <summary>Makes the plugin the engine's active social platform (with the default configuration if none was given).</summary>
    public static SignInPlatform Activate()
    {
        var state = State;
        var instance = state.Instance ??= new SignInPlatform(SignInConfiguration.Default);
        Social.Active = instance;
        Debug("activated as the active social platform");
        return instance;
    }

    internal static void Debug(string text)
    {
        if (DebugLogEnabled) Log.Info("signin: " + text);
    }

    private sealed class PluginState
    {
        public SignInPlatform? Instance { get; set; }

        public bool DebugLog { get; set; }
    }
}

/// <summary>The plugin's local user: after a successful sign-in it holds the player's identity and ID token.</summary>
public sealed class SignInLocalUser(SignInPlatform platform) : ILocalUser
{
    private string? _idToken;

    public string? Id { get; private set; }

    public string? UserName { get; private set; }

    public string? AvatarUrl { get; private set; }

    public bool Authenticated { get; private set; }

    /// <summary>The ID token of the last sign-in; null unless the configuration asked for one.</summary>
    public string? GetIdToken() => _idToken;

    public void Authenticate(Action<bool, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool success = SignInPlatform.Result.Value != "failure";
        string? error = success ? null : NullIfEmpty(SignInPlatform.Error.Value);
        SignInPlatform.Debug("authenticating the local user");
        ServiceRecord.Write(SignInPlatform.RecordFile, "authenticate", new Dictionary<string, object?>());
        RunContext.Current.Post(() =>
        {
            if (success) SignIn();
            else Authenticated = false;
            Log.Info(success ? $"signin: signed in as {UserName} ({Id})" : $"signin: failed: {error ?? "(no error text)"}");
            ServiceRecord.Write(SignInPlatform.RecordFile, "result", new Dictionary<string, object?>
            {
                ["success"] = success,
                ["error"] = error,
                ["player_id"] = success ? Id : null,
                ["player_name"] = success ? UserName : null,
                ["id_token_issued"] = success && _idToken is not null,
            });
            callback(success, error);
        });
    }

    private void SignIn()
    {
        string seed = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("player\n" + Device.Id)));
        Id = NullIfEmpty(SignInPlatform.PlayerId.Value) ?? "g" + seed[..20];
        UserName = NullIfEmpty(SignInPlatform.PlayerName.Value) ?? "Player " + seed[..4].ToUpperInvariant();
        AvatarUrl = NullIfEmpty(SignInPlatform.Avatar.Value) ?? $"https://avatars.invalid/{Id}.png";
        _idToken = platform.Configuration.RequestsIdToken
            ? NullIfEmpty(SignInPlatform.Token.Value) ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            : null;
        Authenticated = true;
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
