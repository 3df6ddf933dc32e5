/*
 * Drives the UI through a HeadlessHost with simulated keys, pad, pointer and typed text, and
 * checks which control holds the focus and what gets pressed. Canvas and Add build controls in
 * code; Popup and Grid build two shared scenes on top of them and step once, so that focus and
 * layout are settled before a test acts. The host has to exist before the first GameObject.
 * Listeners note clicks in lists or counters, which are compared after the input, while FixedProbe
 * reads a key from inside the physics step.
 */
using System.Numerics;

namespace Quellmoor.Engine.Tests.UI;

/// <summary>The keys and the pad move a focus through the controls of the panel on top and press, edit and scroll to them.</summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// The sort order decides which canvas lies on top: Popup gives its second canvas 10 against
    /// the default 0, so that its controls come before the screen's.
    /// </summary>
    private static GameObject Canvas(string name = "Canvas", int order = 0)
    {
        var o = new GameObject(name);
        o.AddComponent<UICanvas>().SortOrder = order;
        return o;
    }

    /// <summary>
    /// The position is that of the widget's centre, relative to the parent. A button at -100, 0
    /// under a panel at 640, 360 thus has its centre at 540, 360.
    /// </summary>
    private static T Add<T>(GameObject parent, string name, float x, float y, float w, float h) where T : Widget, new()
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var widget = o.AddComponent<T>();
        widget.Size = new Vector2(w, h);
        return widget;
    }

    /// <summary>A screen with a button, and over it a modal popup: two buttons in a row and one below them.</summary>
    private static (HeadlessHost Host, Button Under, Button Left, Button Right, Button Below, GameObject Popup) Popup()
    {
        var host = new HeadlessHost();
        var screen = Canvas();
        var under = Add<Button>(screen, "Under", 100, 100, 120, 50);
        var popups = Canvas("Popups", 10);
        // The panel covers the whole 1280 by 720 and acts as the modal: what lies on the canvas
        // beneath is out of reach of the keys while it is active.
        var shade = Add<Panel>(popups, "Shade", 640, 360, 1280, 720);
        // Right is created before Left, so the expected order left, right, below can only come
        // from the positions and not from the order of creation.
        var right = Add<Button>(shade.GameObject, "Right", 100, 0, 120, 50);
        var left = Add<Button>(shade.GameObject, "Left", -100, 0, 120, 50);
        var below = Add<Button>(shade.GameObject, "Below", 0, 100, 200, 50);
        host.Step();
        return (host, under, left, right, below, shade.GameObject);
    }

    [Fact]
    public void Tab_goes_through_the_popup_on_top_in_reading_order_and_wraps_both_ways()
    {
        var (host, under, left, right, below, popup) = Popup();
        var ui = host.World.Ui;
        // Under is missing from the order because the popup's panel lies over it. The focus is
        // already on the first control, but the ring stays hidden until a key asks for it.
        Assert.Equal([left, right, below], ui.FocusOrder);
        Assert.Same(left, ui.KeyFocus);
        Assert.False(ui.FocusRingShown);

        // The first key only shows the ring where the focus is.
        host.Tap(Key.Tab);
        Assert.True(ui.FocusRingShown);
        Assert.Same(left, ui.KeyFocus);

        var seen = new List<Widget?>();
        // Three stops and three taps: the last one wraps from Below to Left, which shows that the
        // order is closed.
        for (var i = 0; i < 3; i++)
        {
            host.Tap(Key.Tab);
            seen.Add(ui.KeyFocus);
        }
        Assert.Equal([right, below, left], seen);

        // With Shift held, Tab goes backwards: from Left, the first stop, round to Below, the
        // last.
        host.KeyDown(Key.Shift);
        host.Tap(Key.Tab);
        host.KeyUp(Key.Shift);
        Assert.Same(below, ui.KeyFocus);

        // Arrows: down to the next band, up wraps round to the bottom band, right goes on in order.
        host.Tap(Key.Up);
        // Below is centred between the two upper buttons, 100 to either side, so neither is nearer
        // and both are accepted.
        Assert.Contains(ui.KeyFocus, new Widget[] { left, right });
        host.Tap(Key.Up);
        Assert.Same(below, ui.KeyFocus);
        // Down from the bottom band wraps to the top one. Here the result is exact: Left, the
        // first in reading order.
        host.Tap(Key.Down);
        Assert.Same(left, ui.KeyFocus);
        host.Tap(Key.Right);
        Assert.Same(right, ui.KeyFocus);

        // Closing the popup hands the focus to the screen under it; the pointer hides the ring.
        popup.SetActive(false);
        // The focus is worked out again during a step, so one has to run after the popup is closed
        // and before the focus is read.
        host.Step();
        Assert.Same(under, ui.KeyFocus);
        host.Click(under);
        Assert.False(ui.FocusRingShown);
    }

    [Fact]
    public void Enter_Space_and_the_pads_A_press_the_focused_button_once_and_the_press_reaches_nothing_else()
    {
        var (host, _, left, right, _, _) = Popup();
        var clicks = new List<string>();
        left.AddListener(() => clicks.Add("left"));
        right.AddListener(() => clicks.Add("right"));

        // Enter presses Left although the ring is not showing yet; only a key that moves the focus
        // is spent on showing it. The press counts as that first key, since the Right key below
        // moves the focus at once.
        host.Tap(Key.Enter);
        host.Step();
        Assert.Equal(["left"], clicks);
        // The UI has used up the key, so game code that asks for it in this frame must not see it.
        Assert.False(host.World.Input.WentDown(Key.Enter));

        host.Tap(Key.Right);
        host.Tap(Key.Space);
        host.Step();
        host.TapPad(PadButton.A);
        host.Step();
        Assert.Equal(["left", "right", "right"], clicks);

        // A disabled button is not a stop.
        right.Interactable = false;
        // Right holds the focus when it is disabled. The test only demands that Tab does not end
        // on it, not which control comes next.
        host.Tap(Key.Tab);
        Assert.NotSame(right, host.World.Ui.KeyFocus);
    }

    [Fact]
    public void The_pad_moves_the_focus_with_the_dpad_and_the_stick_and_B_presses_the_cancel_control()
    {
        var (host, _, left, right, below, popup) = Popup();
        var ui = host.World.Ui;
        below.IsCancel = true;
        below.AddListener(() => popup.SetActive(false));
        host.TapPad(PadButton.Down); // shows the ring
        host.TapPad(PadButton.Right);
        Assert.Same(right, ui.KeyFocus);
        // A positive y on the stick means down, as on the screen. It moves the focus from Right to
        // Below, and the stick then goes back to the centre so that one push is one move.
        host.Stick(new Vector2(0, 0.9f));
        host.Step();
        host.Stick(Vector2.Zero);
        host.Step();
        Assert.Same(below, ui.KeyFocus);
        Assert.Equal(InputDevice.Pad, host.World.Input.LastDevice);

        Assert.Same(popup.GetComponent<Panel>(), ui.TopModal);
        // PressCancel presses the control marked IsCancel, whose listener closes the popup, and
        // returns true because it found one. Once no modal is left it returns false.
        Assert.True(ui.PressCancel());
        Assert.False(popup.ActiveSelf);
        host.Step();
        Assert.Null(ui.TopModal);
        Assert.False(ui.PressCancel());
        _ = left;
    }

    [Fact]
    public void A_HUD_that_is_not_navigable_leaves_the_arrows_and_Space_to_the_game()
    {
        var host = new HeadlessHost();
        var hud = Canvas();
        // With its only canvas not navigable the UI has no stop at all: KeyFocus stays null and
        // the key goes through to the game.
        hud.GetComponent<UICanvas>()!.Navigable = false;
        var fire = Add<Button>(hud, "Fire", 600, 600, 100, 100);
        var pressed = 0;
        fire.AddListener(() => pressed++);
        host.Step();
        // The key is held down for one step and not tapped, because WentDown has to be read in the
        // very frame of the press.
        host.KeyDown(Key.Space);
        host.Step();
        Assert.True(host.World.Input.WentDown(Key.Space));
        Assert.Null(host.World.Ui.KeyFocus);
        Assert.Equal(0, pressed);
    }

    [Fact]
    public void A_text_field_edits_at_its_caret_pastes_and_submits_to_the_button_after_it()
    {
        // The clipboard is replaced by one in memory, which the test fills itself before it
        // pastes.
        var host = new HeadlessHost(new WorldOptions { Platform = new PlatformServices { Clipboard = new MemoryClipboard() } });
        var canvas = Canvas();
        var shade = Add<Panel>(canvas, "Shade", 640, 360, 1280, 720);
        var field = Add<InputField>(shade.GameObject, "Name", 0, 0, 400, 60);
        field.CharacterLimit = 8;
        var ok = Add<Button>(shade.GameObject, "Ok", 0, 100, 200, 60);
        var submitted = new List<string>();
        ok.AddListener(() => submitted.Add(field.Text));
        host.Step();
        // The popup's first control is the field: it takes typing at once.
        Assert.True(field.IsFocused);

        host.Type("robin");
        host.Step();
        // Traced from "robin": Home and Delete leave "obin", the x makes "xobin", End and Left put
        // the caret before the n, Backspace takes the i, and the space gives "xob n".
        host.Tap(Key.Home);
        host.Tap(Key.Delete);
        host.Type("x");
        host.Step();
        host.Tap(Key.End);
        host.Tap(Key.Left);
        host.Tap(Key.Backspace);
        host.Type(" ");
        host.Step();
        Assert.Equal("xob n", field.Text);

        host.World.Platform.Clipboard.SetText("HOOD\nand more");
        host.Tap(Key.Home);
        host.KeyDown(Key.Control);
        host.Tap(Key.V);
        host.KeyUp(Key.Control);
        host.Step();
        // What fits of the pasted text, without its line break, within the limit of 8.
        Assert.Equal("HOOxob n", field.Text);
        // Home had put the caret at 0. The field held 5 of its 8 characters, so 3 went in, and the
        // caret stands right after them.
        Assert.Equal(3, field.Caret);
        Assert.Same(field, host.World.Ui.KeyFocus);

        // Enter in a field presses the button after it. The listener reads the text at that
        // moment, so the list shows what a real submit would get.
        host.Tap(Key.Enter);
        host.Step();
        Assert.Equal(["HOOxob n"], submitted);

        // The focus leaves the field by Tab or an arrow down, and typing goes nowhere then.
        host.Tap(Key.Down);
        Assert.Same(ok, host.World.Ui.KeyFocus);
        Assert.False(field.IsFocused);
        host.Type("zz");
        host.Step();
        Assert.Equal("HOOxob n", field.Text);
    }

    /// <summary>A grid of 10 columns and 30 rows of cells 50 high in a view 300 high.</summary>
    private static (HeadlessHost Host, ScrollView View, Button[] Cells, Button Above) Grid()
    {
        var host = new HeadlessHost();
        var canvas = Canvas();
        var above = Add<Button>(canvas, "Above", 640, 100, 200, 50);
        var view = Add<ScrollView>(canvas, "Grid", 640, 400, 600, 300);
        var content = new GameObject("Content");
        content.Transform.SetParent(view.Transform);
        var grid = content.AddComponent<GridLayout>();
        grid.Columns = 10;
        grid.Cell = new Vector2(50, 50);
        grid.Spacing = new Vector2(5, 5);
        grid.Padding = 5;
        // 300 cells in 10 columns make 30 rows. With 29 gaps of 5 they are 1645 high before the
        // padding, far more than the view's 300, so the grid has to scroll.
        var cells = new Button[300];
        // The cells are created at 0, 0 and placed by the GridLayout in order of creation. A
        // cell's index is therefore its row times 10 plus its column, which the test relies on.
        for (var i = 0; i < cells.Length; i++) cells[i] = Add<Button>(content, "Cell" + i, 0, 0, 50, 50);
        host.Step();
        return (host, view, cells, above);
    }

    /// <summary>
    /// True only if the widget's full height lies in the view, edges included. The horizontal
    /// direction is not looked at, as the grid scrolls only up and down.
    /// </summary>
    private static bool InView(ScrollView view, Widget w)
    {
        var (_, vy, _, vh) = view.Rect;
        var (_, y, _, h) = w.Rect;
        return y >= vy && y + h <= vy + vh;
    }

    [Fact]
    public void In_a_scrolling_grid_the_arrows_move_by_row_and_column_the_page_keys_and_ends_jump_and_the_focus_stays_in_view()
    {
        var (host, view, cells, above) = Grid();
        var ui = host.World.Ui;
        Assert.Same(above, ui.KeyFocus);
        host.Tap(Key.Down); // shows the ring
        host.Tap(Key.Down);
        Assert.Same(cells[4], ui.KeyFocus); // the cell under the button's centre
        host.Tap(Key.Right);
        host.Tap(Key.Down);
        host.Tap(Key.Down);
        // Right goes from cell 4 to 5, and each Down adds a row of 10: 5, 15, 25.
        Assert.Same(cells[25], ui.KeyFocus);

        for (var i = 0; i < 6; i++) host.Tap(Key.Down);
        host.Step();
        Assert.Same(cells[85], ui.KeyFocus);
        // Six more rows lead to cell 85, in the ninth row. That row ends about 495 below the top
        // of the content, so it cannot be seen in a view of 300 unless the view has scrolled.
        Assert.True(view.Offset > 0);
        Assert.True(InView(view, cells[85]));

        host.Tap(Key.PageDown);
        host.Step();
        var paged = Array.IndexOf(cells, (Button)ui.KeyFocus!);
        // A page keeps the column and moves by about a view's height. 300 divided by rows 55 apart
        // is a little over 5, and the range allows 3 to 6 rows from cell 85.
        Assert.Equal(5, paged % 10);
        Assert.InRange(paged, 115, 145);
        Assert.True(InView(view, cells[paged]));

        host.Tap(Key.End);
        host.Step();
        Assert.Same(cells[^1], ui.KeyFocus);
        Assert.Equal(view.MaxOffset, view.Offset, 0.01f);
        Assert.True(InView(view, cells[^1]));

        host.Tap(Key.Home);
        host.Step();
        Assert.Same(cells[0], ui.KeyFocus);
        Assert.Equal(0, view.Offset, 0.01f);

        // Left from the first cell goes back round in reading order: to the button above.
        host.Tap(Key.Left);
        Assert.Same(above, ui.KeyFocus);
    }

    [Fact]
    public void A_slider_in_focus_moves_with_left_and_right()
    {
        var host = new HeadlessHost();
        var canvas = Canvas();
        var slider = Add<Slider>(canvas, "Volume", 640, 360, 300, 40);
        // Sets the start value without raising the slider's change event.
        slider.SetValueWithoutNotify(0.5f);
        host.Step();
        // The first Tab only shows the ring on the slider. From then on Right adds 0.1 and Left
        // takes 0.1 away: 0.5, 0.6, 0.5, 0.4.
        host.Tap(Key.Tab);
        host.Tap(Key.Right);
        Assert.Equal(0.6f, slider.Value, 0.001f);
        host.Tap(Key.Left);
        host.Tap(Key.Left);
        Assert.Equal(0.4f, slider.Value, 0.001f);
    }

    [Fact]
    public void A_popup_starts_on_its_default_control_and_ignores_presses_for_its_press_delay()
    {
        var (host, _, left, right, _, popup) = Popup();
        var clicks = new List<string>();
        right.AddListener(() => clicks.Add("right"));
        left.AddListener(() => clicks.Add("left"));
        // Popup returns with the panel already open. It is closed and opened again because the
        // default control and the press delay count from the moment it comes up.
        popup.SetActive(false);
        host.Step();
        right.IsDefault = true;
        popup.GetComponent<Panel>()!.PressDelay = 0.5f;
        popup.SetActive(true);
        host.Step();
        Assert.Same(right, host.World.Ui.KeyFocus);

        // Pressed on for the first part of a second: nothing; after it the press counts once.
        for (var i = 0; i < 4; i++)
        {
            host.Tap(Key.Space);
            host.TapPad(PadButton.A);
            host.Tap(Key.Enter);
            host.Step(4);
        }
        Assert.Empty(clicks);
        // The presses made during the delay are dropped and not saved up: once it is over, only
        // the new Enter reaches the list.
        host.StepSeconds(0.3f);
        host.Tap(Key.Enter);
        Assert.Equal(["right"], clicks);
    }

    [Fact]
    public void A_panel_that_ignores_the_play_keys_is_never_pressed_by_Space_and_by_the_pads_A_only_after_the_pad_was_let_go()
    {
        var (host, _, _, right, _, popup) = Popup();
        var clicks = 0;
        right.AddListener(() => clicks++);
        right.IsDefault = true;
        popup.SetActive(false);
        host.Step();
        var panel = popup.GetComponent<Panel>()!;
        // Two separate rules are set here. The delay runs out with time; the ban on play keys does
        // not, so Space still presses nothing afterwards, and the pad's A has to wait until all
        // the pad's buttons are up.
        panel.PressDelay = 1;
        panel.IgnoresPlayKeys = true;
        // Fire held on the pad as the panel comes up.
        host.PadDown(PadButton.A);
        host.PadDown(PadButton.RightTrigger);
        popup.SetActive(true);
        host.Step();

        // Space hammered well past the hold, and the trigger pulled again, press nothing.
        for (var i = 0; i < 20; i++)
        {
            host.Tap(Key.Space);
            host.PadUp(PadButton.RightTrigger);
            host.Step();
            host.PadDown(PadButton.RightTrigger);
            host.Step(6);
        }
        Assert.Equal(0, clicks);
        // A pressed again while the trigger is still held: the pad was never let go.
        host.PadUp(PadButton.A);
        host.Step();
        host.TapPad(PadButton.A);
        host.Step();
        Assert.Equal(0, clicks);
        // Every pad button let go: the next A presses, and so does Enter.
        host.PadUp(PadButton.RightTrigger);
        host.Step();
        host.TapPad(PadButton.A);
        Assert.Equal(1, clicks);
        host.Tap(Key.Enter);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Enter_on_a_panel_that_ignores_the_play_keys_waits_for_its_press_delay_and_the_pointer_does_not()
    {
        var (host, _, left, right, _, popup) = Popup();
        var clicks = new List<string>();
        right.AddListener(() => clicks.Add("right"));
        left.AddListener(() => clicks.Add("left"));
        right.IsDefault = true;
        popup.SetActive(false);
        host.Step();
        var panel = popup.GetComponent<Panel>()!;
        panel.PressDelay = 1;
        panel.IgnoresPlayKeys = true;
        popup.SetActive(true);
        host.Step();
        // 0.9 s is still within the delay of 1 s, so Enter does nothing, while a click goes
        // through at once. The 0.2 s after it lead past the delay.
        host.StepSeconds(0.9f);
        host.Tap(Key.Enter);
        Assert.Empty(clicks);
        host.Click(left);
        Assert.Equal(["left"], clicks);
        host.StepSeconds(0.2f);
        // Sets the focus explicitly, so that the result does not hang on where the click on Left
        // put it.
        host.World.Ui.SetKeyFocus(right);
        host.Tap(Key.Enter);
        Assert.Equal(["left", "right"], clicks);
    }

    [Fact]
    public void A_focused_control_disabled_after_use_hands_the_focus_to_its_nearest_neighbour()
    {
        var host = new HeadlessHost();
        var screen = Canvas();
        Add<Button>(screen, "TopLeft", 100, 60, 120, 50);
        // Beside is 100 away from Used and Far is 900 away. TopLeft comes first in reading order,
        // so a focus that merely fell back to the first control would be caught.
        var used = Add<Button>(screen, "Used", 200, 600, 60, 50);
        var beside = Add<Button>(screen, "Beside", 300, 600, 120, 50);
        Add<Button>(screen, "Far", 1100, 600, 120, 50);
        // The button disables itself from within its own click, while it still holds the focus.
        used.AddListener(() => used.Interactable = false);
        host.Step();
        host.World.Ui.SetKeyFocus(used);
        host.Tap(Key.Enter);
        host.Step();
        Assert.Same(beside, host.World.Ui.KeyFocus);
    }

    [Fact]
    public void A_button_that_takes_no_key_press_is_pressed_by_the_pointer_and_cancelled_by_Escape_only()
    {
        var (host, _, left, _, _, _) = Popup();
        var clicks = 0;
        left.AddListener(() => clicks++);
        left.TakesKeyPress = false;
        left.IsCancel = true;
        host.Tap(Key.Enter);
        host.Tap(Key.Space);
        host.TapPad(PadButton.A);
        // None of the three presses counts although Left has the focus. The cancel press and the
        // pointer then add one each, which makes the 2 at the end.
        Assert.Equal(0, clicks);
        Assert.True(host.World.Ui.PressCancel());
        host.Click(left);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_made_while_the_game_is_paused_does_not_reach_the_first_physics_step_after()
    {
        var host = new HeadlessHost();
        var seen = new List<bool>();
        var probe = new GameObject("Probe").AddComponent<FixedProbe>();
        probe.Seen = seen;
        host.Step();
        // The key goes down and up while time stands still. It must not be kept for the physics
        // step that runs once time moves again.
        host.World.Time.TimeScale = 0;
        host.Tap(Key.Space);
        host.Step();
        host.World.Time.TimeScale = 1;
        host.Step(3);
        Assert.DoesNotContain(true, seen);
    }

    /// <summary>
    /// Notes for each physics step whether the key counts as newly pressed there. Seen starts out
    /// null and has to be set before the host's first step.
    /// </summary>
    private sealed class FixedProbe : Behaviour
    {
        public List<bool> Seen = null!;

        protected internal override void FixedUpdate() => Seen.Add(Input.GetKeyDown(Key.Space));
    }
}
