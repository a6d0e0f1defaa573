using Brandolix.Engine;

namespace Brandolix.Tests.EndToEnd;

/// <summary>Runs only where a virtual X display can be started; under CI it always runs.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Xvfb.Missing();
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Xvfb.Missing();
}

/// <summary>A window test that also drives the pointer with xdotool; under CI it always runs.</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute() => Skip = Xvfb.Missing("xdotool");
}

internal static class Xvfb
{
    public static string? Path { get; } = Find("xvfb-run");

    public static string[] Wrapper => [Path ?? "xvfb-run", "-a", "-s", "-screen 0 1280x720x24"];

    /// <summary>Why a window test cannot run here, or none; under CI nothing is missing (the test command installs it).</summary>
    public static string? Missing(string? tool = null)
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return null;
        if (Path is null) return "xvfb-run not found: install xvfb and xauth (scripts/test.sh does) to run the window test";
        return tool is not null && Find(tool) is null ? $"{tool} not found: install it (scripts/test.sh does) to run this window test" : null;
    }

    public static string? Find(string program) => Environment.GetEnvironmentVariable("PATH")?
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => System.IO.Path.Combine(d, program))
        .FirstOrDefault(File.Exists);
}

public class WindowTests
{
    private const int Tolerance = 4;

    [WindowFact]
    public void The_window_draws_panel_text_slider_and_image_into_the_screenshot()
    {
        using var dir = new TempDir();
        string shot = dir.File("shot.png");
        var r = PlayerProcess.Run(
            ["run", "--package", PlayerProcess.Fixture("window"), "--screen", "320x240", "--time-step", "0.02", "--seconds", "0.1", "--screenshot", shot],
            wrapper: Xvfb.Wrapper);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var picture = Texture.FromPng("shot.png", File.ReadAllBytes(shot));
        var (width, height, rgba) = (picture.Width, picture.Height, picture.Pixels);
        Assert.Equal((320, 240), (width, height));
        (int R, int G, int B) At(int x, int y) => Pixel(width, rgba, x, y);
        void Expect(int x, int y, string hex, string what) => ExpectPixel(width, rgba, x, y, hex, what);

        // The full-screen panel behind everything; the hidden panel above it is not drawn.
        Expect(5, 5, "#203040", "background panel");
        Expect(310, 230, "#203040", "background panel");
        // A child panel over its parent.
        Expect(60, 50, "#FF8000", "panel");
        Expect(21, 21, "#FF8000", "panel corner");
        Expect(101, 50, "#203040", "right of the panel");
        // The slider: 0.25 of its 280 pixels filled from the left.
        Expect(30, 120, "#00C0FF", "slider fill");
        Expect(85, 120, "#00C0FF", "slider fill near its end");
        Expect(95, 120, "#404040", "slider background past the fill");
        Expect(290, 120, "#404040", "slider background");
        // The image: a texture of a red and a blue half, stretched over 128x64.
        Expect(50, 180, "#FF0000", "image left half");
        Expect(120, 180, "#0000FF", "image right half");
        Expect(160, 180, "#203040", "right of the image");

        // The text: white glyphs over the panel colour inside its box, and nothing outside it.
        int white = 0, background = 0;
        for (int y = 20; y < 80; y++)
            for (int x = 120; x < 300; x++)
            {
                var p = At(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) white++;
                else if (p == (0x20, 0x30, 0x40)) background++;
            }
        Assert.True(white > 300, $"only {white} white text pixels");
        Assert.True(background > white, "the text box is filled, not lettered");
    }

    [WindowTheory]
    [InlineData(0, false, "#E62828", "#28C83C", "#2850E6", "#F0DC28")]   // upright: red, green / blue, yellow
    [InlineData(0, true, "#E62828", "#28C83C", "#2850E6", "#F0DC28")]    // rows top first, reported mirrored: upright too
    [InlineData(90, false, "#2850E6", "#E62828", "#F0DC28", "#28C83C")]  // turned 90 degrees clockwise: blue, red / yellow, green
    public void The_camera_preview_shows_the_synthetic_picture_upright_and_turned_as_the_camera_reports(
        int rotation, bool mirrored, string topLeft, string topRight, string bottomLeft, string bottomRight)
    {
        using var dir = new TempDir();
        string shot = dir.File("shot.png");
        var r = PlayerProcess.Run(
            ["run", "--package", PlayerProcess.Fixture("camera"), "--screen", "240x320", "--time-step", "0.02", "--seconds", "0.1", "--screenshot", shot,
             "--set", $"camera.synthetic.rotation={rotation}", "--set", $"camera.synthetic.mirrored={(mirrored ? "true" : "false")}"],
            wrapper: Xvfb.Wrapper);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("camera Selfie: playing", r.Stdout);
        var picture = Texture.FromPng("shot.png", File.ReadAllBytes(shot));
        var (width, height, rgba) = (picture.Width, picture.Height, picture.Pixels);
        Assert.Equal((240, 320), (width, height));
        // The 160x120 picture (red, green / blue, yellow quarters, as captured) is scaled by
        // max(240/160, 320/120) to cover the screen, set upright and turned against the camera's rotation.
        ExpectPixel(width, rgba, 60, 80, topLeft, "top left quarter");
        ExpectPixel(width, rgba, 180, 80, topRight, "top right quarter");
        ExpectPixel(width, rgba, 60, 240, bottomLeft, "bottom left quarter");
        ExpectPixel(width, rgba, 180, 240, bottomRight, "bottom right quarter");
    }

    [WindowFact]
    public void The_boot_screens_failure_message_wraps_inside_its_box()
    {
        using var dir = new TempDir();
        string shot = dir.File("shot.png");
        // The bare package names no content address: the boot fails and says why on the message panel.
        var r = PlayerProcess.Run(
            ["run", "--persistent", dir.File("persist"), "--time-step", "0.02", "--seconds", "0.5", "--screenshot", shot],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Initialize Failed...", r.Stdout);
        var picture = Texture.FromPng("shot.png", File.ReadAllBytes(shot));
        var (width, height, rgba) = (picture.Width, picture.Height, picture.Pixels);
        // The message box, 460 by 340 in the middle of the 540 by 960 screen: every white pixel
        // (the message, the OK and close labels) lies inside it, and the message is there.
        int inside = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = Pixel(width, rgba, x, y);
                if (p.R < 200 || p.G < 200 || p.B < 200) continue;
                Assert.True(x >= 40 && x < 500 && y >= 310 && y < 650, $"white at ({x},{y}), outside the message box");
                inside++;
            }
        Assert.True(inside > 500, $"only {inside} white pixels in the message box");
    }

    [PointerFact]
    public void Instant_clicks_each_reach_the_example_games_button()
    {
        using var dir = new TempDir();
        string root = AppContext.BaseDirectory;
        while (!File.Exists(System.IO.Path.Combine(root, "Brandolix.sln"))) root = System.IO.Path.GetDirectoryName(root)!;
        // The player starts in the background; once its window is there, the pointer goes to the
        // button (the centre of a 320x480 screen) and clicks 8 times, each press released at once.
        const string Clicks = """
            "$0" "$@" & player=$!
            window=$(timeout 60 xdotool search --sync --name '^Brandolix$' | head -n 1)
            xdotool mousemove --window "$window" 160 240
            for i in 1 2 3 4 5 6 7 8; do xdotool click 1; done
            wait $player
            """;
        var r = PlayerProcess.Run(
            ["run", "--scripts", System.IO.Path.Combine(root, "examples", "clicker", "scripts"), "--screen", "320x480",
             "--persistent", dir.File("persist"), "--until", "Clicker: 8 clicks", "--seconds", "60"],
            wrapper: [.. Xvfb.Wrapper, "bash", "-c", Clicks]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var counted = System.Text.RegularExpressions.Regex.Matches(r.Stdout, @"Clicker: (\d+ clicks?)\n").Select(m => m.Groups[1].Value);
        Assert.Equal(["1 click", "2 clicks", "3 clicks", "4 clicks", "5 clicks", "6 clicks", "7 clicks", "8 clicks"], counted);
    }

    private static (int R, int G, int B) Pixel(int width, byte[] rgba, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static void ExpectPixel(int width, byte[] rgba, int x, int y, string hex, string what)
    {
        var c = Color.FromHex(hex);
        var p = Pixel(width, rgba, x, y);
        bool near = Math.Abs(p.R - c.R8) <= Tolerance && Math.Abs(p.G - c.G8) <= Tolerance && Math.Abs(p.B - c.B8) <= Tolerance;
        Assert.True(near, $"{what} at ({x},{y}): expected {hex}, found ({p.R},{p.G},{p.B})");
    }
}
