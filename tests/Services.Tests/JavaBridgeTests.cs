/*
 * Drives the static JavaBridge the way game code does: obtain a class reference, call a method or
 * read a field by name and JNI signature, then release the reference. WithClass brackets most
 * calls so that none leaks, and Settings reloads the app settings from which the plugins take
 * their answers. The tests read the bridge's shared counters and call list directly, so they rely
 * on starting with no live references.
 */
using Brandolix.Engine;
using Brandolix.Services;

namespace Brandolix.Tests.Services;

/// <summary>The desktop Java bridge and the app's plugin stand-ins behind it.</summary>
public sealed class JavaBridgeTests : RunTest
{
    private const string AppSetting = "com.zevo.brandolix.AppSetting";
    /// <summary>
    /// A JNI type descriptor, placed inside method signatures: "(" + Activity + ")V" takes one
    /// activity and returns void, and a final Z means a boolean result.
    /// </summary>
    private const string Activity = "Landroid/app/Activity;";

    public JavaBridgeTests()
    {
        Settings();
    }

    private static void Settings(params (string Key, string Value)[] overrides) =>
        App.LoadSettings(App.PersistentDataPath, overrides.Select(o => new KeyValuePair<string, string>(o.Key, o.Value)));

    /// <summary>
    /// The finally releases the reference even when the callback throws; the test that makes a
    /// plugin fail counts on this when it expects zero live references afterwards.
    /// </summary>
    private static T WithClass<T>(string name, Func<JavaClassRef, T> use)
    {
        var cls = JavaBridge.FindClass(name);
        try { return use(cls); }
        finally { JavaBridge.DeleteClassRef(cls); }
    }

    [Fact]
    public void References_are_counted_and_a_released_one_cannot_be_used()
    {
        var a = JavaBridge.FindClass(AppSetting);
        var b = JavaBridge.FindClass(JavaBridge.PlayerClassName);
        Assert.Equal(2, JavaBridge.LiveClassRefs);
        JavaBridge.DeleteClassRef(a);
        // Releasing the same reference twice must count once: the total goes from 2 to 1, not to
        // 0.
        JavaBridge.DeleteClassRef(a);
        Assert.Equal(1, JavaBridge.LiveClassRefs);
        // The argument is written as [null] because a bare null would be taken as the params array
        // itself instead of one null argument.
        Assert.Throws<InvalidOperationException>(() => JavaBridge.CallStaticVoidMethod(a, "OpenAppSetting", $"({Activity})V", [null]));
        Assert.NotNull(JavaBridge.GetStaticObjectField(b, "currentActivity", Activity));
        JavaBridge.DeleteClassRef(b);
        // The live count drops to 0 on release, while the count of references obtained for a class
        // keeps its total of 1.
        Assert.Equal((0, 1), (JavaBridge.LiveClassRefs, JavaBridge.ClassRefsObtained(AppSetting)));
    }

    [Fact]
    public void Missing_classes_methods_and_fields_and_wrong_arguments_are_Java_exceptions_with_their_text()
    {
        Assert.Equal("java.lang.ClassNotFoundException: com.zevo.brandolix.Nothing",
            Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.zevo.brandolix.Nothing")).Message);
        Assert.Equal(0, JavaBridge.LiveClassRefs);
        WithClass(AppSetting, cls =>
        {
            // Methods are found by name and signature together, so an existing name with "(I)V" is
            // reported as missing.
            Assert.StartsWith("java.lang.NoSuchMethodError: no static method \"OpenAppSetting(I)V\"",
                Assert.Throws<JavaException>(() => JavaBridge.CallStaticVoidMethod(cls, "OpenAppSetting", "(I)V", 1)).Message);
            // Arguments are numbered from 1: the null activity is accepted as the first, and the 5
            // given where a string is declared is the second.
            Assert.StartsWith("java.lang.IllegalArgumentException: argument 2",
                Assert.Throws<JavaException>(() => JavaBridge.CallStaticVoidMethod(cls, "OpenAppSetting", $"({Activity}Ljava/lang/String;)V", null, 5)).Message);
            Assert.Throws<JavaException>(() => JavaBridge.CallStaticVoidMethod(cls, "OpenAppSetting", $"({Activity})V"));
            // Asking for a string from a method declared to return a boolean is a mistake of the
            // calling C# code, so it surfaces as InvalidOperationException and not as a Java
            // exception.
            Assert.Throws<InvalidOperationException>(() => JavaBridge.CallStaticStringMethod(cls, "HasExternalStoragePermission", $"({Activity})Z", [null]));
            Assert.StartsWith("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => JavaBridge.GetStaticObjectField(cls, "x", Activity)).Message);
            return 0;
        });
        // Calls refused before they reach a plugin leave nothing in the call list.
        Assert.Empty(JavaBridge.Calls);
    }

    [Fact]
    public void The_plugins_answer_from_the_device_and_the_settings()
    {
        // The same input must give the same answer and another input a different one; null gives
        // null, and the raw device id must not appear in the result.
        string Id(string? input) => WithClass("com.zevo.brandolix.DeviceIdUtils", cls =>
            JavaBridge.CallStaticStringMethod(cls, "getDeviceID", $"({Activity}Ljava/lang/String;)Ljava/lang/String;", null, input))!;
        Assert.Equal(Id("a"), Id("a"));
        Assert.NotEqual(Id("a"), Id("b"));
        Assert.Null(Id(null));
        Assert.DoesNotContain(Device.Id, Id("a"));

        bool Storage() => WithClass(AppSetting, cls => JavaBridge.CallStaticBooleanMethod(cls, "HasExternalStoragePermission", $"({Activity})Z", [null]));
        Assert.True(Storage());
        Settings((AndroidSettings.StorageKey, "denied"));
        Assert.False(Storage());

        WithClass(AppSetting, cls =>
        {
            // The action is an arbitrary string that is only quoted in the log line checked below,
            // which says what would have been opened.
            JavaBridge.CallStaticVoidMethod(cls, "OpenAppSetting", $"({Activity}Ljava/lang/String;)V", null, "; rm -rf /");
            return 0;
        });
        Assert.Contains(Logs.Entries, e => e.Text == $"AppSetting: the app's settings (action ; rm -rf /): would open the app's data folder {PersistentPath}");
        var records = ServiceRecord.Read(JavaBridge.RecordFile);
        // The list in memory and the record file must agree: one record for each call.
        Assert.Equal(JavaBridge.Calls.Count, records.Count);
        Assert.Equal("android.app.Activity", WithClass(JavaBridge.PlayerClassName, c => JavaBridge.GetStaticObjectField(c, "currentActivity", Activity))!.JavaClass);
    }

    [Fact]
    public void Settings_make_the_activity_read_and_any_plugin_method_fail()
    {
        // The value is a comma-separated list whose names are trimmed, so " OpenAppSetting" with
        // its leading space still matches the method called below.
        Settings((AndroidSettings.ActivityKey, "null"), (AndroidSettings.ThrowKey, " getDeviceID , OpenAppSetting"));
        Assert.Null(WithClass(JavaBridge.PlayerClassName, c => JavaBridge.GetStaticObjectField(c, "currentActivity", Activity)));
        var e = Assert.Throws<JavaException>(() => WithClass(AppSetting, cls =>
        {
            JavaBridge.CallStaticVoidMethod(cls, "OpenAppSetting", $"({Activity})V", [null]);
            return 0;
        }));
        Assert.Equal("java.lang.RuntimeException", e.JavaClass);
        Assert.Equal(0, JavaBridge.LiveClassRefs);
        // For the activity read, "null" yields a null object, while "error" makes the read itself
        // throw.
        Settings((AndroidSettings.ActivityKey, "error"));
        Assert.Throws<JavaException>(() => WithClass(JavaBridge.PlayerClassName, c => JavaBridge.GetStaticObjectField(c, "currentActivity", Activity)));
    }
}
