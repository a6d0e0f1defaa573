using System.Numerics;
using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>
/// Position, rotation (angles in degrees) and scale of a scene object relative to its parent.
/// Coordinates are screen pixels with the origin at the top left and y growing downwards.
/// </summary>
[LuaVisible(Constructible = false)]
public class Transform : Component
{
    [LuaName("localPosition")]
    public Vector3 LocalPosition { get; set; }

    [LuaName("localRotation")]
    public Vector3 LocalRotation { get; set; }

    [LuaName("localScale")]
    public Vector3 LocalScale { get; set; } = Vector3.One;

    [LuaName("parent")]
    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Scale accumulated from the root down.</summary>
    [LuaName("lossyScale")]
    public Vector3 WorldScale => Parent is { } p ? p.WorldScale * LocalScale : LocalScale;

    /// <summary>World position: the parent's position plus this offset scaled by the parent's scale.</summary>
    [LuaName("position")]
    public Vector3 Position
    {
        get => Parent is { } p ? p.Position + p.WorldScale * LocalPosition : LocalPosition;
        set
        {
            if (Parent is { } p)
            {
                var s = p.WorldScale;
                var d = value - p.Position;
                LocalPosition = new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
            }
            else LocalPosition = value;
        }
    }

    /// <summary>Sets the local position from numbers (scripts have no vector type).</summary>
    [LuaName("SetLocalPosition")]
    public void SetLocalPosition(float x, float y, float z = 0) => LocalPosition = new Vector3(x, y, z);

    [LuaName("SetLocalScale")]
    public void SetLocalScale(float x, float y, float z = 1) => LocalScale = new Vector3(x, y, z);

    [LuaName("x")]
    public float X => LocalPosition.X;

    [LuaName("y")]
    public float Y => LocalPosition.Y;

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle (the screen for a root):
/// anchors as fractions of the parent, a size added to the anchor box, and a pivot.
/// </summary>
[LuaVisible(Constructible = false)]
public sealed class RectTransform : Transform
{
    [LuaName("anchorMin")]
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    [LuaName("anchorMax")]
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    [LuaName("pivot")]
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Added to the anchor box's size: the element's size when both anchors meet.</summary>
    [LuaName("sizeDelta")]
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the pivot from its anchor reference point.</summary>
    [LuaName("anchoredPosition")]
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Sets the pivot's offset from its anchor point from numbers.</summary>
    [LuaName("SetAnchoredPosition")]
    public void SetAnchoredPosition(float x, float y) => AnchoredPosition = new Vector2(x, y);

    [LuaName("SetSize")]
    public void SetSize(float width, float height) => SizeDelta = new Vector2(width, height);

    [LuaName("anchoredX")]
    public float AnchoredX => AnchoredPosition.X;

    [LuaName("anchoredY")]
    public float AnchoredY => AnchoredPosition.Y;

    /// <summary>Makes the element fill its parent exactly.</summary>
    [LuaName("Stretch")]
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The element's rectangle in screen pixels.</summary>
    [LuaName("rect")]
    public RectF ScreenRect
    {
        get
        {
            RectF parent = SceneObject.Parent?.Transform is RectTransform p
                ? p.ScreenRect
                : new RectF(0, 0, Screen.Width, Screen.Height);
            return Layout(parent);
        }
    }

    [LuaHidden]
    public RectF Layout(RectF parent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width, maxX = parent.X + AnchorMax.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height, maxY = parent.Y + AnchorMax.Y * parent.Height;
        var scale = WorldScale;
        float w = (maxX - minX + SizeDelta.X) * scale.X, h = (maxY - minY + SizeDelta.Y) * scale.Y;
        float refX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float refY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new RectF(refX - Pivot.X * w, refY - Pivot.Y * h, w, h);
    }
}

/// <summary>A rectangle in pixels.</summary>
[LuaVisible]
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>A whole-pixel rectangle, such as a sprite's place on its texture.</summary>
[LuaVisible]
public readonly record struct RectI(int X, int Y, int Width, int Height);
