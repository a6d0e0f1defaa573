using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.Engine;
using Brandolix.Services;

namespace Brandolix.Host;

/// <summary>The package settings that the layers under the host read, made known to the settings model in one place.</summary>
public static class HostSettings
{
    /// <summary>Declares every known key; call it before the package settings are read.</summary>
    public static void DeclareAll()
    {
        ContentSettings.DeclareKeys();
        CameraSettings.DeclareKeys();
        PackageSettings.Declare(null, DesktopAnalytics.DependencyStatusSetting);
        PackageSettings.Declare(null, LuaAssetFile.DecodeKeySetting);
        PackageSettings.Declare(null, AASTest.TtsAddressSetting);
        PackageSettings.Declare("web.", WebRequest.Settings);
        PackageSettings.Declare(null, [Permission.AnswerSetting, Social.DefaultResultSetting, .. AndroidSettings.All, .. RealTimeEngine.Settings, .. SignInPlatform.Settings]);
    }
}
