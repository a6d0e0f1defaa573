using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Services;

/// <summary>
/// A texture that shows what a camera sees. It is opened for a device name with a requested size
/// and frame rate; once playing, each frame takes the camera's newest picture (whose size, rotation
/// and mirroring the camera decides, and may change). Until the first picture it is 16 by 16 black.
/// A camera that fails to open is logged and stays stopped; one that stops delivering is logged and keeps its last picture.
/// Its rows run bottom first, as the phone platforms' camera pictures do (other textures run top
/// first), unless it reports itself vertically mirrored: then they run top first. So a picture shown
/// as it is stands on its head unless mirrored, and the preview's flip of a picture not reported
/// mirrored sets it upright either way.
/// </summary>
[LuaVisible]
public sealed class CameraTexture : Texture
{
    private const int Placeholder = 16;

    private ICameraFeed? _feed;
    private double _lastFrame;
    private bool _stalled;

    public CameraTexture(string deviceName, int requestedWidth = 640, int requestedHeight = 480, int requestedFPS = 30)
        : base(deviceName ?? "", Placeholder, Placeholder, new byte[Placeholder * Placeholder * 4])
    {
        DeviceName = deviceName ?? "";
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFPS = requestedFPS;
        Unloaded += _ => Stop();
    }

    [LuaName("deviceName")]
    public string DeviceName { get; }

    [LuaName("requestedWidth")]
    public int RequestedWidth { get; }

    [LuaName("requestedHeight")]
    public int RequestedHeight { get; }

    [LuaName("requestedFPS")]
    public int RequestedFPS { get; }

    [LuaName("isPlaying")]
    public bool IsPlaying => _feed is not null;

    /// <summary>Degrees clockwise that the picture must turn to stand upright, as the camera reports it.</summary>
    [LuaName("videoRotationAngle")]
    public int VideoRotationAngle { get; private set; }

    /// <summary>Whether the picture is mirrored top to bottom against a camera's usual bottom-first rows, that is whether its rows run top first.</summary>
    [LuaName("videoVerticallyMirrored")]
    public bool VideoVerticallyMirrored { get; private set; }

    /// <summary>Opens the camera and starts taking pictures; a failure is logged and the texture stays stopped.</summary>
    [LuaName("Play")]
    public void Play()
    {
        if (_feed is not null || IsDestroyed) return;
        var runtime = CameraRuntime.Current;
        _feed = runtime.Open(this);
        if (_feed is null) return;
        _lastFrame = Time.Unscaled;
        _stalled = false;
        runtime.Started(this);
        Advance();
    }

    /// <summary>Stops the camera; the last picture stays.</summary>
    [LuaName("Stop")]
    public void Stop()
    {
        if (_feed is not { } feed) return;
        _feed = null;
        CameraRuntime.Current.Stopped(this);
        feed.Dispose();
    }

    /// <summary>Takes the camera's newest picture, if there is one; called at the start of each frame while playing.</summary>
    internal void Advance()
    {
        if (_feed is not { } feed) return;
        double now = Time.Unscaled;
        VideoRotationAngle = feed.Rotation;
        VideoVerticallyMirrored = feed.Mirrored;
        if (feed.Deliver(this, now))
        {
            _lastFrame = now;
            if (_stalled) CameraRuntime.Report(this, "frames", $"camera {DeviceName}: frames again");
            _stalled = false;
            return;
        }
        double limit = CameraSettings.StallSeconds.Value;
        if (!_stalled && now - _lastFrame >= limit)
        {
            _stalled = true;
            CameraRuntime.Report(this, "stalled", $"camera {DeviceName}: no frame for {limit:0.##} s", warning: true);
        }
    }

    /// <summary>The pixel buffer for a new picture of this size; the feed fills it, then calls <see cref="Texture.MarkChanged"/>.</summary>
    internal Span<byte> FrameBuffer(int width, int height)
    {
        Resize(width, height);
        return Pixels;
    }
}
