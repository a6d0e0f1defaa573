using System.Numerics;
using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Services;

namespace Brandolix.Host;

/// <summary>
/// Shows the last front-facing camera of the device list in <see cref="background"/>, scaled by the
/// larger of the screen-to-camera ratios, flipped unless the camera reports its picture mirrored,
/// and turned against the camera's rotation; <see cref="fit"/> keeps the camera's aspect ratio.
/// It opens the camera once at start and stops it at destroy; it does not ask for the permission.
/// </summary>
[LuaVisible]
public class WebCamera : Component
{
    private bool camAvailable;
    private CameraTexture? camTexture;
    private readonly HashSet<string> _missingReported = [];

    public RawImage? background;

    public AspectRatioFitter? fit;

    protected override void OnStart()
    {
        Log.Info("开始打开相机");
        var devices = Camera.Devices;
        if (devices.Count == 0)
        {
            camAvailable = false;
            return;
        }
        foreach (var device in devices)
            if (device.IsFrontFacing)
                camTexture = new CameraTexture(device.Name, Screen.Width, Screen.Height, 30);
        if (camTexture is null)
        {
            Log.Info("相机未打卡");
            return;
        }
        if (Missing(background, nameof(background))) return;
        camTexture.Play();
        // A camera that failed to open was logged by the camera; there is nothing to show or fit.
        if (!camTexture.IsPlaying) return;
        background!.Texture = camTexture;
        camAvailable = true;
    }

    protected override void OnFrame()
    {
        if (!camAvailable) return;
        if (Missing(fit, nameof(fit)) || Missing(background, nameof(background)) || EngineObject.IsNull(camTexture)) return;
        int w = camTexture!.Width, h = camTexture.Height;
        fit!.AspectRatio = (float)w / h;
        float s = Math.Max((float)Screen.Width / w, (float)Screen.Height / h);
        var rect = background!.SceneObject.RectTransform ?? (Transform)background.SceneObject.Transform;
        rect.LocalScale = new Vector3(s, camTexture.VideoVerticallyMirrored ? s : -s, 1);
        rect.LocalRotation = new Vector3(0, 0, -camTexture.VideoRotationAngle);
    }

    protected override void OnDestroyed()
    {
        if (!EngineObject.IsNull(camTexture)) camTexture!.Stop();
    }

    // A widget the scene or a script left unset: one clear error, then the frames go on without fitting.
    private bool Missing(Component? widget, string field)
    {
        if (!EngineObject.IsNull(widget)) return false;
        if (_missingReported.Add(field))
        {
            Log.Error($"WebCamera on {SceneObject.Name}: {field} is not set; the camera preview is not shown", this);
        }
        return true;
    }
}
