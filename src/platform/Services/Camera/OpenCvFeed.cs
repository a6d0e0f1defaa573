using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Brandolix.Services;

/// <summary>
/// A machine camera captured by the capture library. Capturing blocks until the camera has a
/// picture, so it runs on a thread of its own that keeps the newest picture, converted to RGBA;
/// the main thread copies it into the texture. Buffers are made again only when the size changes.
/// The capture library hands pictures over top row first; the texture keeps camera rows bottom
/// first, so each picture is turned over on the capture thread and the camera reports it not mirrored.
/// </summary>
internal sealed class OpenCvFeed : ICameraFeed
{
    private readonly VideoCapture _capture;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private volatile bool _stop;
    private byte[] _latest = [];
    private int _width, _height;
    private bool _fresh;

    private OpenCvFeed(VideoCapture capture)
    {
        _capture = capture;
        _thread = new Thread(Capture) { IsBackground = true, Name = "camera capture" };
        _thread.Start();
    }

    public static ICameraFeed Open(int index, int width, int height, int fps)
    {
        var capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new CameraException($"the capture library could not open /dev/video{index}");
        }
        capture.Set(VideoCaptureProperties.FrameWidth, width);
        capture.Set(VideoCaptureProperties.FrameHeight, height);
        capture.Set(VideoCaptureProperties.Fps, fps);
        return new OpenCvFeed(capture);
    }

    public int Rotation => 0;

    public bool Mirrored => false;

    public bool Deliver(CameraTexture target, double now)
    {
        lock (_gate)
        {
            if (!_fresh) return false;
            _fresh = false;
            _latest.AsSpan(0, _width * _height * 4).CopyTo(target.FrameBuffer(_width, _height));
        }
        target.MarkChanged();
        return true;
    }

    private void Capture()
    {
        using var frame = new Mat();
        using var rgba = new Mat();
        while (!_stop)
        {
            // A camera that stops delivering leaves the texture's last picture; the texture logs the stall.
            if (!_capture.Read(frame) || frame.Empty())
            {
                Thread.Sleep(50);
                continue;
            }
            Cv2.CvtColor(frame, rgba, frame.Channels() == 4 ? ColorConversionCodes.BGRA2RGBA : ColorConversionCodes.BGR2RGBA);
            Cv2.Flip(rgba, rgba, FlipMode.X);
            int w = rgba.Width, h = rgba.Height, bytes = w * h * 4;
            lock (_gate)
            {
                if (_latest.Length < bytes) _latest = new byte[bytes];
                Marshal.Copy(rgba.Data, _latest, 0, bytes);
                (_width, _height, _fresh) = (w, h, true);
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(2));
        _capture.Dispose();
    }
}
