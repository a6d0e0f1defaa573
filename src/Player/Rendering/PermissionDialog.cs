using System.Numerics;
using Brandolix.Engine;
using Rl = Raylib_cs;

namespace Brandolix.Player.Rendering;

/// <summary>
/// The engine's permission dialog: while a request waits, a small box over the scene asks
/// "Allow access to the camera?" with Allow and Deny. It holds the pointer while it shows, so a
/// click never reaches the game underneath.
/// </summary>
internal sealed class PermissionDialog
{
    private const int Width = 380, Height = 170, ButtonWidth = 140, ButtonHeight = 48, FontSize = 22;

    public static bool IsUp => Permission.Pending.Count > 0;

    /// <summary>Answers the oldest request when a press lands on a button; true when the dialog took the press.</summary>
    public static bool HandlePress(Vector2 p)
    {
        if (!IsUp) return false;
        var (allow, deny) = Buttons();
        string name = Permission.Pending[0];
        if (Rl.Raylib.CheckCollisionPointRec(p, allow)) Permission.Answer(name, true);
        else if (Rl.Raylib.CheckCollisionPointRec(p, deny)) Permission.Answer(name, false);
        return true;
    }

    public static void Draw()
    {
        if (Permission.Pending.Count == 0) return;
        var box = Box();
        Rl.Raylib.DrawRectangle(0, 0, Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight(), new Rl.Color(0, 0, 0, 140));
        Rl.Raylib.DrawRectangleRec(box, new Rl.Color(245, 245, 245, 255));
        string question = $"Allow access to {Permission.Describe(Permission.Pending[0])}?";
        int width = Rl.Raylib.MeasureText(question, FontSize);
        Rl.Raylib.DrawText(question, (int)(box.X + (box.Width - width) / 2), (int)box.Y + 34, FontSize, new Rl.Color(30, 30, 30, 255));
        var (allow, deny) = Buttons();
        Button(allow, "Allow", new Rl.Color(38, 120, 220, 255));
        Button(deny, "Deny", new Rl.Color(120, 120, 120, 255));
    }

    private static void Button(Rl.Rectangle r, string label, Rl.Color color)
    {
        Rl.Raylib.DrawRectangleRec(r, color);
        int w = Rl.Raylib.MeasureText(label, FontSize);
        Rl.Raylib.DrawText(label, (int)(r.X + (r.Width - w) / 2), (int)(r.Y + (r.Height - FontSize) / 2), FontSize, Rl.Color.White);
    }

    private static Rl.Rectangle Box() => new(
        (Rl.Raylib.GetScreenWidth() - Width) / 2f, (Rl.Raylib.GetScreenHeight() - Height) / 2f, Width, Height);

    private static (Rl.Rectangle Allow, Rl.Rectangle Deny) Buttons()
    {
        var box = Box();
        float y = box.Y + box.Height - ButtonHeight - 24;
        float gap = (box.Width - 2 * ButtonWidth) / 3;
        return (new Rl.Rectangle(box.X + gap, y, ButtonWidth, ButtonHeight), new Rl.Rectangle(box.X + 2 * gap + ButtonWidth, y, ButtonWidth, ButtonHeight));
    }
}
