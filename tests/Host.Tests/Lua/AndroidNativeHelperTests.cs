/*
 * Checks how scripts reach the Android bridge, either through AndroidNativeHelper objects or
 * through the Utility functions. JavaBridge counts field reads and class references and keeps the
 * calls, so the tests can show that the current activity is read once and then reused, and that
 * class references are given back even when Java throws. Settings simulate a missing activity or a
 * failing method. The last test puts another IPlatformNative implementation behind the same script
 * names.
 */
using Brandolix.Host;
using Brandolix.Services;

namespace Brandolix.Tests.Host.Lua;

/// <summary>The platform bridge, through its own objects and through Utility.</summary>
public sealed class AndroidNativeHelperTests : DeviceScriptTest
{
    private const string AppSetting = "com.zevo.brandolix.AppSetting";
    private const string DeviceIdUtils = "com.zevo.brandolix.DeviceIdUtils";

    /// <summary>
    /// Counts references obtained so far, not those still held; LiveClassRefs covers the latter.
    /// Expected values therefore grow over a test.
    /// </summary>
    private static int Refs(string cls) => JavaBridge.ClassRefsObtained(cls);

    private static int ActivityReads => JavaBridge.FieldReads(JavaBridge.PlayerClassName, "currentActivity");

    [Fact]
    public void The_activity_is_read_once_and_every_call_takes_and_gives_back_one_plugin_class_reference()
    {
        Env.Execute("Host.Utility.OpenAppSetting()", "t");
        // In order: one activity read, one player class reference, one plugin class reference, and
        // none left open.
        Assert.Equal((1, 1, 1, 0), (ActivityReads, Refs(JavaBridge.PlayerClassName), Refs(AppSetting), JavaBridge.LiveClassRefs));

        Env.Execute("""
            local a, b = Host.AndroidNativeHelper(), Host.AndroidNativeHelper()
            a:OpenAppSetting('details')
            b:OpenExternalStorageSetting()
            id = b:GetDevicePersistentID('user-7')
            allowed = Host.Utility.HasExternalStoragePermission()
            """, "t");
        // Three more AppSetting calls raise its count from 1 to 4, while the activity and player
        // class stay at 1, although two new helper objects were made. The device id call uses its
        // own class.
        Assert.Equal((1, 1, 4, 1, 0), (ActivityReads, Refs(JavaBridge.PlayerClassName), Refs(AppSetting), Refs(DeviceIdUtils), JavaBridge.LiveClassRefs));
        Assert.Equal(true, Eval("return allowed"));
        // Asking again through Utility gives the same id for the same input. It also adds the
        // sixth call in the list below.
        Assert.Equal(Eval("return id"), Eval("return Host.Utility.GetDevicePersistentID('user-7')"));
        Assert.Equal(32, ((string)Eval("return id")!).Length);

        var calls = JavaBridge.Calls.Select(c => $"{c.Method}{c.Signature}").ToList();
        // The signatures are Java method descriptors: arguments in parentheses, then the result,
        // with V for void and Z for boolean. They show which overload was chosen, with or without
        // the action string.
        Assert.Equal(
        [
            "OpenAppSetting(Landroid/app/Activity;)V",
            "OpenAppSetting(Landroid/app/Activity;Ljava/lang/String;)V",
            "OpenExternalStorageSetting(Landroid/app/Activity;)V",
            "getDeviceID(Landroid/app/Activity;Ljava/lang/String;)Ljava/lang/String;",
            "HasExternalStoragePermission(Landroid/app/Activity;)Z",
            "getDeviceID(Landroid/app/Activity;Ljava/lang/String;)Ljava/lang/String;",
        ], calls);
        Assert.All(JavaBridge.Calls, c => Assert.IsType<JavaObject>(c.Arguments[0]));
        Assert.Equal("details", JavaBridge.Calls[1].Arguments[1]);
        Assert.Equal(calls.Count, ServiceRecord.Read(JavaBridge.RecordFile).Count);
    }

    [Theory]
    [InlineData("HasExternalStoragePermission", "Host.Utility.HasExternalStoragePermission()", AppSetting)]
    [InlineData("getDeviceID", "Host.AndroidNativeHelper():GetDevicePersistentID('x')", DeviceIdUtils)]
    [InlineData("OpenAppSetting", "Host.Utility.OpenAppSetting(nil)", AppSetting)]
    [InlineData("OpenExternalStorageSetting", "Host.Utility.OpenExternalStorageSetting()", AppSetting)]
    public void A_Java_exception_reaches_the_script_as_an_error_after_the_reference_is_given_back(string method, string call, string cls)
    {
        // The setting holds a comma-separated list; the leading "x" puts the wanted method second,
        // so the whole list has to be searched.
        Settings((AndroidSettings.ThrowKey, "x," + method));
        // Storing the result in a local avoids a tail call, which would drop the calling
        // function's frame, and so its line, from the stack.
        Assert.Equal(new object?[] { false, $"t:1: java.lang.RuntimeException: {method} failed (setting {AndroidSettings.ThrowKey})" },
            Env.Execute($"return pcall(function() local r = {call}; return r end)", "t"));
        // The reference was obtained and then released although the call failed.
        Assert.Equal((1, 0), (Refs(cls), JavaBridge.LiveClassRefs));
    }

    [Fact]
    public void A_null_input_travels_as_a_null_Java_string_and_a_null_id_comes_back_as_nil()
    {
        Assert.Equal(true, Eval("return Host.Utility.GetDevicePersistentID(nil) == nil"));
        var call = Assert.Single(JavaBridge.Calls);
        Assert.Null(call.Arguments[1]);
        // The null still takes up its argument position after the activity, rather than being left
        // out.
        Assert.Equal(2, call.Arguments.Count);
    }

    [Fact]
    public void Without_an_activity_nothing_is_kept_and_the_next_call_reads_again()
    {
        Settings((AndroidSettings.ActivityKey, "null"));
        Env.Execute("Host.Utility.OpenAppSetting()", "t");
        // A null activity does not stop the call; it is handed to Java as null.
        Assert.Null(JavaBridge.Calls[0].Arguments[0]);

        Settings((AndroidSettings.ActivityKey, "error"));
        Assert.Equal("t:1: java.lang.IllegalStateException: no activity (setting android_current_activity)",
            LuaError("Host.Utility.OpenAppSetting()"));
        // The second read shows that the null was not cached. That read throws before any plugin
        // method is called, so the call count stays at 1.
        Assert.Equal((2, 0, 1), (ActivityReads, JavaBridge.LiveClassRefs, JavaBridge.Calls.Count));

        Settings();
        Env.Execute("Host.Utility.OpenAppSetting(); Host.Utility.OpenAppSetting()", "t");
        // With the settings restored, the first of the two calls makes the third read and keeps
        // the activity; the second reuses it, so both counts stop at 3.
        Assert.Equal((3, 3), (ActivityReads, Refs(JavaBridge.PlayerClassName)));
        Assert.IsType<JavaObject>(JavaBridge.Calls[^1].Arguments[0]);
    }

    [Fact]
    public void Forms_and_errors_of_the_bridge_classes()
    {
        // A number or a second argument matches no overload, whereas nil is accepted as a null
        // action.
        Assert.Equal("t:1: invalid arguments to Utility.OpenAppSetting!", LuaError("Host.Utility.OpenAppSetting(5)"));
        Assert.Equal("t:1: invalid arguments to Utility.OpenAppSetting!", LuaError("Host.Utility.OpenAppSetting('a', 'b')"));
        Assert.Equal("t:1: invalid arguments to AndroidNativeHelper.OpenAppSetting!", LuaError("Host.AndroidNativeHelper():OpenAppSetting({})"));
        Assert.Equal("t:1: IPlatformNative does not have a constructor!", LuaError("Host.IPlatformNative()"));

        // Any implementation answers to the interface's names.
        var other = new OtherPlatform();
        Env.Globals.Set<object>("other", other);
        Env.Execute("other:OpenAppSetting('x'); other:OpenAppSetting()", "t");
        // The parameterless overload adds null, so the list shows which overload each script call
        // reached and in what order.
        Assert.Equal(["x", null], other.Opened);
        // The error names the interface rather than the private class, because scripts see this
        // object through IPlatformNative.
        Assert.Equal("t:1: invalid arguments to IPlatformNative.OpenAppSetting!", LuaError("other:OpenAppSetting(true)"));
        Assert.Equal(false, Eval("return other:HasExternalStoragePermission()"));
        Assert.Equal(0, JavaBridge.LiveClassRefs);
    }

    private sealed class OtherPlatform : IPlatformNative
    {
        public List<string?> Opened { get; } = [];

        public void OpenAppSetting() => Opened.Add(null);

        public void OpenExternalStorageSetting() { }

        public void OpenAppSetting(string? action) => Opened.Add(action);

        public string? GetDevicePersistentID(string? inputID) => inputID;

        public bool HasExternalStoragePermission() => false;
    }
}
