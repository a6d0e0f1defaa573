/*
 * Drives the runtime's pointer by hand against UI objects placed at known pixel rectangles, and
 * checks who hears about it and in what order. The pointer tests share one pattern: build
 * elements, issue Down, Move, Up or Click, tick the runtime, then compare counters or a log of
 * events. Two further tests need no pointer: one checks the sizes an aspect ratio fitter computes,
 * the other which widgets warn when their object has no rectangle.
 */
using System.Numerics;
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class PointerAndWidgetTests : RunTest
{
    /// <summary>
    /// Hears a drag through two channels at once, the three drag interfaces and the overridden
    /// pointer moments of Component. One shared list keeps their relative order, which separate
    /// counters would lose.
    /// </summary>
    private sealed class DragLog : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public readonly List<string> Events = [];
        public void OnDragBegin(PointerEvent e) => Events.Add("begin");
        public void OnDrag(PointerEvent e) => Events.Add($"drag {e.Position.X}");
        public void OnDragEnd(PointerEvent e) => Events.Add("end");
        protected override void OnPointerUp() => Events.Add("up");
        protected override void OnPointerDrag() => Events.Add("pointer-drag");
    }

    /// <summary>
    /// Anchors and pivot at zero make the rectangle's X and Y a plain offset from the parent's zero
    /// corner, and its width and height the full size. Pointer positions in the tests can therefore
    /// be read straight off the numbers passed here.
    /// </summary>
    private static SceneObject Element(string name, RectF r, SceneObject? parent = null)
    {
        var o = new SceneObject(name, ui: true) { Parent = parent };
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new(r.X, r.Y);
        rt.SizeDelta = new(r.Width, r.Height);
        o.AddComponent<Panel>();
        return o;
    }

    [Fact]
    public void A_click_reaches_the_topmost_button_and_only_on_release_over_it()
    {
        var back = Element("back", new RectF(0, 0, 200, 200));
        var front = Element("front", new RectF(50, 50, 50, 50));
        int backClicks = 0, frontClicks = 0;
        back.AddComponent<Button>().OnClick.AddListener(() => backClicks++);
        front.AddComponent<Button>().OnClick.AddListener(() => frontClicks++);

        // The point (60, 60) lies in both squares, and only front, created later, may count it.
        // The point (10, 10) lies in back alone. The third press begins on front but ends at (150,
        // 150), which is over back, and must count for neither, so both totals stay at 1.
        Runtime.Pointer.Click(new(60, 60));
        Runtime.Pointer.Click(new(10, 10));
        Runtime.Pointer.Down(new(60, 60));
        Runtime.Pointer.Up(new(150, 150)); // released elsewhere: no click
        Runtime.Tick(0.01f);
        Assert.Equal((1, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void Dragging_sends_begin_drag_end_to_the_nearest_handler_and_moves_sliders()
    {
        var track = Element("track", new RectF(0, 0, 100, 20));
        var slider = track.AddComponent<Slider>();
        var drags = track.AddComponent<DragLog>();
        var knob = Element("knob", new RectF(0, 0, 10, 20), track);
        float changed = -1;
        slider.OnValueChanged.AddListener(v => changed = v);

        Runtime.Pointer.Down(new(5, 10));      // on the knob, a child without handlers
        Runtime.Pointer.Move(new(7, 10));      // under the drag threshold
        // This point is 35 pixels from the press, so the drag begins here and its first position
        // is 40; the two-pixel move before it leaves no event.
        Runtime.Pointer.Move(new(40, 10));
        Runtime.Pointer.Up(new(75, 10));
        Runtime.Tick(0.01f);

        // The release also moves the drag: 75 on a track 100 wide gives 0.75, and "drag 75" comes
        // before "end".
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, changed, 3);
        // No "up" or "pointer-drag" appears, because those moments go to the pressed object, here
        // the knob. The drag interfaces are instead looked up through the parents until the track
        // is found.
        Assert.Equal(["begin", "drag 40", "drag 75", "end"], drags.Events);
        Assert.NotNull(knob);
    }

    [Fact]
    public void Pointer_up_and_drag_moments_go_to_the_pressed_object()
    {
        var target = Element("t", new RectF(0, 0, 50, 50));
        var log = target.AddComponent<DragLog>();
        Runtime.Tick(0.01f);
        Runtime.Pointer.Down(new(10, 10));
        Runtime.Pointer.Move(new(11, 10));
        Runtime.Pointer.Up(new(300, 300));
        Runtime.Tick(0.01f);
        // The one-pixel move starts no drag, so the release at 300 has to begin, move and end it
        // in one go. The log's object still hears "up" although the release lies far outside its
        // 50-pixel square, and it hears it before "end".
        Assert.Equal(["pointer-drag", "pointer-drag", "begin", "drag 300", "up", "end"], log.Events);
    }

    [Fact]
    public void Aspect_ratio_fitter_fits_inside_its_parent()
    {
        var parent = Element("p", new RectF(0, 0, 400, 400));
        var child = new SceneObject("c", ui: true) { Parent = parent };
        var fitter = child.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 2;
        // Fitting a ratio of 2 into 400 by 400 is bound by the width: 400 wide, 400 / 2 = 200
        // high. Enveloping is bound by the height instead: 400 high, 400 * 2 = 800 wide, so the
        // child overflows its parent.
        fitter.Apply();
        Assert.Equal(new Vector2(400, 200), child.RectTransform!.SizeDelta);
        fitter.Mode = AspectMode.EnvelopeParent;
        fitter.Apply();
        Assert.Equal(new Vector2(800, 400), child.RectTransform!.SizeDelta);
    }

    [Fact]
    public void A_widget_on_an_object_without_a_rectangle_warns_once_and_ui_elements_and_sprites_do_not()
    {
        var plain = new SceneObject("Title");
        plain.AddComponent<Text>();
        plain.AddComponent<Panel>();
        new SceneObject("Bar").AddComponent<Slider>();
        new SceneObject("Label", ui: true).AddComponent<Text>();
        new SceneObject("Gem").AddComponent<SpriteRenderer>();
        new SceneObject("Clickable").AddComponent<Button>();

        var warnings = Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => (e.Context, e.Text.Split(':')[0])).ToArray();
        // Title carries both a Text and a Panel but appears once, under the widget added first.
        // Comparing the whole array also proves that Label, Gem and Clickable stay silent.
        Assert.Equal([("Title", "Text is not drawn"), ("Bar", "Slider is not drawn")], warnings);
        Assert.Contains("no rectangle transform", Logs.Entries[0].Text);
    }
}
