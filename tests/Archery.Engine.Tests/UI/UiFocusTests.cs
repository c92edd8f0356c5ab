/*
 * Sends key, pad and mouse input to a headless engine and checks which control holds the focus
 * afterwards. The tests of the first class start from a Screen, whose constructor builds the scene
 * and runs one frame, so that the focus has settled before the first assertion. They then compare
 * the name in Focused and the press log in Clicks, while a KeyWatcher stands in for game code that
 * reads the same keys. TapKey, TapPad and Click run their own frames; after KeyDown, Move,
 * PadLeftStick or SetActive a Step is needed before the focus reacts. The second class builds a
 * column of button, field and button to check how the focus and a field's caret share the
 * keyboard.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

/// <summary>The keys' and the pad's focus: reading order, moves, presses, panels that take it and give it back.</summary>
public class UiFocusTests
{
    /// <summary>
    /// A screen of two rows (A B C at the top, D E below, E a little lower than D but in its row) and a
    /// panel, hidden at first, that dims everything behind it and holds two buttons of its own.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// Assigned only when TestScene.Open returns, so it is still null while the scene is being
        /// built. Code passed as extra must reach the engine through Panel.Engine instead.
        /// </summary>
        public readonly HeadlessHost Host;
        public readonly Dictionary<string, UiButton> Buttons = new();
        /// <summary>
        /// Names in the order their buttons were pressed, so one list shows which control was
        /// pressed and how often.
        /// </summary>
        public readonly List<string> Clicks = new();
        public GameObject Panel = null!;

        /// <summary>
        /// The extra callback runs last in the scene's construction, when the buttons and the panel
        /// exist and the panel is already inactive. It can add controls to either canvas or alter
        /// the dim.
        /// </summary>
        public Screen(Action<Screen>? extra = null)
        {
            Host = TestScene.Open(e =>
            {
                var canvas = new GameObject(e, "canvas");
                canvas.AddComponent<UiCanvas>();
                UiRect.Of(canvas).Fill();
                // Created in the order D A C B E on purpose: a focus order taken from creation
                // instead of position would start at D and fail the reading-order test.
                Add(e, "D", canvas.Transform, new Vector2(-200, 100));
                Add(e, "A", canvas.Transform, new Vector2(-300, -100));
                Add(e, "C", canvas.Transform, new Vector2(300, -100));
                Add(e, "B", canvas.Transform, new Vector2(0, -100));
                // E sits 20 units lower than D. Each button is 60 high, so D covers y 430 to 490
                // and E 450 to 510, and the overlap keeps them in one row.
                Add(e, "E", canvas.Transform, new Vector2(200, 120));

                Panel = new GameObject(e, "panel");
                // The higher sort order puts the panel in front of the main canvas, whose sort
                // order is left as it is.
                Panel.AddComponent<UiCanvas>().sortOrder = 10;
                UiRect.Of(Panel).Fill();
                var dim = new GameObject(e, "dim", Panel.Transform);
                UiRect.Of(dim).Fill();
                // The image fills the panel and is left as a raycast target. That full cover is
                // what cuts off the controls behind it.
                dim.AddComponent<UiImage>().color = new Color(0, 0, 0, 150);
                Add(e, "Yes", Panel.Transform, new Vector2(-120, 0));
                Add(e, "No", Panel.Transform, new Vector2(120, 0));
                // Hidden before the first frame, so the opening focus goes to A and not to Yes.
                Panel.SetActive(false);
                extra?.Invoke(this);
            });
            // Runs a first frame, in which the screen hands out its opening focus.
            Host.Step();
        }

        public UiButton Add(GameEngine e, string name, Transform parent, Vector2 pos)
        {
            // Positions are offsets from the screen's middle with y growing downwards, so A at
            // (-300, -100) covers x 260 to 420 and y 230 to 290 on a 1280×720 screen.
            var (_, b, _) = UiTestKit.Button(e, name, parent, UiAnchor.Centre, pos, new Vector2(160, 60));
            b.onClick.Add(() => Clicks.Add(name));
            Buttons[name] = b;
            return b;
        }

        /// <summary>
        /// Gives "none" when nothing has the focus, so a test can compare that case as a plain
        /// string too.
        /// </summary>
        public string Focused => Host.Engine.Ui.Focus.Focused?.GameObject.Name ?? "none";
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Five Tabs for five buttons: the last one must wrap from E to A. Shift+Tab then wraps the
    /// other way, from A to E. The empty click log shows that moving the focus presses nothing.
    /// </summary>
    [Fact]
    public void A_screen_opens_with_the_focus_on_its_first_control_and_Tab_walks_the_rows_in_reading_order_round_the_end()
    {
        using var s = new Screen();
        Assert.Equal("A", s.Focused);
        Assert.True(s.Buttons["A"].HasFocus);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { s.Host.TapKey("tab"); seen.Add(s.Focused); }
        Assert.Equal(new[] { "B", "C", "D", "E", "A" }, seen);

        s.Host.KeyDown("left shift");
        s.Host.TapKey("tab");
        Assert.Equal("E", s.Focused);
        s.Host.KeyUp("left shift");
        Assert.Empty(s.Clicks);
    }

    /// <summary>
    /// Each case starts from a focus set by code and taps one arrow. B down is the close one: D and
    /// E both have their middles 200 units to the side, but D is 20 units nearer vertically. C down
    /// picks E because their columns share x 860 to 920.
    /// </summary>
    [Theory]
    [InlineData("A", "right", "B")]
    [InlineData("B", "right", "C")]
    [InlineData("C", "right", "D")]   // nothing further right: on in reading order
    [InlineData("A", "down", "D")]
    [InlineData("C", "down", "E")]
    [InlineData("E", "up", "C")]
    [InlineData("B", "down", "D")]
    [InlineData("D", "up", "A")]      // A overlaps D's columns, B does not
    [InlineData("E", "left", "D")]
    [InlineData("A", "left", "A")]    // first of all: stays
    [InlineData("A", "up", "A")]      // nothing above: stays
    public void An_arrow_key_moves_to_the_nearest_control_that_way(string from, string key, string to)
    {
        using var s = new Screen();
        s.Host.Engine.Ui.Focus.Set(s.Buttons[from]);
        s.Host.TapKey(key);
        Assert.Equal(to, s.Focused);
    }

    /// <summary>
    /// Wide covers x 520 to 840. Under1 covers 440 to 600, with its middle 160 units from Wide's,
    /// and Under2 covers 660 to 820, with its middle only 60 away. Both are equally far below, so
    /// only the sideways position can decide.
    /// </summary>
    [Fact]
    public void Of_two_controls_side_by_side_below_the_one_more_in_line_takes_the_focus()
    {
        // A wide button over two that both lie partly under it: down goes to the one nearer its middle,
        // though the other comes first in reading order.
        using var s = new Screen(sc =>
        {
            var e = sc.Panel.Engine;
            // The host is not assigned yet at this point, so the canvas is looked up by name
            // through the panel's engine.
            var canvas = e.FindIncludingInactive("canvas")!.Transform;
            // Add gives every button the size 160×60, so this one is placed again to get its width
            // of 320.
            sc.Add(e, "Wide", canvas, new Vector2(40, 220)).GetComponent<UiRect>()!.Place(UiAnchor.Centre, new Vector2(40, 220), new Vector2(320, 40));
            sc.Add(e, "Under1", canvas, new Vector2(-120, 300));
            sc.Add(e, "Under2", canvas, new Vector2(100, 300));
        });
        s.Host.Engine.Ui.Focus.Set(s.Buttons["Wide"]);
        s.Host.TapKey("down");
        Assert.Equal("Under2", s.Focused);
    }

    /// <summary>
    /// The first Tab moves the focus from A to B, so a press recorded for B proves that the key
    /// goes to the current focus and not to the control the screen opened with.
    /// </summary>
    [Theory]
    [InlineData("return")]
    [InlineData("enter")]
    [InlineData("space")]
    public void Enter_or_Space_presses_the_focused_control_once_and_the_game_does_not_also_see_the_key(string key)
    {
        bool gameSawKey = false;
        using var s = new Screen();
        var watcher = new GameObject(s.Host.Engine, "watcher").AddComponent<KeyWatcher>();
        // Set before the key is tapped, because the watcher compares against this name in every
        // Update.
        watcher.key = key;
        s.Host.TapKey("tab");
        s.Host.TapKey(key);
        gameSawKey = watcher.seen;
        Assert.Equal(new[] { "B" }, s.Clicks);
        // The watcher latches, so false here means the key was hidden from the game in all frames
        // of the tap, not just in the last.
        Assert.False(gameSawKey);
    }

    /// <summary>
    /// The focus is moved to C first, because giving it back to A would look the same as simply
    /// opening the screen afresh.
    /// </summary>
    [Fact]
    public void A_panel_takes_the_focus_to_its_first_action_and_closing_it_gives_the_focus_back_where_it_was()
    {
        using var s = new Screen();
        s.Host.TapKey("tab"); s.Host.TapKey("tab");
        Assert.Equal("C", s.Focused);
        // Showing the panel does not move the focus by itself; the frame that follows notices the
        // new front panel.
        s.Panel.SetActive(true);
        s.Host.Step();
        Assert.Equal("Yes", s.Focused);
        // Behind the dim nothing can be reached: Tab stays on the panel.
        s.Host.TapKey("tab"); Assert.Equal("No", s.Focused);
        s.Host.TapKey("tab"); Assert.Equal("Yes", s.Focused);
        // No lies beside Yes, not below it. Down therefore has nowhere to go and, unlike Right at
        // the end of a row, does not go on in reading order.
        s.Host.TapKey("down"); Assert.Equal("Yes", s.Focused);
        s.Panel.SetActive(false);
        s.Host.Step();
        Assert.Equal("C", s.Focused);
    }

    /// <summary>
    /// The panel opens and the field takes the focus inside one click handler, before any frame has
    /// seen the panel. The control to return to must still be recorded as C, not as the field.
    /// </summary>
    [Fact]
    public void A_panel_that_sends_the_focus_to_its_own_field_as_it_opens_still_gives_it_back_when_it_closes()
    {
        UiTextField field = null!;
        // The lambda runs inside the constructor, so field is set by the time the next line
        // captures it.
        using var s = new Screen(sc => field = UiTextField.Create(sc.Panel.Engine, "field", sc.Panel.Transform, UiAnchor.Centre, new Vector2(0, -120), new Vector2(300, 50), 24));
        s.Buttons["C"].onClick.Add(() => { s.Panel.SetActive(true); field.Focus(); });
        s.Host.TapKey("tab"); s.Host.TapKey("tab");
        s.Host.TapKey("return");
        // Both are checked because they are separate states: the focus system's current control,
        // and the field's own hold on the keyboard.
        Assert.Same(field, s.Host.Engine.Ui.Focus.Focused);
        Assert.True(field.IsFocused);
        s.Panel.SetActive(false);
        s.Host.Step();
        Assert.Equal("C", s.Focused);
    }

    /// <summary>
    /// Offer lies at y 260, below D and E, so it comes last in reading order. Only its
    /// focusPriority can bring the focus to it, even though the player has already moved to B.
    /// </summary>
    [Fact]
    public void A_control_with_a_claim_takes_the_focus_when_it_comes_up_on_the_same_screen()
    {
        UiButton offer = null!;
        // Hidden while the scene is built, so the first frame gives the focus to A as usual.
        using var s = new Screen(sc => { offer = sc.Add(sc.Panel.Engine, "Offer", sc.Panel.Engine.FindIncludingInactive("canvas")!.Transform, new Vector2(0, 260)); offer.GameObject.SetActive(false); });
        offer.focusPriority = 1;
        s.Host.TapKey("tab");
        Assert.Equal("B", s.Focused);
        offer.GameObject.SetActive(true);
        s.Host.Step();
        Assert.Equal("Offer", s.Focused);
        // Pressing Enter confirms that the focus really moved: the only entry in the log is Offer,
        // with nothing from B.
        s.Host.TapKey("return");
        Assert.Equal(new[] { "Offer" }, s.Clicks);
    }

    /// <summary>
    /// Hover and focus are separate: E is hovered while A keeps the focus. After the click on D,
    /// Right leads to E, which shows that the arrows start from the clicked control.
    /// </summary>
    [Fact]
    public void Moving_the_mouse_does_not_move_the_focus_and_a_click_moves_it_to_the_control_clicked()
    {
        using var s = new Screen();
        var ui = s.Host.Engine.Ui;
        s.Host.Move(ui.ScreenCentreOf(s.Buttons["E"].GameObject)); s.Host.Step(3);
        Assert.Equal("A", s.Focused);
        Assert.True(s.Buttons["E"].IsHovered);
        s.Host.Click(ui.ScreenCentreOf(s.Buttons["D"].GameObject));
        Assert.Equal("D", s.Focused);
        Assert.Equal(new[] { "D" }, s.Clicks);
        s.Host.TapKey("right");
        Assert.Equal("E", s.Focused);
    }

    /// <summary>
    /// The full-screen button on the dim begins at the top left corner, so reading order alone
    /// would put it first and Enter would close the panel. Reachable must leave it out.
    /// </summary>
    [Fact]
    public void A_backdrop_that_closes_its_panel_on_a_tap_is_passed_over_for_the_panel_s_buttons()
    {
        using var s = new Screen(sc =>
        {
            // Looked up through the panel's transform while the panel is inactive, as the scene
            // has already hidden it by now.
            var dim = sc.Panel.Transform.Find("dim")!.GameObject;
            dim.AddComponent<UiButton>().onClick.Add(() => sc.Clicks.Add("backdrop"));
        });
        s.Panel.SetActive(true);
        s.Host.Step();
        var names = s.Host.Engine.Ui.Focus.Reachable.Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(new[] { "Yes", "No" }, names);
        Assert.Equal("Yes", s.Focused);
    }

    /// <summary>
    /// With B not interactable and C not focusable, Tab from A lands on D. Once A is hidden too,
    /// only D and E remain, so two Tabs go to E and back to D.
    /// </summary>
    [Fact]
    public void Controls_that_cannot_be_pressed_or_are_marked_unfocusable_are_passed_over()
    {
        using var s = new Screen();
        s.Buttons["B"].interactable = false;
        s.Buttons["C"].focusable = false;
        s.Host.TapKey("tab");
        Assert.Equal("D", s.Focused);
        s.Buttons["A"].GameObject.SetActive(false);
        s.Host.TapKey("tab"); s.Host.TapKey("tab");
        Assert.Equal("D", s.Focused);
    }

    /// <summary>
    /// The ring's place in the draw order matters as much as its position, so the recorded calls
    /// are checked by index as well as by rectangle.
    /// </summary>
    [Fact]
    public void The_ring_is_drawn_round_the_focused_control_just_under_it_and_moves_with_it()
    {
        using var s = new Screen();
        var painter = new RecordingUiPainter();
        s.Host.Engine.Ui.Draw(painter, 1280, 720);
        var rings = painter.Calls.Where(c => c.Shape == UiShape.Frame).ToList();
        // Two frame shapes are drawn for one focused control. The second carries RingColor and is
        // the one measured below.
        Assert.Equal(2, rings.Count);
        Assert.Equal(UiFocus.RingColor, rings[1].Color);
        // Right under the control's own image: nothing else is drawn between them.
        int at = painter.Calls.LastIndexOf(rings[1]);
        Assert.Equal(s.Host.Engine.Ui.ScreenRectOf(s.Buttons["A"].GameObject), painter.Calls[at + 1].Rect);
        var a = s.Host.Engine.Ui.ScreenRectOf(s.Buttons["A"].GameObject);
        // The ring must stick out on all four sides, since the control's own image is drawn over
        // whatever lies inside its rectangle.
        Assert.True(rings[1].Rect.X < a.X && rings[1].Rect.Right > a.Right && rings[1].Rect.Y < a.Y && rings[1].Rect.Bottom > a.Bottom);

        s.Host.TapKey("tab");
        // Without clearing, the calls of the first drawing round A would still be in the list.
        painter.Clear();
        s.Host.Engine.Ui.Draw(painter, 1280, 720);
        var b = s.Host.Engine.Ui.ScreenRectOf(s.Buttons["B"].GameObject);
        // Takes the last frame drawn, the same one as rings[1] above. Comparing middles is enough
        // to show that it followed the focus to B.
        var ring = painter.Calls.Last(c => c.Shape == UiShape.Frame);
        Assert.Equal(b.Centre, ring.Rect.Centre);
    }

    /// <summary>
    /// The first move comes at once. After 0.8 of the delay nothing more has happened; at 1.2
    /// delays exactly one repeat has come, because a second would have gone on from C to D.
    /// </summary>
    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        using var s = new Screen();
        s.Host.KeyDown("right");
        s.Host.Step();
        Assert.Equal("B", s.Focused);
        s.Host.StepSeconds(UiFocus.RepeatDelay * 0.8f);
        Assert.Equal("B", s.Focused);
        s.Host.StepSeconds(UiFocus.RepeatDelay * 0.4f);
        Assert.Equal("C", s.Focused);
        s.Host.KeyUp("right");
    }

    /// <summary>
    /// Walks from A to B with the D-pad and from B to D with the stick, where a positive y means
    /// down. The watcher listens for Escape, the key that pad button B must show up as.
    /// </summary>
    [Fact]
    public void The_pad_moves_with_the_D_pad_or_the_left_stick_presses_with_A_and_B_is_the_back_key()
    {
        using var s = new Screen();
        var watcher = new GameObject(s.Host.Engine, "watcher").AddComponent<KeyWatcher>();
        watcher.key = "escape";
        s.Host.TapPad(PadButton.Right);
        Assert.Equal("B", s.Focused);
        // The stick is let go and a frame run before the next check, so the push counts as a
        // single move and cannot repeat.
        s.Host.PadLeftStick(0, 0.9f); s.Host.Step(); s.Host.PadLeftStick(0, 0); s.Host.Step();
        Assert.Equal("D", s.Focused);
        s.Host.PadLeftStick(0.1f, 0.3f); s.Host.Step(5); // a resting stick is no direction
        Assert.Equal("D", s.Focused);
        s.Host.TapPad(PadButton.A);
        Assert.Equal(new[] { "D" }, s.Clicks);
        s.Host.TapPad(PadButton.B);
        Assert.True(watcher.seen);
    }

    /// <summary>
    /// Two kinds of focus are told apart: one handed out by the screen, which aiming takes away,
    /// and one the player asked for with Tab, which aiming leaves alone.
    /// </summary>
    [Fact]
    public void While_the_game_aims_the_screen_gives_no_focus_but_one_the_player_tabbed_to_stays_and_a_panel_still_takes_it()
    {
        using var s = new Screen();
        Assert.Equal("A", s.Focused); // given by the screen before aiming began
        s.Host.Engine.AimWanted = true;
        s.Host.Step();
        Assert.True(s.Host.Engine.Aiming);
        Assert.Equal("none", s.Focused);
        // Space and the arrows are the bow's now: they move nothing and press nothing.
        s.Host.TapKey("right"); s.Host.TapKey("space");
        Assert.Equal("none", s.Focused);
        Assert.Empty(s.Clicks);

        // With no focus to start from, Tab begins at the first control in reading order.
        s.Host.TapKey("tab");
        Assert.Equal("A", s.Focused);
        // Several frames pass, so a focus that was dropped again on a later frame would be caught.
        s.Host.Step(5);
        Assert.Equal("A", s.Focused);
        s.Host.TapKey("return");
        Assert.Equal(new[] { "A" }, s.Clicks);

        // A panel over the place the keys press: no aiming, the panel has the focus; closed, back to A.
        s.Panel.SetActive(true);
        s.Host.Step(2);
        Assert.False(s.Host.Engine.Aiming);
        Assert.Equal("Yes", s.Focused);
        s.Panel.SetActive(false);
        s.Host.Step(2);
        Assert.Equal("A", s.Focused);
    }

    /// <summary>
    /// Plays the part of game code: it asks the engine's input for a key in Update, like a
    /// component of the game would.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public string key = "";
        public bool seen;
        /// <summary>
        /// Uses |= so that one frame with the key down is remembered; GetKeyDown is false again on
        /// later frames.
        /// </summary>
        protected internal override void Update() => seen |= Input.GetKeyDown(key);
    }
}

/// <summary>The focus and a text field: the keys reach the field as the focus lands on it, and leave it with Tab, Up or Down.</summary>
public class UiFocusTextFieldTests
{
    /// <summary>
    /// The three controls stand in one column at y -150, 0 and 150, so Tab, Up and Down lead to the
    /// same neighbours. Up and Down leave the field, while Left and Home stay with the caret.
    /// </summary>
    [Fact]
    public void Tab_onto_a_field_gives_it_the_keyboard_typing_edits_it_and_Tab_Up_or_Down_move_on()
    {
        UiTextField field = null!;
        var clicks = new List<string>();
        using var host = TestScene.Open(e =>
        {
            var canvas = new GameObject(e, "canvas");
            canvas.AddComponent<UiCanvas>();
            UiRect.Of(canvas).Fill();
            var (_, back, _) = UiTestKit.Button(e, "back", canvas.Transform, UiAnchor.Centre, new Vector2(0, -150), new Vector2(160, 60));
            back.onClick.Add(() => clicks.Add("back"));
            field = UiTextField.Create(e, "name", canvas.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(400, 50), 28, "Your name");
            var (_, ok, _) = UiTestKit.Button(e, "ok", canvas.Transform, UiAnchor.Centre, new Vector2(0, 150), new Vector2(160, 60));
            ok.onClick.Add(() => clicks.Add("ok"));
        });
        host.Step();
        var focus = host.Engine.Ui.Focus;
        Assert.Equal("back", focus.Focused!.GameObject.Name);

        host.TapKey("tab");
        Assert.Same(field, focus.Focused);
        Assert.True(field.IsFocused);
        host.TypeSlowly("Robin");
        // From "Robin|" the caret moves to "Robi|n", and Backspace then removes the i, leaving
        // "Robn".
        host.TapKey("left"); host.TapKey("backspace"); // the arrows and Backspace are the caret's
        // A space arrives both as a key and as typed text. The key must not press anything, and
        // the text goes in at the start, which gives " Robn".
        host.TapKey("home"); host.KeyDown("space").Type(" "); host.Step(); host.KeyUp("space"); host.Step();
        Assert.Equal(" Robn", field.text);
        Assert.Same(field, focus.Focused);
        Assert.Empty(clicks);

        host.TapKey("tab");
        Assert.Equal("ok", focus.Focused!.GameObject.Name);
        Assert.False(field.IsFocused);
        host.TapKey("up");
        Assert.Same(field, focus.Focused);
        Assert.True(field.IsFocused);
        host.TapKey("up");
        Assert.Equal("back", focus.Focused!.GameObject.Name);

        // Escape lets the keyboard go but the focus stays; Enter gives the keyboard back.
        host.TapKey("down");
        host.TapKey("escape");
        Assert.False(field.IsFocused);
        Assert.Same(field, focus.Focused);
        host.TapKey("return");
        Assert.True(field.IsFocused);
        Assert.Empty(clicks);
    }
}
