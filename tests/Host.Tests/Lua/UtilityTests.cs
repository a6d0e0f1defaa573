/*
 * Calls the Utility helpers from Lua and checks their results, their error texts and what they
 * leave in logs, service records and the permission state file. Settings decides beforehand how
 * the simulated engine and the permission prompt will answer, and frames must run before an answer
 * or a destroyed object shows. Wrong argument types are refused with "invalid arguments", while a
 * bad value of the right type fails inside the method with a different message.
 */
using System.Globalization;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Services;

namespace Brandolix.Tests.Host.Lua;

/// <summary>Utility, UtilityAds and the review stub as scripts call them.</summary>
public sealed class UtilityTests : DeviceScriptTest
{
    /// <summary>
    /// The suffix is chosen from the raw value before rounding, so 999999 gives 1000.0K and not
    /// 1.0M. Ties go away from zero: 1250 is 1.25 thousand and gives 1.3K. Negative values stay
    /// plain digits whatever their size, and T is the last suffix, so long.MaxValue simply gets a
    /// long number before it.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(-1500L, "-1500")]
    [InlineData(-5000L, "-5000")]
    [InlineData(1000L, "1.0K")]
    [InlineData(1049L, "1.0K")]
    [InlineData(1150L, "1.2K")]
    [InlineData(1250L, "1.3K")]
    [InlineData(999999L, "1000.0K")]
    [InlineData(1000000L, "1.0M")]
    [InlineData(1234567L, "1.2M")]
    [InlineData(999999999L, "1000.0M")]
    [InlineData(1000000000L, "1.0B")]
    [InlineData(1000000000000L, "1.0T")]
    [InlineData(long.MaxValue, "9223372.0T")]
    public void Currency_texts_by_range_with_two_stage_rounding(long v, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, Eval($"return Host.Utility.CurrencyFormatter({v})")); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Currency_texts_follow_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1,2K", Eval("return Host.Utility.CurrencyFormatter(1150)"));
            // The decimal comma follows the culture, but no group separator is inserted: the text
            // is 12000,0T, not 12.000,0T.
            Assert.Equal("12000,0T", Eval("return Host.Utility.CurrencyFormatter(12000000000000000)"));
            Assert.Equal("-1500", Eval("return Host.Utility.CurrencyFormatter(-1500)"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
        // A numeric string is refused, although Lua itself would convert it in arithmetic.
        Assert.Equal("t:1: invalid arguments to Utility.CurrencyFormatter!", LuaError("Host.Utility.CurrencyFormatter('12')"));
    }

    /// <summary>
    /// The number is taken as binary text, padded to four digits, and n counts from 1 at the left.
    /// 2 is 0010, so position 3 is one; 16 is 10000, so its one is at position 1 of five. -1 has 32
    /// digits, all ones.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(2, 4, false)]
    [InlineData(16, 1, true)]
    [InlineData(16, 5, false)]
    [InlineData(-1, 32, true)]
    [InlineData(0, 4, false)]
    [InlineData(8, 1, true)]
    public void The_bit_test_counts_from_the_left_of_at_least_four_digits(int num, int n, bool one) =>
        Assert.Equal(one, Eval($"return Host.Utility.IsThirdBitOne({num}, {n})"));

    [Fact]
    public void The_bit_test_raises_for_positions_outside_the_digits_and_for_wrong_arguments()
    {
        // 5 is 0101, so positions 1 to 4 are valid and both 0 and 5 miss. For -1 the last valid
        // position is 32.
        Assert.Contains("outside the bounds", LuaError("Host.Utility.IsThirdBitOne(5, 0)"));
        Assert.Contains("outside the bounds", LuaError("Host.Utility.IsThirdBitOne(5, 5)"));
        Assert.Contains("outside the bounds", LuaError("Host.Utility.IsThirdBitOne(-1, 33)"));
        Assert.Equal("t:1: invalid arguments to Utility.IsThirdBitOne!", LuaError("Host.Utility.IsThirdBitOne('x', 1)"));
        // 2^40 is a number but does not fit an int, so it is refused as an argument before the
        // method runs.
        Assert.Equal("t:1: invalid arguments to Utility.IsThirdBitOne!", LuaError("Host.Utility.IsThirdBitOne(1, 2^40)"));
    }

    [Fact]
    public void The_video_configuration_is_filled_in_full_and_true_comes_back_even_when_the_engine_refuses()
    {
        // Makes the engine answer -3. The result appears in the record, yet the script still gets
        // true, so a caller cannot learn of the refusal from the return value.
        Settings((RealTimeEngine.VideoConfigResultKey, "-3"));
        // The engine is kept in a global because the last check below uses it from another chunk.
        Assert.Equal(true, Eval("""
            engine = Services.RealTimeEngine.CreateEngine()
            return Host.Utility.DoCfgRTC(engine, 360, 640, 800, 15)
            """));
        var record = ServiceRecord.Read(RealTimeEngine.RecordFile).Single(r => r.GetProperty("kind").GetString() == "video_encoder_configuration");
        // The script passes width, height, bitrate and frame rate, in that order; the other
        // settings are not among its arguments.
        var expected = new Dictionary<string, int>
        {
            ["width"] = 360, ["height"] = 640, ["frameRate"] = 15, ["minFrameRate"] = 0, ["bitrate"] = 800,
            ["minBitrate"] = 50, ["orientationMode"] = 2, ["degradationPreference"] = 0, ["mirrorMode"] = 0, ["result"] = -3,
        };
        foreach (var (field, value) in expected) Assert.Equal(value, record.GetProperty(field).GetInt32());
        // A nil engine passes the argument check and fails only when it is used, unlike the string
        // in the next call.
        Assert.Contains("Object reference", LuaError("Host.Utility.DoCfgRTC(nil, 1, 1, 1, 30)"));
        Assert.Equal("t:1: invalid arguments to Utility.DoCfgRTC!", LuaError("Host.Utility.DoCfgRTC(engine, 1, 1, 1, 'fast')"));
    }

    /// <summary>
    /// A pair is sent only if its type is above zero, and a dropped first pair does not leave a
    /// gap: types 0 and 3 give a single module, 3:20. With no valid type the call still goes out
    /// with an empty list.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 3, 20, "2:10,3:20")]
    [InlineData(0, 10, 3, 20, "3:20")]
    [InlineData(-1, 10, 3, 20, "3:20")]
    [InlineData(4, 10, 0, 20, "4:10")]
    [InlineData(0, 10, -2, 20, "")]
    public void Content_inspection_sends_the_modules_with_a_type_above_zero_in_order(int t1, int i1, int t2, int i2, string modules)
    {
        Settings((RealTimeEngine.ContentInspectResultKey, "-7"));
        // Here the engine's own result is returned to the script, unlike DoCfgRTC, which gives
        // true regardless.
        Assert.Equal(-7L, Eval($"return Host.Utility.DoEnableContentInspect(Services.RealTimeEngine.CreateEngine(), true, 'room 1', {t1}, {i1}, {t2}, {i2})"));
        var record = ServiceRecord.Read(RealTimeEngine.RecordFile).Single(r => r.GetProperty("kind").GetString() == "content_inspect");
        var sent = record.GetProperty("modules").EnumerateArray().Select(m => $"{m.GetProperty("type")}:{m.GetProperty("interval")}");
        Assert.Equal(modules, string.Join(",", sent));
        // Splitting an empty string still gives one element, so the case without modules needs its
        // own 0.
        Assert.Equal(modules.Length == 0 ? 0 : modules.Split(',').Length, record.GetProperty("moduleCount").GetInt32());
        Assert.Equal("room 1", record.GetProperty("extraInfo").GetString());
        Assert.True(record.GetProperty("enabled").GetBoolean());
    }

    [Fact]
    public void Content_inspection_without_an_engine_raises()
    {
        Assert.Contains("Object reference", LuaError("Host.Utility.DoEnableContentInspect(nil, false, '', 1, 1, 0, 0)"));
        // The error comes before anything is written, so the failed call leaves no record.
        Assert.Empty(ServiceRecord.Read(RealTimeEngine.RecordFile));
    }

    [Fact]
    public void A_permission_asked_for_is_answered_later_and_kept()
    {
        // Asking returns at once and the answer comes with a later frame, so both permissions
        // still read false in the same chunk.
        Assert.Equal(new object?[] { false, false }, Env.Execute("""
            Host.Utility.AskCameraPermission()
            return Host.Utility.GetCameraPermission(), Host.Utility.GetMicrophonePermission()
            """, "t"));
        Runtime.RunFrames(1);
        Assert.Equal(new object?[] { true, false }, Env.Execute("return Host.Utility.GetCameraPermission(), Host.Utility.GetMicrophonePermission()", "t"));
        Assert.Contains(Logs.Entries, e => e.Text == "permission: android.permission.CAMERA granted");

        // The new setting applies to requests from here on. The camera permission granted earlier
        // stays in the state file after the microphone is denied.
        Settings((Permission.AnswerKey, "deny"));
        Env.Execute("Host.Utility.AskMicrophonePermission()", "t");
        Runtime.RunFrames(1);
        Assert.Equal(false, Eval("return Host.Utility.GetMicrophonePermission()"));
        Assert.Contains("\"android.permission.CAMERA\":true", File.ReadAllText(Path.Combine(PersistentPath, Permission.StateFile)));
    }

    [Fact]
    public void The_fixed_curve_eases_from_0_to_1_and_each_call_makes_a_new_one()
    {
        // The values follow 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Past the end,
        // at 3, the curve holds its last value. Rounding to six places absorbs floating-point
        // error.
        Assert.Equal(new object?[] { 0.0, 0.15625, 0.5, 1.0, 1.0, true, 2L }, Env.Execute("""
            local a, b = Host.Utility.GetAnimationCurve(), Host.Utility.GetAnimationCurve()
            return a:Evaluate(0), a:Evaluate(0.25), a:Evaluate(0.5), a:Evaluate(1), a:Evaluate(3), a ~= b, a.length
            """, "t").Select(v => v is double d ? Math.Round(d, 6) : v));
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0 }, Env.Execute("""
            local k = Host.Utility.GetAnimationCurve().keys[1]
            return k.inTangent, k.outWeight, k.inWeight
            """, "t"));
    }

    [Fact]
    public void A_file_comes_back_as_its_raw_bytes_and_a_missing_one_as_nil()
    {
        string file = Path.Combine(PersistentPath, "data.bin");
        File.WriteAllBytes(file, [0, 1, 255, 65]);
        string empty = Path.Combine(PersistentPath, "empty.bin");
        File.WriteAllBytes(empty, []);
        // Paths go in as globals, so they need no quoting or escaping inside the Lua source.
        Env.Globals.Set("file", file);
        Env.Globals.Set("empty", empty);
        // The bytes 0 and 255 come through unchanged, so the data is neither cut at a zero nor
        // decoded as text. An empty file gives a string of length 0, which differs from the nil of
        // a missing one.
        Assert.Equal(new object?[] { 4L, 0L, 255L, 65L, 0L }, Env.Execute("""
            local d = Host.Utility.AuthGetFileData(file)
            return #d, d:byte(1), d:byte(3), d:byte(4), #Host.Utility.AuthGetFileData(empty)
            """, "t"));
        Assert.Equal(new object?[] { true, true, true, true }, Env.Execute("""
            return Host.Utility.AuthGetFileData(file .. '.missing') == nil, Host.Utility.AuthGetFileData('file://' .. file) == nil,
                   Host.Utility.AuthGetFileData(nil) == nil, Host.Utility.AuthGetFileData('') == nil
            """, "t"));
        Assert.Contains(Logs.Entries, e => e.Text == "文件转byte数组：" + file + ".missing");
        Assert.Contains(Logs.Entries, e => e.Text == "文件转byte数组：");
    }

    [Fact]
    public void A_pipe_a_socket_or_a_device_raises_at_once_and_a_folder_gives_nil()
    {
        string fifo = Path.Combine(PersistentPath, "pipe");
        // mkfifo returns 0 on success; without this check a failed setup could pass for a wrong
        // result from the read.
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(fifo, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
        string socketPath = Path.Combine(PersistentPath, "socket");
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
        // Should the read wait on the pipe after all, a writer comes after a while: the test then fails instead of hanging.
        using var rescue = new Timer(_ => Mono.Unix.Native.Syscall.close(Mono.Unix.Native.Syscall.open(fifo, Mono.Unix.Native.OpenFlags.O_WRONLY | Mono.Unix.Native.OpenFlags.O_NONBLOCK)), null, 5000, Timeout.Infinite);
        // Reading these as files could block or, for /dev/zero, never end, so the type has to be
        // checked before the read.
        foreach (string path in new[] { fifo, socketPath, "/dev/zero" })
        {
            Env.Globals.Set("path", path);
            // pcall catches the error as a value, and the text arrives without the "t:1: "
            // position seen in other messages.
            Assert.Equal(new object?[] { false, "not a regular file: " + path }, Env.Execute("return pcall(Host.Utility.AuthGetFileData, path)", "t"));
        }
        Env.Globals.Set("path", PersistentPath);
        Assert.Equal(new object?[] { true }, Env.Execute("return Host.Utility.AuthGetFileData(path) == nil", "t"));
    }

    [Fact]
    public void Device_facts_vibration_the_null_test_and_the_single_ads_instance()
    {
        Settings(("version", "2.4.1"));
        Assert.Equal(new object?[] { Device.Id, "2.4.1" }, Env.Execute("return Host.Utility.GetDeviceId(), Host.Utility.GetAppVersion()", "t"));
        Env.Execute("Host.Utility(); Host.Utility.VibrationSwitch()", "t");
        Assert.Equal(1, Device.Vibrations);
        // Both objects stay referenced by Lua globals. After the frame the destroyed one must
        // count as null even though its variable is not nil.
        Env.Execute("live, gone = Engine.SceneObject('Live'), Engine.SceneObject('Gone'); gone:Destroy()", "t");
        Runtime.RunFrames(1);
        Assert.Equal(new object?[] { true, false, true, true, true }, Env.Execute("""
            return Host.Utility.IsNull(nil), Host.Utility.IsNull(live), Host.Utility.IsNull(gone),
                   Host.UtilityAds.GetInstance() == Host.UtilityAds.GetInstance(), Host.UtilityAds() ~= Host.UtilityAds.GetInstance()
            """, "t"));
        Assert.Equal("t:1: invalid arguments to Utility.IsNull!", LuaError("Host.Utility.IsNull('x')"));
        IOSReviewRequest.RequestReview();
        // Looks at the last log entry, so nothing that logs may come between the request and this
        // check.
        Assert.Equal("Native iOS review request wasn't performed due to incompatible platform.", Logs.Entries[^1].Text);
    }
}
