/*
 * Tests the WebCamera component, which opens a front-facing camera and shows it on a RawImage,
 * together with the CameraTexture and device list beneath it. Settings chooses the synthetic
 * camera and its behaviour, and must run before a camera is opened; Preview then builds the
 * objects, and running frames lets the component start and fit the picture. Results are read from
 * the image's texture and transform, the playing cameras and the log. Log lines that start with
 * "camera" come from the camera layer, so some tests filter them out to see the component's own
 * messages.
 */
using System.Numerics;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Services;

namespace Brandolix.Tests.Host;

/// <summary>The front-camera preview over the synthetic camera, whose answers come from settings.</summary>
public sealed class WebCameraTests : RunTest
{
    /// <summary>
    /// The component asks the camera for the screen's size and scales the picture to it, so a fixed
    /// portrait screen makes the expected numbers below hold.
    /// </summary>
    public WebCameraTests()
    {
        Screen.Width = 1080;
        Screen.Height = 1920;
    }

    /// <summary>
    /// Turns "key=value" strings into overrides. Splitting into at most two parts keeps any further
    /// "=" in the value, and "camera.devices=" yields an empty one.
    /// </summary>
    private void Settings(params string[] pairs) =>
        App.LoadSettings(PersistentPath, pairs.Select(p => p.Split('=', 2)).Select(p => new KeyValuePair<string, string>(p[0], p[1]))
            .Prepend(new("camera.source", "synthetic")));

    /// <summary>
    /// The references are set after AddComponent but before any frame runs, which is early enough
    /// for the component's start. With withFit false the fitter still exists and is returned, but
    /// the camera does not know it.
    /// </summary>
    private (WebCamera Camera, RawImage Background, AspectRatioFitter Fit) Preview(bool withFit = true)
    {
        var bg = new SceneObject("Background", ui: true);
        var raw = bg.AddComponent<RawImage>();
        var fitter = bg.AddComponent<AspectRatioFitter>();
        var cam = new SceneObject("Preview").AddComponent<WebCamera>();
        cam.background = raw;
        if (withFit) cam.fit = fitter;
        return (cam, raw, fitter);
    }

    private IReadOnlyList<CameraTexture> Playing => CameraRuntime.Current.Playing;

    [Theory]
    [InlineData(false, -4f)]
    [InlineData(true, 4f)]
    public void A_640_by_480_camera_turned_90_fills_a_1080_by_1920_screen(bool mirrored, float scaleY)
    {
        Settings("camera.synthetic.size=640x480", "camera.synthetic.rotation=90", $"camera.synthetic.mirrored={(mirrored ? "true" : "false")}");
        var (_, raw, fit) = Preview();
        // The expected scale of 4 is the screen height 1920 over the picture height 480. Its y
        // part is negative unless the camera reports a mirrored picture, and the -90 turn undoes
        // the reported 90.
        Runtime.RunFrames(2);

        var texture = Assert.Single(Playing);
        Assert.Same(texture, raw.Texture);
        // What was asked for and what the camera delivers are separate: the request is the screen
        // at 30 frames a second, the answer is the configured 640 by 480.
        Assert.Equal((1080, 1920, 30), (texture.RequestedWidth, texture.RequestedHeight, texture.RequestedFPS));
        Assert.Equal((640, 480), (texture.Width, texture.Height));
        Assert.Equal(640f / 480f, fit.AspectRatio);
        Assert.Equal(new Vector3(4, scaleY, 1), raw.SceneObject.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0, -90), raw.SceneObject.Transform.LocalRotation);
        // The rows agree with the flag: top first (red at the start) only when reported mirrored.
        Assert.Equal(mirrored ? new Color(230 / 255f, 40 / 255f, 40 / 255f, 1) : new Color(40 / 255f, 80 / 255f, 230 / 255f, 1), texture.GetPixel(100, 2));
        Assert.Equal(["开始打开相机"], Logs.Texts.Where(t => !t.StartsWith("camera", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_last_front_facing_device_is_opened_and_destroy_stops_it()
    {
        // Two devices face front, so the result tells the last one from the first.
        Settings("camera.devices=Wide:front,Rear:back,Selfie:front");
        var (cam, raw, _) = Preview();
        Runtime.RunFrames(1);
        var texture = Assert.Single(Playing);
        Assert.Equal("Selfie", texture.DeviceName);
        Assert.Same(texture, raw.Texture);
        // The service's record shows that Wide was not opened and dropped on the way.
        var plays = ServiceRecord.Read(CameraRuntime.File).Where(r => r.GetProperty("kind").GetString() == "play");
        Assert.Equal(["Selfie"], plays.Select(r => r.GetProperty("device").GetString()));

        cam.SceneObject.Destroy();
        Runtime.RunFrames(1);
        Assert.Empty(Playing);
        Assert.False(texture.IsPlaying);
        Assert.Contains("camera Selfie: stopped", Logs.Texts);
    }

    /// <summary>
    /// A device with no facing given does not count as front. The second message appears only when
    /// devices exist but none fits; with an empty list the component stops after the first.
    /// </summary>
    [Theory]
    [InlineData("Rear:back,Other", new[] { "开始打开相机", "相机未打卡" })]
    [InlineData("", new[] { "开始打开相机" })]
    public void Without_a_front_facing_device_nothing_is_shown_or_stopped(string devices, string[] logs)
    {
        Settings($"camera.devices={devices}");
        var (cam, raw, _) = Preview();
        Runtime.RunFrames(2);
        cam.SceneObject.Destroy();
        Runtime.RunFrames(1);
        Assert.Null(raw.Texture);
        Assert.Equal(Vector3.One, raw.SceneObject.Transform.LocalScale);
        Assert.Equal(logs, Logs.Texts.Where(t => !t.StartsWith("camera", StringComparison.Ordinal)));
        Assert.DoesNotContain(Logs.Texts, t => t.EndsWith(": stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_size_change_while_playing_is_fitted_on_the_next_frame()
    {
        Settings("camera.synthetic.size=640x480", "camera.synthetic.resizeAfterSeconds=0.5", "camera.synthetic.resizeTo=480x640");
        var (_, raw, fit) = Preview();
        // Three frames lie well before the resize at 0.5 s, so the old size is fitted first: 1920
        // / 480 = 4. Afterwards it is 1920 / 640 = 3, with an aspect of 480 / 640 = 0.75.
        Runtime.RunFrames(3);
        Assert.Equal(new Vector3(4, -4, 1), raw.SceneObject.Transform.LocalScale);
        Runtime.RunSeconds(0.6);
        Assert.Equal((480, 640), (raw.Texture!.Width, raw.Texture.Height));
        Assert.Equal(0.75f, fit.AspectRatio);
        Assert.Equal(new Vector3(3, -3, 1), raw.SceneObject.Transform.LocalScale);
    }

    [Fact]
    public void A_missing_fit_is_one_error_and_the_frames_go_on()
    {
        Settings();
        var (_, raw, _) = Preview(withFit: false);
        // Twenty frames with one error show that the problem is not reported again each frame; the
        // camera itself keeps playing and stays on the image.
        Runtime.RunFrames(20);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Logs.Entries, e => e.Text == "WebCamera on Preview: fit is not set; the camera preview is not shown");
        Assert.True(Assert.Single(Playing).IsPlaying);
        Assert.Same(Playing[0], raw.Texture);
        Assert.Equal(20, Time.FrameCount);
    }

    [Fact]
    public void A_missing_background_at_start_is_one_error_and_no_camera_plays()
    {
        Settings();
        new SceneObject("Preview").AddComponent<WebCamera>();
        Runtime.RunFrames(5);
        Assert.Equal(["WebCamera on Preview: background is not set; the camera preview is not shown"],
            Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
        Assert.Empty(Playing);
    }

    [Fact]
    public void A_camera_that_fails_to_open_or_stops_delivering_is_logged_and_the_game_goes_on()
    {
        Settings("camera.synthetic.openFails=true");
        var (_, raw, _) = Preview();
        Runtime.RunFrames(3);
        Assert.Contains("camera Front camera: could not open: the synthetic camera is set to fail (camera.synthetic.openFails)",
            Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
        Assert.Empty(Playing);
        Assert.Equal(Vector3.One, raw.SceneObject.Transform.LocalScale);

        // Loaded again for a second scenario with a camera opened directly. Frames end after 0.2 s
        // and the stall limit is 1 s, so the warning is due at about 1.2 s, inside the first 1.5 s
        // run.
        Settings("camera.synthetic.framesForSeconds=0.2", "camera.stallSeconds=1");
        var texture = new CameraTexture("Front camera", 64, 32);
        texture.Play();
        Runtime.RunSeconds(1.5);
        int version = texture.Version;
        // Another second without frames must bring no second warning, and the stalled camera still
        // counts as playing.
        Runtime.RunSeconds(1);
        Assert.Equal(version, texture.Version);
        Assert.True(texture.IsPlaying);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text == "camera Front camera: no frame for 1 s");
    }

    [Fact]
    public void Frames_move_the_test_picture_without_a_new_buffer_and_the_run_end_stops_the_camera()
    {
        Settings("camera.synthetic.size=40x20");
        var texture = new CameraTexture("Front camera", 8, 8, 10);
        // Before Play the texture reports 16 by 16, whatever was asked for; the real size is known
        // only once the camera runs.
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        texture.Play();
        byte[] pixels = texture.Pixels;
        Assert.Equal((40, 20), (texture.Width, texture.Height));
        // A camera texture's rows run bottom first: the buffer's first rows are the picture's bottom (blue, yellow).
        Assert.Equal(new Color(40 / 255f, 80 / 255f, 230 / 255f, 1), texture.GetPixel(5, 2));
        Assert.Equal(new Color(40 / 255f, 200 / 255f, 60 / 255f, 1), texture.GetPixel(35, 18));
        // A text copy is needed because the buffer is reused: comparing the array with itself
        // later would show no change.
        string before = Convert.ToHexString(pixels);
        int version = texture.Version;
        Runtime.RunSeconds(0.3);
        Assert.Same(pixels, texture.Pixels);
        // 0.3 s at 10 frames a second is about 3 new frames, with one either way allowed for
        // timing.
        Assert.InRange(texture.Version - version, 2, 4); // 10 frames a second asked
        Assert.NotEqual(before, Convert.ToHexString(texture.Pixels));
        Run.Dispose();
        Assert.False(texture.IsPlaying);
    }

    [Fact]
    public void Scripts_list_devices_open_a_camera_texture_and_place_the_preview()
    {
        Settings("camera.devices=Back:back,Selfie:front", "camera.synthetic.size=320x240");
        var lua = MonoSingleton<LuaManager>.GetInstance()!.luaEnv;
        // The device list counts from 0, so list[1] is Selfie. The script stops its own texture
        // before it places the preview, which leaves the component's camera as the only one
        // playing after the next frame.
        var result = lua.Execute("""
            local list = Services.Camera.devices
            local t = Services.CameraTexture(list[1].name, 320, 240, 15)
            t:Play()
            local shown = { list.Count, list[0].name, list[0].isFrontFacing, list[1].isFrontFacing, t.isPlaying, t.width, t.videoRotationAngle, t.videoVerticallyMirrored }
            t:Stop()
            shown[#shown + 1] = t.isPlaying
            local bg = Engine.SceneObject('Bg')
            local cam = Engine.SceneObject('Cam'):AddComponent(Host.WebCamera)
            cam.background = bg:AddComponent(Engine.RawImage)
            cam.fit = bg:AddComponent(Engine.AspectRatioFitter)
            shown[#shown + 1] = cam.fit ~= nil
            return table.unpack(shown)
            """, "t");
        Assert.Equal(new object?[] { 2L, "Back", false, true, true, 320L, 0L, false, false, true }, result);
        Runtime.RunFrames(1);
        Assert.Equal("Selfie", Assert.Single(Playing).DeviceName);
    }
}
