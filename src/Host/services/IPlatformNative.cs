using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>The host's bridge to the app's own platform classes: settings pages, storage permission, persistent device id.</summary>
[LuaVisible]
public interface IPlatformNative
{
    void OpenAppSetting();

    void OpenExternalStorageSetting();

    void OpenAppSetting(string? action);

    string? GetDevicePersistentID(string? inputID);

    bool HasExternalStoragePermission();
}
