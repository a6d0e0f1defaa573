/*
 * Turns the components of loaded scenes into raylib draw calls for one frame, so it must run
 * between BeginDrawing and EndDrawing, as WindowRenderer calls it. Draw walks the object tree
 * through Visit, which sends sprite renderers to their world bounds and widgets to their
 * RectTransform's screen rectangle. GPU textures and fonts come from the two caches passed in,
 * which the window renderer owns and disposes. Wrapped text is the one thing kept here from frame
 * to frame.
 */
using System.Numerics;
using Brandolix.Engine;
using Rl = Raylib_cs;

namespace Brandolix.Player.Rendering;

/// <summary>
/// Draws loaded scenes in hierarchy order (roots in order, a parent before its children, the
/// components of one object in their order), so later elements cover earlier ones.
/// </summary>
internal sealed class SceneDrawer(TextureCache textures, FontCache fonts)
{
    private const float LineSpacing = 1.2f;

    /// <summary>
    /// Keys are held weakly, so a layout goes away with its Text and needs no removal.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Layout> _layouts = new();

    public void Draw(IEnumerable<Scene> scenes)
    {
        foreach (var scene in scenes)
            foreach (var root in scene.Roots)
                Visit(root);
    }

    private void Visit(SceneObject obj)
    {
        // Returning here skips the whole subtree, not just this object.
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components)
        {
            if (c is Transform || !c.IsActiveAndEnabled) continue;
            switch (c)
            {
                // Tested before the widget case, so a SpriteRenderer on an object with a
                // RectTransform still draws at its own bounds. A widget without a RectTransform
                // matches neither case and is not drawn.
                case SpriteRenderer sr: DrawSpriteRenderer(sr); break;
                case Component ui when obj.RectTransform is { } rt: DrawWidget(ui, rt.ScreenRect); break;
            }
        }
        foreach (var child in obj.Children) Visit(child);
    }

    private void DrawWidget(Component c, RectF rect)
    {
        switch (c)
        {
            case Panel p:
                Fill(rect, p.Color);
                break;
            case Text t:
                DrawText(t, rect);
                break;
            case Image i:
                if (EngineObject.IsNull(i.Sprite)) Fill(rect, i.Color);
                else DrawSprite(i.Sprite!, i.PreserveAspect ? FitInside(rect, i.Sprite!.Rect) : rect, i.Color);
                break;
            case RawImage r:
                if (textures.Get(r.Texture) is { } gpu) DrawTurned(gpu, rect, (RectTransform)r.SceneObject.Transform, r.Color);
                else Fill(rect, r.Color);
                break;
            case Slider s:
                Fill(rect, s.BackgroundColor);
                // A width of 200 with Value 0.25 fills 50 from the left; Value 0 gives no width,
                // which Fill skips.
                Fill(rect with { Width = rect.Width * s.Value }, s.FillColor);
                break;
        }
    }

    /// <summary>
    /// Draws a texture over the element's rectangle as its scale and rotation leave it: a negative
    /// scale mirrors it along that axis, and the rotation about z turns it about the pivot,
    /// counter-clockwise on screen for positive angles.
    /// </summary>
    private static void DrawTurned(Rl.Texture2D gpu, RectF rect, RectTransform rt, Engine.Color tint)
    {
        // With X 300, width -100 and pivot 0.25, pivotX is 275 and left is 200, so the origin
        // passed below is 75 and the picture covers 200 to 300, mirrored by the negative source
        // width. raylib turns clockwise for positive angles, hence the negated rotation.
        float pivotX = rect.X + rt.Pivot.X * rect.Width, pivotY = rect.Y + rt.Pivot.Y * rect.Height;
        float left = Math.Min(rect.X, rect.X + rect.Width), top = Math.Min(rect.Y, rect.Y + rect.Height);
        var source = new Rl.Rectangle(0, 0, rect.Width < 0 ? -gpu.Width : gpu.Width, rect.Height < 0 ? -gpu.Height : gpu.Height);
        var dest = new Rl.Rectangle(pivotX, pivotY, Math.Abs(rect.Width), Math.Abs(rect.Height));
        Rl.Raylib.DrawTexturePro(gpu, source, dest, new Vector2(pivotX - left, pivotY - top), -rt.LocalRotation.Z, ToRl(tint));
    }

    private void DrawSpriteRenderer(SpriteRenderer sr)
    {
        if (EngineObject.IsNull(sr.Sprite)) return;
        DrawSprite(sr.Sprite!, sr.Bounds, sr.Color);
    }

    private void DrawSprite(Sprite sprite, RectF dest, Engine.Color tint)
    {
        if (textures.Get(sprite.Texture) is not { } gpu) return;
        var src = sprite.Rect;
        Rl.Raylib.DrawTexturePro(gpu, new Rl.Rectangle(src.X, src.Y, src.Width, src.Height), ToRl(dest), Vector2.Zero, 0, ToRl(tint));
    }

    private void DrawText(Text t, RectF rect)
    {
        if (string.IsNullOrEmpty(t.Value) || t.FontSize <= 0) return;
        // Comes before wrapping, because a new character can rebuild the font that the lines are
        // measured with. FontCache caps its pixel size at 512, while size below stays as
        // requested, so larger text is scaled up.
        var (font, spacing) = fonts.Get(t.Font, t.FontSize, t.Value);
        float size = t.FontSize;
        var lines = Lines(t, rect.Width, font, spacing);
        float lineHeight = size * LineSpacing;
        // The last line adds no spacing: three lines at size 20 take 20 + 2 * 24 = 68.
        float blockHeight = size + lineHeight * (lines.Count - 1);
        float y = t.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.Y + rect.Height - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2,
        };
        // Lines past the rectangle's height overflow below it, never above.
        y = Math.Max(y, rect.Y);
        var color = ToRl(t.Color);
        foreach (string line in lines)
        {
            float width = Rl.Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = t.Alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => rect.X,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            // Only the drawn position is rounded to whole pixels; y keeps its fraction, so at size
            // 18 the steps of 21.6 land on 0, 22, 43 without drifting.
            Rl.Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            y += lineHeight;
        }
    }

    /// <summary>The text's lines wrapped to the rectangle's width, kept while the text, its font, size and width stay.</summary>
    private List<string> Lines(Text t, float width, Rl.Font font, float spacing)
    {
        // Colour and alignment are left out since they do not move line breaks. The returned list
        // is the kept one, so callers must not change it.
        var key = (t.Value, width, t.FontSize, t.Font);
        if (_layouts.TryGetValue(t, out var kept) && kept.Key == key) return kept.Lines;
        float size = t.FontSize;
        var lines = TextLayout.Wrap(t.Value, width, piece => Rl.Raylib.MeasureTextEx(font, piece, size, spacing).X);
        _layouts.AddOrUpdate(t, new Layout(key, lines));
        return lines;
    }

    private sealed record Layout((string, float, int, Font?) Key, List<string> Lines);

    /// <summary>The largest rectangle of the sprite's shape centred inside <paramref name="rect"/>.</summary>
    private static RectF FitInside(RectF rect, RectI sprite)
    {
        // Avoids dividing by zero; an empty or mirrored rectangle comes back unchanged.
        if (sprite.Width <= 0 || sprite.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        // The tighter axis decides: a 200x100 sprite in a 100x100 rectangle scales by 0.5 to
        // 100x50, placed 25 down.
        float scale = Math.Min(rect.Width / sprite.Width, rect.Height / sprite.Height);
        float w = sprite.Width * scale, h = sprite.Height * scale;
        return new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    private static void Fill(RectF rect, Engine.Color color)
    {
        if (rect.Width > 0 && rect.Height > 0) Rl.Raylib.DrawRectangleRec(ToRl(rect), ToRl(color));
    }

    private static Rl.Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Rl.Color ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
