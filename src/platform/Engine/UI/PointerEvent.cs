using System.Numerics;
using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>What a pointer handler is told: where the pointer is, where it went down, how far it moved.</summary>
[LuaVisible(Constructible = false)]
public sealed class PointerEvent
{
    [LuaName("position")]
    public Vector2 Position { get; internal set; }

    [LuaName("pressPosition")]
    public Vector2 PressPosition { get; internal set; }

    [LuaName("delta")]
    public Vector2 Delta { get; internal set; }

    /// <summary>The element the pointer went down on.</summary>
    [LuaName("pressed")]
    public SceneObject? Pressed { get; internal set; }

    [LuaName("dragging")]
    public bool Dragging { get; internal set; }
}
