using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Services;

namespace Brandolix.Host;

/// <summary>
/// The platform bridge on Android: each operation is one static call into the app's plugin, with
/// the current activity first. The plugin class is looked up anew for every call and released
/// after it, also when the call fails; only the activity is kept, once read.
/// </summary>
[LuaVisible]
public class AndroidNativeHelper : IPlatformNative
{
    private const string AppSettingClass = "com.zevo.brandolix.AppSetting";
    private const string DeviceIdClass = "com.zevo.brandolix.DeviceIdUtils";
    private const string Activity = "Landroid/app/Activity;";

    /// <summary>The current activity, once a read gave one; kept for the rest of the run.</summary>
    private static readonly RunLocal<JavaObject?> s_context = new(() => null);

    private static JavaObject? m_context
    {
        get => s_context.Value;
        set => s_context.Value = value;
    }

    private static JavaObject? Context
    {
        get
        {
            if (m_context is { } known) return known;
            var player = JavaBridge.FindClass(JavaBridge.PlayerClassName);
            try
            {
                m_context = JavaBridge.GetStaticObjectField(player, "currentActivity", Activity);
            }
            finally
            {
                JavaBridge.DeleteClassRef(player);
            }
            return m_context;
        }
    }

    public void OpenAppSetting() =>
        Call(AppSettingClass, cls => JavaBridge.CallStaticVoidMethod(cls, "OpenAppSetting", $"({Activity})V", Context));

    public void OpenExternalStorageSetting() =>
        Call(AppSettingClass, cls => JavaBridge.CallStaticVoidMethod(cls, "OpenExternalStorageSetting", $"({Activity})V", Context));

    public void OpenAppSetting(string? action) =>
        Call(AppSettingClass, cls => JavaBridge.CallStaticVoidMethod(cls, "OpenAppSetting", $"({Activity}Ljava/lang/String;)V", Context, action));

    public string? GetDevicePersistentID(string? inputID)
    {
        string? id = null;
        Call(DeviceIdClass, cls => id = JavaBridge.CallStaticStringMethod(cls, "getDeviceID", $"({Activity}Ljava/lang/String;)Ljava/lang/String;", Context, inputID));
        return id;
    }

    public bool HasExternalStoragePermission()
    {
        bool granted = false;
        Call(AppSettingClass, cls => granted = JavaBridge.CallStaticBooleanMethod(cls, "HasExternalStoragePermission", $"({Activity})Z", Context));
        return granted;
    }

    private static void Call(string className, Action<JavaClassRef> call)
    {
        var cls = JavaBridge.FindClass(className);
        try
        {
            call(cls);
        }
        finally
        {
            JavaBridge.DeleteClassRef(cls);
        }
    }
}
