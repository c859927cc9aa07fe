/*
 * Drives the interface with a scripted pointer and compares the ordered log of handler calls with
 * the expected one. A test scripts the pointer first and then runs a scene frame, which delivers
 * the events to the Recorder components. Setup supplies the common case of one button with a
 * recorder; the ancestor test builds its own tree in which two recorders share a list. The last
 * test leaves the pointer out and asks the UiSystem directly which object lies under a point.
 */
using System.Numerics;
using Stackway.Engine.Backends.Headless;
using Stackway.Engine.Core;
using Stackway.Engine.Ui;

namespace Stackway.Engine.Tests.Ui;

public class PointerEventTests
{
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        /// <summary>
        /// Replaced by the test's own list, so that recorders on several objects can write to one
        /// log and the order between them is visible.
        /// </summary>
        public List<string> Log { get; set; } = [];

        public void OnPointerDown(PointerEvent e) => Log.Add($"{GameObject.Name} down");

        /// <summary>
        /// The release goes to the object that was pressed, wherever the pointer is by then. A null
        /// target, or one outside this object's subtree, adds " outside"; a release on the object
        /// itself relies on IsChildOf accepting the transform as its own child.
        /// </summary>
        public void OnPointerUp(PointerEvent e) => Log.Add($"{GameObject.Name} up{(e.Target is not null && e.Target.Transform.IsChildOf(Transform) ? "" : " outside")}");

        public void OnPointerEnter(PointerEvent e) => Log.Add($"{GameObject.Name} enter");

        public void OnPointerExit(PointerEvent e) => Log.Add($"{GameObject.Name} exit");

        public void OnPointerClick(PointerEvent e) => Log.Add($"{GameObject.Name} click");
    }

    // The button is a 200 × 200 square at the centre of the 1080 × 1920 screen: x 440..640, y 860..1060.
    private static (UiFixture, ScriptedPointer, List<string>) Setup()
    {
        var f = new UiFixture();
        var log = new List<string>();
        f.Button("Button", Vector2.Zero, 200f).GameObject.AddComponent<Recorder>().Log = log;
        return (f, new ScriptedPointer(f.Scene), log);
    }

    [Fact]
    public void Press_leave_come_back_release()
    {
        var (f, p, log) = Setup();
        p.Press(540, 960);
        f.Scene.Frame(0.016f);
        // x = 900 is right of the button's edge at 640, while the pointer stays down. Coming back
        // to (560, 980) before the release is what keeps the click.
        p.MoveTo(900, 960);
        f.Scene.Frame(0.016f);
        p.MoveTo(560, 980);
        f.Scene.Frame(0.016f);
        p.Release();
        f.Scene.Frame(0.016f);

        Assert.Equal(["Button enter", "Button down", "Button exit", "Button enter", "Button up", "Button click"], log);
    }

    [Fact]
    public void Release_outside_goes_to_the_pressed_button_without_click()
    {
        var (f, p, log) = Setup();
        p.Press(540, 960);
        f.Scene.Frame(0.016f);
        // The move and the release fall into one frame, and the exit must still be logged before
        // the up.
        p.MoveTo(100, 100).Release();
        f.Scene.Frame(0.016f);

        Assert.Equal(["Button enter", "Button down", "Button exit", "Button up outside"], log);
    }

    [Fact]
    public void Press_elsewhere_released_over_the_button_neither_presses_nor_clicks()
    {
        var (f, p, log) = Setup();
        p.Press(100, 100);
        f.Scene.Frame(0.016f);
        // The press at (100, 100) hit no handler, so the button is entered but gets neither an up
        // nor a click from this release.
        p.MoveTo(540, 960).Release();
        f.Scene.Frame(0.016f);

        Assert.Equal(["Button enter"], log);
    }

    [Fact]
    public void Sub_frame_click_delivers_down_and_up_in_consecutive_frames()
    {
        var (f, p, log) = Setup();
        // Press and release are both scripted before the first frame. That frame delivers only the
        // down; the up and the click wait for the second.
        p.Click(540, 960);
        f.Scene.Frame(0.016f);
        Assert.Equal(["Button enter", "Button down"], log);
        f.Scene.Frame(0.016f);
        Assert.Equal(["Button enter", "Button down", "Button up", "Button click"], log);
    }

    [Fact]
    public void Handler_on_ancestor_gets_events_of_child_targets_nearest_first()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var panel = f.Button("Panel", Vector2.Zero, 600f);
        panel.GameObject.AddComponent<Recorder>().Log = log;
        // The panel spans x 240..840. The icon's centre is at x = 540 − 200 = 340 and the badge's
        // at 740, so both lie within it.
        var icon = f.Button("Icon", new Vector2(-200f, 0f), 100f, panel.Transform);
        var badge = f.Button("Badge", new Vector2(200f, 0f), 100f, panel.Transform);
        badge.GameObject.AddComponent<Recorder>().Log = log;
        var p = new ScriptedPointer(f.Scene);

        p.Press(340, 960); // over the icon, which has no handler: the panel takes the press
        f.Scene.Frame(0.016f);
        p.Release();
        f.Scene.Frame(0.016f);
        p.MoveTo(740, 960).Press(740, 960); // over the badge: its own handler is nearest
        f.Scene.Frame(0.016f);

        // There is no "Panel exit" on the way to the badge, because the badge is the panel's
        // child. The badge's press isn't passed on to the panel either.
        Assert.Equal(["Panel enter", "Panel down", "Panel up", "Panel click", "Badge enter", "Badge down"], log);
    }

    [Theory]
    [InlineData(540, 960, "Top")]          // the later sibling is on top
    [InlineData(540, 760, "Bottom")]       // only the earlier sibling is there
    [InlineData(540, 1300, "Surface")]     // an invisible full-screen surface still takes hits
    [InlineData(140, 1800, "Surface")]     // the label without a raycast target lets the press through
    [InlineData(865, 620, "Surface")]      // inside the rotated bar's bounds, outside the bar itself
    [InlineData(800, 500, "Rotated")]
    public void Raycast_finds_the_topmost_target(float x, float y, string expected)
    {
        var f = new UiFixture();
        var surface = f.Rect("Surface", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        surface.Visible = false;
        f.Button("Bottom", new Vector2(0f, 100f), 300f);
        f.Button("Top", Vector2.Zero, 150f);
        // Anchored and pivoted at the bottom-left corner, the label covers x 0..300 and y
        // 1620..1920 on screen, which includes the test point (140, 1800).
        var label = f.Rect("Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f));
        label.GameObject.AddComponent<Text>().Value = "hint";
        // A 400 × 40 bar centred at screen (800, 500), turned 45°: its bounding box is about 311 × 311.
        var rotated = f.Button("Rotated", new Vector2(260f, 460f), 1f);
        rotated.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400f, 40f);
        // The point (865, 620) is 65 px right of the centre and 120 px below it. That is inside
        // the bounding box but at least 55 / √2 ≈ 39 px off the bar's long axis, beyond its half
        // thickness of 20.
        rotated.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        // Centred on the same point (140, 1800) as the label case, so that case also proves that a
        // switched-off raycast target is passed over.
        var ignored = f.Button("Ignored", new Vector2(-400f, -840f), 150f);
        ignored.RaycastTarget = false;

        f.Scene.Frame(0.016f);

        Assert.Equal(expected, f.Ui.Raycast(new Vector2(x, y))?.Name);
    }
}
