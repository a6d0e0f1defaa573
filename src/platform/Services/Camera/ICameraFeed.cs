namespace Brandolix.Services;

/// <summary>One opened camera: the source of a playing camera texture's pictures.</summary>
internal interface ICameraFeed : IDisposable
{
    int Rotation { get; }

    bool Mirrored { get; }

    /// <summary>Writes the newest picture into <paramref name="target"/> when one arrived since the last call.</summary>
    bool Deliver(CameraTexture target, double now);
}

/// <summary>Where a camera list comes from: the machine's cameras or the synthetic one.</summary>
internal interface ICameraBackend
{
    string Name { get; }

    IReadOnlyList<CameraDevice> Devices();

    /// <summary>Opens a device of this backend's list; throws <see cref="CameraException"/> when it cannot.</summary>
    ICameraFeed Open(CameraDevice device, int width, int height, int fps);
}

/// <summary>A camera that could not be opened, with the reason.</summary>
public sealed class CameraException(string message) : Exception(message);
