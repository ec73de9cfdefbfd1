/*
 * Drives the UI with simulated mouse and touch input in a headless host and checks layout, pointer
 * routing and each control's events. A test builds its elements with UiBuild, queues input on
 * h.Sim, and calls h.Frame so that the engine processes it; state and counters are read after that
 * frame. ButtonRig and Click supply the common setup of one centred button and a press and
 * release. Most positions are worked out by hand from anchor, offset and size, so changing a
 * layout means recomputing the click points.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Tests.Input;
using Hordefall.Engine.Ui;

namespace Hordefall.Engine.Tests.Ui;

public class UiTests
{
    // Screen positions are pixels with the origin at the bottom left.

    static void Click(InputTestHost h, Vector2 down, Vector2? up = null)
    {
        // Press, move and release each get their own frame, so the UI sees them as separate steps.
        // Without an up position the pointer stays where it was pressed.
        h.Sim.MoveMouseTo(down);
        h.Sim.SetMouseButton(0, true);
        h.Frame();
        h.Sim.MoveMouseTo(up ?? down);
        h.Frame();
        h.Sim.SetMouseButton(0, false);
        h.Frame();
    }

    /// <summary>
    /// The second screen is twice the reference size in both directions, so its rectangles are the
    /// first row doubled. The badge hangs 10 in from the top right corner: its right edge is 1280 -
    /// 10 = 1270, its left edge 1270 - 100 = 1170, its bottom 720 - 10 - 50 = 660.
    /// </summary>
    public static TheoryData<int, int, Rect, Rect, Rect> Layouts => new()
    {
        // screen, top-right badge, bottom stretch bar inset 20, 50% child of the bar scaled 2x about its centre
        { 1280, 720, new Rect(1170, 660, 100, 50), new Rect(20, 20, 1240, 60), new Rect(330, 20, 620, 60) },
        { 2560, 1440, new Rect(2340, 1320, 200, 100), new Rect(40, 40, 2480, 120), new Rect(660, 40, 1240, 120) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_scale_place_elements_for_the_screen(int w, int hgt, Rect badge, Rect bar, Rect half)
    {
        using var h = new InputTestHost(o => { o.Width = w; o.Height = hgt; });
        var canvas = UiBuild.Canvas("HUD", referenceWidth: 1280, referenceHeight: 720);
        var b = UiBuild.Element("badge", canvas.Transform, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var barRt = UiBuild.Element("bar", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        barRt.AnchorMax = new Vector2(1, 0);
        barRt.Pivot = new Vector2(0.5f, 0);
        // With anchors at both bottom corners the width follows the parent: on 1280 the bar runs
        // from 20 to 1260, and from 20 to 80 in height.
        barRt.OffsetMin = new Vector2(20, 20);
        barRt.OffsetMax = new Vector2(-20, 80);
        var halfRt = UiBuild.Element("half", barRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 0));
        // A quarter of the bar's 1240 is 310 wide and half of its 60 is 30 tall, centred on (640,
        // 50). Scaling by 2 about that centre gives 620 x 60 with its corner at (330, 20).
        halfRt.AnchorMin = new Vector2(0.375f, 0.25f);
        halfRt.AnchorMax = new Vector2(0.625f, 0.75f);
        halfRt.Transform.LocalScale = new Vector3(2, 2, 1);
        h.Frame();
        Assert.Equal(badge, b.ScreenRect);
        Assert.Equal(bar, barRt.ScreenRect);
        Assert.Equal(half, halfRt.ScreenRect);
        // Size is in canvas units, so it stays 100 x 50 even on the screen where ScreenRect is 200
        // x 100.
        Assert.Equal(new Vector2(100, 50), b.Size);
    }

    [Fact]
    public void Match_blends_width_and_height_scales()
    {
        using var h = new InputTestHost(o => { o.Width = 2560; o.Height = 720; });
        var c = UiBuild.Canvas("c");
        // Width alone would scale by 2560 / 1280 = 2 and height by 720 / 720 = 1. The default
        // match blends them geometrically to the square root of 2, where a plain average would
        // give 1.5.
        Assert.Equal(MathF.Sqrt(2f), c.Scale, 4);
        c.MatchWidthOrHeight = 0;
        Assert.Equal(2f, c.Scale, 4);
        // In this mode the screen size no longer counts; ScaleFactor is the scale.
        c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        c.ScaleFactor = 1.5f;
        Assert.Equal(1.5f, c.Scale);
    }

    sealed class Rig
    {
        public Canvas Canvas = null!;
        public Button Button = null!;
        public int Clicks;
    }

    static Rig ButtonRig()
    {
        // The rig exists before its button because the button needs the canvas as parent and the
        // click handler captures the rig to count in.
        var r = new Rig { Canvas = UiBuild.Canvas("menu") };
        // 200 x 60 at the screen centre (640, 360) of the 1280 x 720 headless screen.
        r.Button = UiBuild.Button("Play", r.Canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), "Play", () => r.Clicks++);
        return r;
    }

    [Fact]
    public void A_button_is_clicked_by_a_press_and_release_over_it()
    {
        using var h = new InputTestHost();
        var r = ButtonRig();
        h.Sim.MoveMouseTo(640, 360);
        h.Frame();
        Assert.True(r.Button.IsHovered);
        Assert.True(UiEvents.IsPointerOverUi);

        h.Sim.SetMouseButton(0, true);
        h.Frame();
        Assert.True(r.Button.IsPressed);
        // The press alone does not click; the count rises on release, and holding for more frames
        // adds nothing.
        Assert.Equal(0, r.Clicks);
        h.Frame(5);
        h.Sim.SetMouseButton(0, false);
        h.Frame();
        Assert.Equal(1, r.Clicks);
        Assert.False(r.Button.IsPressed);
        h.Frame(3);
        Assert.Equal(1, r.Clicks);

        h.Sim.MoveMouseTo(100, 100);
        h.Frame();
        Assert.False(r.Button.IsHovered);
        Assert.False(UiEvents.IsPointerOverUi);
    }

    [Fact]
    public void A_button_does_not_click_when_disabled_released_elsewhere_or_pressed_elsewhere()
    {
        using var h = new InputTestHost();
        var r = ButtonRig();
        Click(h, new Vector2(640, 360), up: new Vector2(100, 100));   // released outside
        Click(h, new Vector2(100, 100), up: new Vector2(640, 360));   // pressed outside
        // The pointer is now right and only the flag stands in the way. It is restored below so
        // that the canvas group is the sole cause of the next refusal.
        r.Button.Interactable = false;
        Click(h, new Vector2(640, 360));
        Assert.Equal(0, r.Clicks);
        r.Button.Interactable = true;
        // The group sits on the canvas, so it disables the button from above although the button's
        // own flag is true.
        r.Canvas.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        Click(h, new Vector2(640, 360));
        Assert.Equal(0, r.Clicks);
        h.Frame(6);   // the tint fades over 0.1 s
        Assert.Equal(r.Button.DisabledColor, r.Button.CurrentTint);
    }

    [Fact]
    public void The_topmost_element_takes_the_click_by_sort_order_then_hierarchy()
    {
        using var h = new InputTestHost();
        var under = ButtonRig();
        var top = new Rig { Canvas = UiBuild.Canvas("popup", sortOrder: 5) };
        // This button's 100 x 40 lies wholly inside the other's 200 x 60, so the click at the
        // centre hits both and the sort order decides.
        top.Button = UiBuild.Button("Ok", top.Canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40), "Ok", () => top.Clicks++);
        Click(h, new Vector2(640, 360));
        Assert.Equal((0, 1), (under.Clicks, top.Clicks));

        // A later sibling covers an earlier one in the same canvas; a plain image blocks too.
        UiBuild.Image("cover", under.Canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(-80, 0), new Vector2(40, 60), Color.Black);
        top.Canvas.Enabled = false;
        // The cover spans x 540 to 580 over the button's left end, which runs from 540 to 740. The
        // click at 560 is swallowed by the image and the one at 700 reaches the button, hence a
        // count of 1.
        Click(h, new Vector2(560, 360));
        Click(h, new Vector2(700, 360));
        Assert.Equal(1, under.Clicks);
    }

    [Fact]
    public void With_the_cursor_locked_clicks_belong_to_the_game()
    {
        using var h = new InputTestHost();
        var r = ButtonRig();
        // Hover is established first, so the test also shows that locking clears it.
        h.Sim.MoveMouseTo(640, 360);
        h.Frame();
        Hordefall.Engine.Input.Input.CursorLocked = true;
        Click(h, new Vector2(640, 360));
        Assert.Equal(0, r.Clicks);
        Assert.False(UiEvents.IsPointerOverUi);
        Assert.False(r.Button.IsHovered);
        Hordefall.Engine.Input.Input.CursorLocked = false;
        // The same click at the same place now counts, so the lock was what stopped it.
        Click(h, new Vector2(640, 360));
        Assert.Equal(1, r.Clicks);
    }

    [Fact]
    public void A_finger_clicks_a_button_once()
    {
        using var h = new InputTestHost();
        var r = ButtonRig();
        // The point is off centre but within the button's 540 to 740 by 330 to 390. A count of 2
        // would mean that one tap was handled twice.
        h.Sim.TouchDown(7, new Vector2(600, 350));
        h.Frame(2);
        h.Sim.TouchUp(7);
        h.Frame(2);
        Assert.Equal(1, r.Clicks);
    }

    [Fact]
    public void Each_finger_presses_its_own_button()
    {
        using var h = new InputTestHost(o => o.Touch = true);
        var r = ButtonRig();
        int fires = 0, fireUps = 0;
        // Anchored to the bottom right corner, the button covers x 1140 to 1260 and y 20 to 140,
        // so the second finger lands on its centre.
        var fire = UiBuild.Button("Fire", r.Canvas.Transform, new Vector2(1, 0), new Vector2(-20, 20), new Vector2(120, 120), "Fire");
        fire.OnPointerDown.AddListener(() => fires++);
        fire.OnPointerUp.AddListener(() => fireUps++);

        h.Sim.TouchDown(1, new Vector2(100, 100));   // a finger on the move stick, off the UI
        h.Frame();
        h.Sim.TouchDown(2, new Vector2(1200, 80));   // a second finger holds fire
        h.Frame();
        h.Sim.TouchDown(3, new Vector2(640, 360));   // a third taps the centre button
        h.Frame();
        h.Sim.TouchUp(3);
        h.Frame();
        Assert.Equal(1, r.Clicks);
        // Lifting the third finger must not release the button that the second one holds.
        Assert.True(fire.IsPressed);
        Assert.Equal((1, 0), (fires, fireUps));
        h.Sim.TouchUp(2);
        // The first finger went down off the UI, so lifting it adds no second pointer-up.
        h.Sim.TouchUp(1);
        h.Frame(2);
        Assert.False(fire.IsPressed);
        Assert.Equal((1, 1), (fires, fireUps));
    }

    [Fact]
    public void Slider_follows_a_drag_and_reports_changes()
    {
        using var h = new InputTestHost();
        var canvas = UiBuild.Canvas("settings");
        // 200 wide from x = 100 to 300, y 90..110.
        var s = UiBuild.Slider("sensX", canvas.Transform, Vector2.Zero, new Vector2(100, 90), new Vector2(200, 20), 0, 4, 2);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // The value follows the pointer's x along the 200 wide track over the range 0 to 4: 150
        // gives 0.25 x 4 = 1, 250 gives 3, and 500 lies past the end and is held at 4.
        h.Sim.MoveMouseTo(150, 100);
        h.Sim.SetMouseButton(0, true);
        h.Frame();
        Assert.True(s.IsDragging);
        h.Sim.MoveMouseTo(250, 300);   // leaving the slider vertically keeps the drag
        h.Frame();
        h.Sim.MoveMouseTo(500, 100);
        h.Frame();
        h.Sim.SetMouseButton(0, false);
        h.Frame();
        // Moving after the release must report nothing; a drag still alive would add another 1 to
        // the list.
        h.Sim.MoveMouseTo(150, 100);
        h.Frame();
        Assert.False(s.IsDragging);
        Assert.Equal(new[] { 1f, 3f, 4f }, seen);

        s.WholeNumbers = true;
        s.MaxValue = 10;
        // Whole numbers round 3.6 to 4, and -5 is held at the minimum of 0. The 7 set below is 7 /
        // 10 = 0.7 of the new range.
        s.Value = 3.6f;
        Assert.Equal(4f, s.Value);
        s.Value = -5;
        Assert.Equal(0f, s.Value);
        s.SetValueWithoutNotify(7);
        Assert.Equal(0.7f, s.NormalizedValue, 4);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var h = new InputTestHost();
        var canvas = UiBuild.Canvas("settings");
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = UiBuild.Toggle("full", canvas.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(40, 40), isOn: true, group);
        var b = UiBuild.Toggle("half", canvas.Transform, Vector2.Zero, new Vector2(200, 100), new Vector2(40, 40), group: group);
        var alone = UiBuild.Toggle("sound", canvas.Transform, Vector2.Zero, new Vector2(300, 100), new Vector2(40, 40));
        var changes = new List<string>();
        // Listeners are added after the toggles are built, so the list holds only changes caused
        // by the clicks.
        a.OnValueChanged.AddListener(on => changes.Add("a" + on));
        b.OnValueChanged.AddListener(on => changes.Add("b" + on));
        alone.OnValueChanged.AddListener(on => changes.Add("s" + on));

        Click(h, new Vector2(220, 120));   // a goes off, then b reports on
        Click(h, new Vector2(220, 120));   // b stays on: the group may not switch off
        // Outside a group a toggle may go off again, so the two clicks report true and then false.
        Click(h, new Vector2(320, 120));
        Click(h, new Vector2(320, 120));
        Assert.Equal(new[] { "aFalse", "bTrue", "sTrue", "sFalse" }, changes);
        Assert.Same(b, group.ActiveToggle);
    }

    [Fact]
    public void A_scroll_list_scrolls_by_wheel_and_drag_and_a_drag_never_clicks_a_row()
    {
        using var h = new InputTestHost();
        var canvas = UiBuild.Canvas("rooms");
        // Viewport 300 x 100 at (100, 100)..(400, 200); ten rows of 30.
        var list = UiBuild.ScrollList("list", canvas.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 100));
        list.AutoLayout = true;
        list.Spacing = 0;
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            // The rows share one counter, so a click on whichever row shows up in it.
            var row = UiBuild.Button("row" + i, list.Content.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0, 30), "Room " + i, () => clicks++);
            row.RectTransform.SizeDelta = new Vector2(0, 30);
        }
        h.Frame();
        // Ten rows of 30 make 300; less the viewport's 100, that leaves 200 to scroll.
        Assert.Equal(300f, list.ContentHeight);
        Assert.Equal(200f, list.MaxScroll);

        h.Sim.MoveMouseTo(200, 150);
        h.Sim.Scroll(-2);   // towards the user: further down the list
        h.Frame();
        // Two notches move 60, so one notch is worth 30.
        Assert.Equal(60f, list.ScrollPosition);

        // The press lands on a row and the drag runs past the viewport's top edge at 200. The 80
        // travelled adds to the 60 already scrolled, giving 140, which is below the limit of 200,
        // and the row takes no click.
        h.Sim.SetMouseButton(0, true);
        h.Frame();
        h.Sim.MoveMouseTo(200, 190);
        h.Frame();
        h.Sim.MoveMouseTo(200, 230);   // dragging up by 80 reveals rows further down
        h.Frame();
        h.Sim.SetMouseButton(0, false);
        h.Frame();
        Assert.Equal(140f, list.ScrollPosition);
        Assert.Equal(0, clicks);

        // A row scrolled out of the viewport is not clickable; one inside is.
        Click(h, new Vector2(200, 90));
        Assert.Equal(0, clicks);
        // At a scroll of 140 this point, 50 below the viewport's top, is 190 into the content and
        // so falls on "row6". The earlier click at y = 90 was below the viewport's bottom edge at
        // 100.
        Click(h, new Vector2(200, 150));
        Assert.Equal(1, clicks);
        list.ScrollPosition = 1000;
        Assert.Equal(200f, list.ScrollPosition);
    }

    /// <summary>
    /// Counts the passes in which Gui.Button reports a completed click. Enabled2 only feeds
    /// Gui.Enabled, so OnGUI still issues the button when it is false.
    /// </summary>
    sealed class ImmediateMenu : Component
    {
        public int Clicks;
        public bool Enabled2 = true;

        protected internal override void OnGUI()
        {
            Gui.Label(new Rect(Screen.Width / 2, 10, 100, 20), "FPS: 60.0");
            Gui.Enabled = Enabled2;
            if (Gui.Button(new Rect(10, 10, 100, 40), "Restart")) Clicks++;
        }
    }

    [Fact]
    public void An_immediate_button_answers_one_click_through_the_pointer()
    {
        using var h = new InputTestHost();
        var menu = new SceneObject("menu").AddComponent<ImmediateMenu>();
        // The immediate pass uses top-left coordinates: (50, 30) from the top is y = 690 from the bottom.
        Click(h, new Vector2(50, 690));
        Assert.Equal(1, menu.Clicks);
        // Controls of the immediate pass also count as UI under the pointer, which still rests on
        // the button after the click.
        Assert.True(UiEvents.IsPointerOverUi);
        // Neither a release outside the rectangle nor a click while disabled may count, so the
        // total stays at 1.
        Click(h, new Vector2(50, 690), up: new Vector2(500, 300));
        menu.Enabled2 = false;
        Click(h, new Vector2(50, 690));
        Assert.Equal(1, menu.Clicks);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        using var h = new InputTestHost();
        var r = ButtonRig();
        // Removes the rig's own counter, then adds the throwing handler ahead of a new one. The
        // count can reach 1 only if the event goes on past the exception.
        r.Button.OnClick.RemoveAllListeners();
        r.Button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        r.Button.OnClick.AddListener(() => r.Clicks++);
        Click(h, new Vector2(640, 360));
        Assert.Equal(1, r.Clicks);
        Assert.True(Log.Contains("boom"));
    }
}
