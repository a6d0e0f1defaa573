using Brandolix.Engine.Scripting;

namespace Brandolix.Services;

/// <summary>One camera of the device: its name (what a camera texture is opened with) and whether it faces the user.</summary>
[LuaVisible]
public readonly record struct CameraDevice(
    [property: LuaName("name")] string Name,
    [property: LuaName("isFrontFacing")] bool IsFrontFacing);

/// <summary>The cameras of this device, from the source the "camera.source" setting chooses.</summary>
[LuaVisible(Constructible = false)]
public static class Camera
{
    [LuaName("devices")]
    public static IReadOnlyList<CameraDevice> Devices => CameraRuntime.Current.Devices();
}
