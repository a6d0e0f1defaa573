using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>A UI element that draws something and can take pointer input.</summary>
[LuaVisible(Constructible = false)]
public abstract class Graphic : Component
{
    [LuaName("color")]
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element.</summary>
    [LuaName("raycastTarget")]
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A filled rectangle, the background of a group of elements.</summary>
[LuaVisible]
public sealed class Panel : Graphic;

/// <summary>Where a text's lines sit in its rectangle; scripts and scene files give it by name ("Left") or number.</summary>
[LuaVisible]
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A line or block of text.</summary>
[LuaVisible]
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    [LuaName("text")]
    public string Value { get; set; } = "";

    [LuaName("fontSize")]
    public int FontSize { get; set; } = 24;

    [LuaName("font")]
    public Font? Font { get; set; }

    [LuaName("alignment")]
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}

/// <summary>Draws a sprite stretched over its rectangle.</summary>
[LuaVisible]
public sealed class Image : Graphic
{
    [LuaName("sprite")]
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    [LuaName("preserveAspect")]
    public bool PreserveAspect { get; set; }
}

/// <summary>Draws a whole texture over its rectangle.</summary>
[LuaVisible]
public sealed class RawImage : Graphic
{
    [LuaName("texture")]
    public Texture? Texture { get; set; }
}

/// <summary>A clickable element; listeners run on press and release over it.</summary>
[LuaVisible]
public sealed class Button : Component, IPointerClickHandler
{
    [LuaName("onClick")]
    public UiEvent OnClick { get; } = new();

    [LuaName("interactable")]
    public bool Interactable { get; set; } = true;

    /// <summary>Clicks the button as the pointer would.</summary>
    [LuaName("Click")]
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();
}

/// <summary>A horizontal bar whose value runs from 0 to 1; dragging it sets the value.</summary>
[LuaVisible]
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;

    [LuaName("value")]
    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    [LuaName("onValueChanged")]
    public UiEvent<float> OnValueChanged { get; } = new();

    [LuaName("interactable")]
    public bool Interactable { get; set; } = true;

    [LuaName("backgroundColor")]
    public Color BackgroundColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    [LuaName("fillColor")]
    public Color FillColor { get; set; } = new(0.3f, 0.7f, 1f);

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => SetFromPointer(e);

    void IDragHandler.OnDrag(PointerEvent e) => SetFromPointer(e);

    private void SetFromPointer(PointerEvent e)
    {
        if (!Interactable || SceneObject.RectTransform is not { } rt) return;
        var r = rt.ScreenRect;
        if (r.Width > 0) Value = (e.Position.X - r.X) / r.Width;
    }
}

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    FitInParent,
    EnvelopeParent,
}

/// <summary>Sizes its element to keep an aspect ratio (width over height).</summary>
[LuaVisible]
public sealed class AspectRatioFitter : Component
{
    [LuaName("aspectMode")]
    public AspectMode Mode { get; set; } = AspectMode.FitInParent;

    [LuaName("aspectRatio")]
    public float AspectRatio { get; set; } = 1f;

    protected internal override void OnEnabled() => Apply();

    protected internal override void OnLateFrame() => Apply();

    /// <summary>Applies the ratio now.</summary>
    [LuaName("Apply")]
    public void Apply()
    {
        if (SceneObject.RectTransform is not { } rt || AspectRatio <= 0 || float.IsNaN(AspectRatio)) return;
        var parent = SceneObject.Parent?.RectTransform is { } p ? p.ScreenRect : new RectF(0, 0, Screen.Width, Screen.Height);
        var size = rt.SizeDelta;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SizeDelta = new(size.X, size.X / AspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SizeDelta = new(size.Y * AspectRatio, size.Y);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                bool widthBound = parent.Width / Math.Max(parent.Height, 1e-6f) < AspectRatio;
                if (Mode == AspectMode.EnvelopeParent) widthBound = !widthBound;
                float w = widthBound ? parent.Width : parent.Height * AspectRatio;
                float h = widthBound ? parent.Width / AspectRatio : parent.Height;
                rt.AnchorMin = rt.AnchorMax = new(0.5f, 0.5f);
                rt.AnchoredPosition = default;
                rt.SizeDelta = new(w, h);
                break;
        }
    }
}

/// <summary>Draws a sprite at its scene object's position, outside the UI.</summary>
[LuaVisible]
public sealed class SpriteRenderer : Component
{
    [LuaName("sprite")]
    public Sprite? Sprite { get; set; }

    [LuaName("color")]
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the sprite lands on screen: centred on the position, sized by the world scale.</summary>
    [LuaName("bounds")]
    public RectF Bounds
    {
        get
        {
            if (Sprite is null) return default;
            var p = Transform.Position;
            var s = Transform.WorldScale;
            float w = Sprite.Rect.Width * s.X, h = Sprite.Rect.Height * s.Y;
            return new RectF(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }
}
