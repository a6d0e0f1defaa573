/*
 * Connects camera textures to a synthetic or a system backend for the length of one run. A texture
 * gets its feed from Open, joins the playing list through Started and leaves it through Stopped.
 * The engine's frame event drives Advance, which goes through that shared list, so a texture not
 * on it gets no pictures from here. Disposing detaches from the event and stops whatever still
 * plays.
 */
using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>
/// The camera of one run: picks the backend the "camera.source" setting names, opens devices for
/// camera textures, hands each playing texture its pictures at the start of every frame, and
/// stops every camera when the run ends. Each call is logged and recorded in services/camera.jsonl.
/// </summary>
public sealed class CameraRuntime : IRunService<CameraRuntime>, IDisposable
{
    public const string File = "camera.jsonl";

    private readonly EngineRuntime _engine;
    private readonly List<CameraTexture> _playing = [];
    private readonly ICameraBackend _synthetic = new SyntheticCamera();
    private readonly ICameraBackend _system = new SystemCamera();

    private CameraRuntime(EngineRuntime engine)
    {
        _engine = engine;
        _engine.FrameStarting += Advance;
    }

    public static CameraRuntime Current => RunContext.Current.Get<CameraRuntime>();

    public static CameraRuntime Create(RunContext run) => new(run.Engine);

    /// <summary>The playing camera textures (tests and diagnostics).</summary>
    public IReadOnlyList<CameraTexture> Playing => _playing;

    /// <summary>The device list of the configured source.</summary>
    public IReadOnlyList<CameraDevice> Devices()
    {
        var (backend, devices) = Listed();
        Log.Info($"camera: {devices.Count} device(s) from the {backend.Name} camera");
        ServiceRecord.Write(File, "devices", new Dictionary<string, object?>
        {
            ["source"] = backend.Name,
            ["devices"] = devices.Select(d => new Dictionary<string, object?> { ["name"] = d.Name, ["front"] = d.IsFrontFacing }).ToList(),
        });
        return devices;
    }

    /// <summary>
    /// Reads the setting on each call, so a change takes effect at the next listing or opening.
    /// Returning the backend with its devices keeps a name from being opened on the other backend.
    /// </summary>
    private (ICameraBackend Backend, IReadOnlyList<CameraDevice> Devices) Listed()
    {
        switch (CameraSettings.Source.Value)
        {
            case "synthetic":
                return (_synthetic, _synthetic.Devices());
            case "auto":
                var found = _system.Devices();
                // Synthetic devices appear only when the system camera lists none; the two lists
                // are not merged.
                return found.Count > 0 ? (_system, found) : (_synthetic, _synthetic.Devices());
            default:
                // Any other value means the system camera with no fallback, so the list may be
                // empty.
                return (_system, _system.Devices());
        }
    }

    /// <summary>
    /// Returns null when the device is missing or cannot be opened, after reporting it. It does not
    /// mark the texture as playing; Started does that.
    /// </summary>
    internal ICameraFeed? Open(CameraTexture texture)
    {
        var (backend, devices) = Listed();
        string name = texture.DeviceName;
        try
        {
            // Thrown into the catch below, so an unknown name is reported like a failed open. The
            // test comes first because First would throw its own, less helpful error. If two
            // devices share a name, the first one listed is opened.
            if (!devices.Any(d => d.Name == name)) throw new CameraException("no camera device of that name");
            var device = devices.First(d => d.Name == name);
            var feed = backend.Open(device, texture.RequestedWidth, texture.RequestedHeight, texture.RequestedFPS);
            Log.Info($"camera {name}: playing ({backend.Name}, asked {texture.RequestedWidth}x{texture.RequestedHeight} at {texture.RequestedFPS} fps)");
            ServiceRecord.Write(File, "play", new Dictionary<string, object?>
            {
                ["device"] = name,
                ["source"] = backend.Name,
                ["width"] = texture.RequestedWidth,
                ["height"] = texture.RequestedHeight,
                ["fps"] = texture.RequestedFPS,
            });
            return feed;
        }
        catch (Exception ex) when (ex is CameraException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Report(texture, "open_failed", $"camera {name}: could not open: {ex.Message}", error: true);
            return null;
        }
    }

    internal void Started(CameraTexture texture)
    {
        // Starting twice must not add a second entry, or the texture would advance twice per
        // frame.
        if (!_playing.Contains(texture)) _playing.Add(texture);
    }

    internal void Stopped(CameraTexture texture)
    {
        _playing.Remove(texture);
        Log.Info($"camera {texture.DeviceName}: stopped");
        ServiceRecord.Write(File, "stop", new Dictionary<string, object?> { ["device"] = texture.DeviceName });
    }

    internal static void Report(CameraTexture texture, string kind, string text, bool warning = false, bool error = false)
    {
        if (error) Log.Error(text);
        else if (warning) Log.Warning(text);
        else Log.Info(text);
        ServiceRecord.Write(File, kind, new Dictionary<string, object?> { ["device"] = texture.DeviceName, ["text"] = text });
    }

    private void Advance()
    {
        // Runs backwards because Stopped may remove the current entry during the loop: removing
        // index 2 of 4 leaves 1 and 0 in place, so none is skipped.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var texture = _playing[i];
            // Caught per texture, so one failing camera does not keep the others from their
            // pictures this frame.
            try { texture.Advance(); }
            catch (Exception ex)
            {
                Report(texture, "failed", $"camera {texture.DeviceName}: {ex.Message}", error: true);
                texture.Stop();
            }
        }
    }

    public void Dispose()
    {
        // Unsubscribes first so that no further frame reaches a runtime being torn down.
        _engine.FrameStarting -= Advance;
        // Loops over a copy because Stopped edits the list, and changing a list during foreach
        // throws.
        foreach (var texture in _playing.ToArray()) texture.Stop();
    }
}
