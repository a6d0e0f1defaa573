using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>
/// The camera of a machine without one (and of tests): devices, size, rotation, mirroring and
/// failures from the "camera." settings, and a moving test picture: four coloured quarters
/// (red top left, green top right, blue bottom left, yellow bottom right) crossed by a white bar
/// that sweeps left to right once a second. Like every camera texture, its rows run bottom first,
/// unless the camera is set to report its picture mirrored: then they run top first.
/// </summary>
internal sealed class SyntheticCamera : ICameraBackend
{
    public string Name => "synthetic";

    public IReadOnlyList<CameraDevice> Devices() =>
        CameraSettings.ParseDevices(CameraSettings.Devices.Value);

    public ICameraFeed Open(CameraDevice device, int width, int height, int fps)
    {
        if (CameraSettings.OpenFails.Value) throw new CameraException("the synthetic camera is set to fail (camera.synthetic.openFails)");
        var size = CameraSettings.ParseSize(CameraSettings.Size.Value)
            ?? (Math.Clamp(width, 1, 8192), Math.Clamp(height, 1, 8192));
        return new Feed(size, fps <= 0 ? 30 : fps);
    }

    private sealed class Feed((int Width, int Height) size, int fps) : ICameraFeed
    {
        private readonly double _resizeAfter = CameraSettings.ResizeAfterSeconds.Value;
        private readonly (int Width, int Height)? _resizeTo = CameraSettings.ParseSize(CameraSettings.ResizeTo.Value);
        private readonly double _framesFor = CameraSettings.FramesForSeconds.Value;
        private double? _start;
        private double _next;

        public int Rotation { get; } = CameraSettings.Rotation.Value;

        public bool Mirrored { get; } = CameraSettings.Mirrored.Value;

        public bool Deliver(CameraTexture target, double now)
        {
            _start ??= now;
            double t = now - _start.Value;
            if (_framesFor > 0 && t >= _framesFor) return false;
            if (now + 1e-9 < _next) return false;
            _next = now + 1.0 / fps;
            var (w, h) = _resizeAfter > 0 && t >= _resizeAfter && _resizeTo is { } to ? to : size;
            Draw(target.FrameBuffer(w, h), w, h, t, bottomFirst: !Mirrored);
            target.MarkChanged();
            return true;
        }

        /// <summary>The test picture at time <paramref name="t"/>; y counts from the picture's top.</summary>
        private static void Draw(Span<byte> px, int w, int h, double t, bool bottomFirst)
        {
            int barX = (int)(t % 1.0 * w), barW = Math.Max(1, w / 40);
            for (int y = 0; y < h; y++)
            {
                bool top = y < h / 2;
                var row = px.Slice((bottomFirst ? h - 1 - y : y) * w * 4, w * 4);
                for (int x = 0; x < w; x++)
                {
                    bool left = x < w / 2;
                    (byte r, byte g, byte b) = x >= barX && x < barX + barW ? ((byte)255, (byte)255, (byte)255)
                        : top ? (left ? ((byte)230, (byte)40, (byte)40) : ((byte)40, (byte)200, (byte)60))
                        : (left ? ((byte)40, (byte)80, (byte)230) : ((byte)240, (byte)220, (byte)40));
                    int i = x * 4;
                    row[i] = r;
                    row[i + 1] = g;
                    row[i + 2] = b;
                    row[i + 3] = 255;
                }
            }
        }

        public void Dispose() { }
    }
}
