using System.Globalization;
using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Services;

namespace Brandolix.Host;

/// <summary>
/// Static services for scripts: short currency texts, device facts, a base-2 digit test, the
/// real-time engine's video and content-inspection set-up, permissions, vibration, the platform
/// bridge's settings pages and persistent id, a fixed ease curve, a file read and the engine null test.
/// </summary>
[LuaVisible]
public class Utility
{
    private static readonly RunLocal<IPlatformNative?> s_nativeHelper = new(() => null);

    private static IPlatformNative? mNativeHelper
    {
        get => s_nativeHelper.Value;
        set => s_nativeHelper.Value = value;
    }

    private static IPlatformNative NativeHelper => mNativeHelper ??= new AndroidNativeHelper();

    private static readonly (long Bound, long Divisor, string Suffix)[] s_ranges =
    [
        (1_000_000_000_000, 1_000_000_000_000, "T"),
        (1_000_000_000, 1_000_000_000, "B"),
        (1_000_000, 1_000_000, "M"),
        (1_000, 1_000, "K"),
    ];

    /// <summary>Up to 999 the whole number; above, the quotient by the range's power of 1000 with one decimal and K, M, B or T.</summary>
    public static string CurrencyFormatter(long v)
    {
        foreach (var (bound, divisor, suffix) in s_ranges)
            if (v >= bound) return OneDecimal((double)v / divisor) + suffix;
        return v.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// "#0.0" in two stages: the double to 15 significant digits first, then that digit string to
    /// one decimal with halves away from zero, so 1.15 (stored as 1.1499...) gives 1.2.
    /// </summary>
    private static string OneDecimal(double q)
    {
        decimal digits = decimal.Parse(q.ToString("E14", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return Math.Round(digits, 1, MidpointRounding.AwayFromZero).ToString("#0.0", CultureInfo.CurrentCulture);
    }

    public static string GetDeviceId() => Device.Id;

    public static string GetAppVersion() => App.Version;

    /// <summary>Whether digit <paramref name="n"/> (from 1 at the left) of <paramref name="num"/> in base 2, padded to 4 digits, is 1.</summary>
    public static bool IsThirdBitOne(int num, int n)
    {
        string digits = Convert.ToString(num, 2).PadLeft(4, '0');
        return digits[n - 1] == '1';
    }

    /// <summary>Sets the engine's video encoder: the size, bitrate and frame rate given, fixed portrait; always true.</summary>
    public static bool DoCfgRTC(RealTimeEngine engine, int width, int height, int bitrate, FrameRate frate)
    {
        if (engine is null) throw new NullReferenceException();
        var config = new VideoEncoderConfiguration
        {
            Dimensions = new VideoDimensions(width, height),
            FrameRate = frate,
            MinFrameRate = 0,
            Bitrate = bitrate,
            MinBitrate = 50,
            OrientationMode = OrientationMode.FixedPortrait,
            DegradationPreference = DegradationPreference.MaintainQuality,
            MirrorMode = VideoMirrorMode.Auto,
        };
        engine.SetVideoEncoderConfiguration(config);
        return true;
    }

    /// <summary>Turns content inspection on or off with the modules whose type is above 0, in order; returns the engine's result.</summary>
    public static int DoEnableContentInspect(RealTimeEngine engine, bool enabled, string extraInfo, int type1, int interval1, int type2, int interval2)
    {
        int count = (type1 > 0 ? 1 : 0) + (type2 > 0 ? 1 : 0);
        var modules = new ContentInspectModule[count];
        if (type1 > 0) modules[0] = new ContentInspectModule(type1, interval1);
        if (type2 > 0) modules[type1 > 0 ? 1 : 0] = new ContentInspectModule(type2, interval2);
        if (engine is null) throw new NullReferenceException();
        return engine.EnableContentInspect(enabled, new ContentInspectConfig(extraInfo, modules, count));
    }

    public static bool GetCameraPermission() => Permission.HasUserAuthorizedPermission(Permission.Camera);

    public static bool GetMicrophonePermission() => Permission.HasUserAuthorizedPermission(Permission.Microphone);

    public static void AskCameraPermission() => Permission.RequestUserPermission(Permission.Camera);

    public static void AskMicrophonePermission() => Permission.RequestUserPermission(Permission.Microphone);

    public static void VibrationSwitch() => Device.Vibrate();

    public static void OpenAppSetting() => NativeHelper.OpenAppSetting();

    public static void OpenAppSetting(string? action) => NativeHelper.OpenAppSetting(action);

    public static void OpenExternalStorageSetting() => NativeHelper.OpenExternalStorageSetting();

    public static string? GetDevicePersistentID(string? inputID) => NativeHelper.GetDevicePersistentID(inputID);

    public static bool HasExternalStoragePermission() => NativeHelper.HasExternalStoragePermission();

    /// <summary>A new curve from (0, 0) to (1, 1) with flat ends: 3t² − 2t³ between them.</summary>
    public static AnimationCurve GetAnimationCurve() => new(new Keyframe(0, 0, 0, 0, 0, 0), new Keyframe(1, 1, 0, 0, 0, 0));

    /// <summary>
    /// The bytes of the file at the path as given, or null when no file is there (a folder is no
    /// file). A pipe, a socket or a device is refused at once with an error, never waited on.
    /// </summary>
    public static byte[]? AuthGetFileData(string? fileUrl)
    {
        Log.Info("文件转byte数组：" + fileUrl);
        if (!File.Exists(fileUrl)) return null;
        using var stream = RegularFile.OpenRead(fileUrl);
        var bytes = new byte[stream.Length];
        // One read request; what it did not deliver stays 0.
        _ = stream.Read(bytes, 0, bytes.Length);
        return bytes;
    }

    public static bool IsNull(EngineObject? o) => EngineObject.IsNull(o);
}

/// <summary>A class with one lazily made instance and no behaviour; scripts can only hold it.</summary>
[LuaVisible]
public class UtilityAds
{
    private static readonly RunLocal<UtilityAds> s_instance = new(() => new UtilityAds());

    public static UtilityAds GetInstance() => s_instance.Value;
}

/// <summary>The store review request: there is no store review on this platform, so it only logs.</summary>
public static class IOSReviewRequest
{
    public static void RequestReview() => Log.Info("Native iOS review request wasn't performed due to incompatible platform.");
}
