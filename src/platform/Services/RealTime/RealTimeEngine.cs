/*
 * Stands in for a real-time audio and video engine: it encodes and inspects nothing, but notes
 * what it is asked and answers with a configured result. CreateEngine hands out numbered engines,
 * and that number ties later log lines and records to their engine. Both configuration calls work
 * alike: refuse a null configuration, read the result setting, log, append a record, return the
 * result. The two result settings and the id counter are shared by all engines, while the last
 * video configuration belongs to one engine.
 */
using System.Globalization;
using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Services;

/// <summary>The real-time engine's frame-rate codes: the value is frames per second.</summary>
[LuaVisible]
public enum FrameRate
{
    Fps1 = 1,
    Fps7 = 7,
    Fps10 = 10,
    Fps15 = 15,
    Fps24 = 24,
    Fps30 = 30,
    Fps60 = 60,
}

/// <summary>
/// The log and the records carry the number and not the name, so renumbering a member changes what
/// readers of the records see. The same holds for the other enums here.
/// </summary>
public enum OrientationMode
{
    Adaptive = 0,
    FixedLandscape = 1,
    FixedPortrait = 2,
}

public enum DegradationPreference
{
    MaintainQuality = 0,
    MaintainFramerate = 1,
    Balanced = 2,
}

public enum VideoMirrorMode
{
    Auto = 0,
    Enabled = 1,
    Disabled = 2,
}

/// <summary>The width and height of encoded video.</summary>
public record struct VideoDimensions(int Width, int Height);

/// <summary>The real-time engine's video encoder configuration.</summary>
public sealed record VideoEncoderConfiguration
{
    public VideoDimensions Dimensions { get; init; }

    /// <summary>
    /// Left unset this is 0, which no FrameRate member names; it is logged and recorded as 0
    /// without a check.
    /// </summary>
    public FrameRate FrameRate { get; init; }

    public int MinFrameRate { get; init; }

    public int Bitrate { get; init; }

    public int MinBitrate { get; init; }

    public OrientationMode OrientationMode { get; init; }

    public DegradationPreference DegradationPreference { get; init; }

    public VideoMirrorMode MirrorMode { get; init; }
}

/// <summary>One content-inspection module: its type and its interval.</summary>
public record struct ContentInspectModule(int Type, int Interval);

/// <summary>The content-inspection configuration: extra information, the modules and their count.</summary>
public sealed record ContentInspectConfig(string? ExtraInfo, ContentInspectModule[] Modules, int ModuleCount);

/// <summary>
/// The real-time audio and video engine on the desktop. Scripts make one with
/// <c>Services.RealTimeEngine.CreateEngine()</c> and hand it to the host. Every call goes to the
/// engine log and to "services/realtime.jsonl"; the results are the settings
/// "realtime_video_config_result" and "realtime_content_inspect_result" (0, success, by default).
/// </summary>
[LuaVisible(Constructible = false)]
public sealed class RealTimeEngine
{
    public const string RecordFile = "realtime.jsonl";
    public const string VideoConfigResultKey = "realtime_video_config_result";
    public const string ContentInspectResultKey = "realtime_content_inspect_result";

    /// <summary>
    /// The whole int range is allowed, so a run can play through any error code, for example -2,
    /// without touching the code.
    /// </summary>
    private static readonly PackageSetting<int> VideoConfigResult = PackageSettings.Integer(VideoConfigResultKey, 0, int.MinValue, int.MaxValue,
        "what the real-time engine's set-video-encoder-configuration returns (0 success, negative an error code)");

    private static readonly PackageSetting<int> ContentInspectResult = PackageSettings.Integer(ContentInspectResultKey, 0, int.MinValue, int.MaxValue,
        "what the real-time engine's enable-content-inspection returns (0 success, negative an error code)");

    /// <summary>
    /// Static and never reset here, so numbering continues through the life of the process, even
    /// when a new run begins.
    /// </summary>
    private static int s_next;

    /// <summary>
    /// Private, so that engines come only from CreateEngine and each gets its own number.
    /// </summary>
    private RealTimeEngine(int id) => Id = id;

    [LuaName("id")]
    public int Id { get; }

    /// <summary>The last configuration this engine received, or null.</summary>
    [LuaHidden]
    public VideoEncoderConfiguration? VideoConfiguration { get; private set; }

    [LuaName("CreateEngine")]
    public static RealTimeEngine CreateEngine()
    {
        // Increment returns the value after adding, so the first engine is 1, and two threads
        // creating engines at once cannot draw the same number.
        var engine = new RealTimeEngine(Interlocked.Increment(ref s_next));
        Log.Info($"realtime: engine {engine.Id} created");
        ServiceRecord.Write(RecordFile, "create", new Dictionary<string, object?> { ["engine"] = engine.Id });
        return engine;
    }

    [LuaHidden]
    public int SetVideoEncoderConfiguration(VideoEncoderConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Kept before the result is read, so the property shows the last configuration received
        // even when the call returns an error code.
        VideoConfiguration = config;
        int result = VideoConfigResult.Value;
        // The invariant culture keeps the minus sign of negative numbers the same on every
        // machine.
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"realtime: engine {Id} video encoder {config.Dimensions.Width}x{config.Dimensions.Height}, frame rate {(int)config.FrameRate} (min {config.MinFrameRate}), bitrate {config.Bitrate} (min {config.MinBitrate}), orientation {(int)config.OrientationMode}, degradation {(int)config.DegradationPreference}, mirror {(int)config.MirrorMode}: {result}"));
        // The keys are the record's format: whoever reads the file back finds values by these
        // names. Enums are cast to int so that they are stored as numbers.
        ServiceRecord.Write(RecordFile, "video_encoder_configuration", new Dictionary<string, object?>
        {
            ["engine"] = Id,
            ["width"] = config.Dimensions.Width,
            ["height"] = config.Dimensions.Height,
            ["frameRate"] = (int)config.FrameRate,
            ["minFrameRate"] = config.MinFrameRate,
            ["bitrate"] = config.Bitrate,
            ["minBitrate"] = config.MinBitrate,
            ["orientationMode"] = (int)config.OrientationMode,
            ["degradationPreference"] = (int)config.DegradationPreference,
            ["mirrorMode"] = (int)config.MirrorMode,
            ["result"] = result,
        });
        return result;
    }

    /// <summary>
    /// Keeps no state on the engine: unlike the video configuration, what was passed here can be
    /// found only in the log and the record.
    /// </summary>
    [LuaHidden]
    public int EnableContentInspect(bool enabled, ContentInspectConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        int result = ContentInspectResult.Value;
        // Modules must not be null, as Select would throw before anything is logged or recorded;
        // an empty array gives "[]" in the log line.
        string modules = string.Join(", ", config.Modules.Select(m => $"({m.Type}, {m.Interval})"));
        Log.Info($"realtime: engine {Id} content inspection {(enabled ? "on" : "off")}, extra info {config.ExtraInfo ?? "null"}, {config.ModuleCount} modules [{modules}]: {result}");
        // ModuleCount is recorded as the caller gave it, next to the modules themselves, so a
        // count of 3 beside two modules stays visible. Each module becomes an object with named
        // keys: (1, 5) is written as {"type":1,"interval":5}.
        ServiceRecord.Write(RecordFile, "content_inspect", new Dictionary<string, object?>
        {
            ["engine"] = Id,
            ["enabled"] = enabled,
            ["extraInfo"] = config.ExtraInfo,
            ["modules"] = config.Modules.Select(m => new Dictionary<string, int> { ["type"] = m.Type, ["interval"] = m.Interval }).ToArray(),
            ["moduleCount"] = config.ModuleCount,
            ["result"] = result,
        });
        return result;
    }
}
