namespace Brandolix.Engine;

/// <summary>
/// The moments that the engine calls on every frame. The engine keeps a list per moment of the
/// components whose moment does something, so a frame walks only those.
/// </summary>
[Flags]
public enum FrameMoments
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
    LateFrame = 4,
    All = FixedStep | Frame | LateFrame,
}
