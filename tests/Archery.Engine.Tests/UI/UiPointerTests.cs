/*
 * Checks how mouse and touch input reaches the widgets: hover, clicks, which widget is on top, and
 * whether the game is told that the pointer is over the UI. A typical test moves or presses at a
 * screen position, runs frames through the headless host and reads the counts of a PointerProbe
 * attached to the button. Many start from CentreButton, which hands its running host to the test
 * to dispose of. Move, Press and Release only take effect with the next Step, while Click runs its
 * own frames.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class UiPointerTests
{
    // A 200×80 button in the middle of a 1280×720 screen covers x 540–740, y 320–400.
    private static readonly Vector2 OnButton = new(640, 360);
    /// <summary>
    /// Well outside the button, and over no other widget in the scene that CentreButton builds.
    /// </summary>
    private static readonly Vector2 OffButton = new(100, 100);

    /// <summary>
    /// Builds a scene with a single button in the middle. The host is returned running, so a caller
    /// must dispose of it; the tests do so with a separate using variable, as a deconstructed tuple
    /// cannot carry one.
    /// </summary>
    private static (HeadlessHost Host, GameObject Go, UiButton Button, PointerProbe Probe, List<string> Clicks) CentreButton()
    {
        GameObject go = null!; UiButton b = null!; PointerProbe p = null!;
        var clicks = new List<string>();
        var host = TestScene.Open(e =>
        {
            var canvas = new GameObject(e, "canvas");
            canvas.AddComponent<UiCanvas>();
            (go, b, p) = UiTestKit.Button(e, "btn", canvas.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(200, 80));
            // Two listeners, so the click log shows both that every listener runs and that they
            // run in the order they were added.
            b.onClick.Add(() => clicks.Add("first"));
            b.onClick.Add(() => clicks.Add("second"));
        });
        return (host, go, b, p, clicks);
    }

    [Fact]
    public void Pointer_entering_and_leaving_a_button_sends_each_event_once()
    {
        var (host, _, button, probe, _) = CentreButton();
        using var _h = host;
        // Several frames rather than one, so an event sent again on each frame would show up as a
        // higher count.
        host.Move(OffButton); host.Step(3);
        Assert.Equal((0, 0), (probe.Enters, probe.Exits));

        host.Move(OnButton); host.Step();
        host.Move(OnButton + new Vector2(30, 10)); host.Step(3); // moving within the button is not a new entry
        Assert.Equal((1, 0), (probe.Enters, probe.Exits));
        Assert.True(button.IsHovered);
        Assert.Same(button, host.Engine.Ui.Hovered);

        host.Move(OffButton); host.Step(3);
        Assert.Equal((1, 1), (probe.Enters, probe.Exits));
        Assert.False(button.IsHovered);
        Assert.Equal(0, probe.Clicks);
    }

    /// <summary>
    /// A click needs both halves over the button, so sliding off cancels it and a press begun
    /// elsewhere cannot complete it. The probe and the listeners are checked together, since a
    /// refused click must reach neither.
    /// </summary>
    [Theory]
    [InlineData("on", "on", true, 1)]
    [InlineData("on", "off", true, 0)]   // slid off before letting go
    [InlineData("off", "on", true, 0)]   // pressed elsewhere, released over it
    [InlineData("on", "on", false, 0)]   // not interactable
    public void Click_needs_press_and_release_over_the_same_interactable_button(string press, string release, bool interactable, int clicks)
    {
        var (host, _, button, probe, actions) = CentreButton();
        using var _h = host;
        button.interactable = interactable;
        UiTestKit.PressAndRelease(host, press == "on" ? OnButton : OffButton, release == "on" ? OnButton : OffButton);
        host.Step();
        Assert.Equal(clicks, probe.Clicks);
        Assert.Equal(clicks == 1 ? new[] { "first", "second" } : Array.Empty<string>(), actions);
    }

    /// <summary>
    /// The press belongs to the button it began on, and leaving does not cancel it. The pointer
    /// enters twice and leaves once, because it ends on the button.
    /// </summary>
    [Fact]
    public void Sliding_off_and_back_before_release_still_clicks()
    {
        var (host, _, _, probe, _) = CentreButton();
        using var _h = host;
        host.Press(OnButton); host.Step();
        host.Move(OffButton); host.Step();
        // The return and the release fall in the same frame, so the hover must be brought up to
        // date before the release is judged.
        host.Move(OnButton); host.Release(); host.Step();
        Assert.Equal(1, probe.Clicks);
        Assert.Equal((2, 1), (probe.Enters, probe.Exits));
    }

    /// <summary>
    /// The panel itself has a rectangle but no image, so only its button can catch the pointer.
    /// Hiding the parent must take the child out of hit testing as well.
    /// </summary>
    [Fact]
    public void Buttons_of_a_hidden_panel_are_not_hit_until_it_is_shown_again()
    {
        GameObject panel = null!; PointerProbe probe = null!;
        using var host = TestScene.Open(e =>
        {
            panel = new GameObject(e, "pausePanel");
            panel.AddComponent<UiRect>().Fill();
            (_, _, probe) = UiTestKit.Button(e, "resume", panel.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(200, 80));
            panel.SetActive(false);
        });
        host.Click(OnButton);
        Assert.Equal(0, probe.Clicks);
        Assert.False(host.Engine.Input.PointerOverUi);
        Assert.Null(host.Engine.Ui.HitTest(OnButton));

        // The click follows at once, so a button shown again can be hit without an extra frame
        // first.
        panel.SetActive(true);
        host.Click(OnButton);
        Assert.Equal(1, probe.Clicks);
    }

    /// <summary>
    /// The cover fills the screen and lies over the button in all four cases; only its
    /// raycastTarget differs. The cases that leave it alone show the defaults: off for a text, on
    /// for an image.
    /// </summary>
    [Theory]
    [InlineData("text", 1)]            // a label on top of a button lets the click through
    [InlineData("image", 1)]           // so does an image that is not a raycast target
    [InlineData("targetImage", 0)]     // a raycast-target image on top takes the pointer
    [InlineData("targetText", 0)]
    public void Only_raycast_targets_drawn_on_top_block_a_button(string overlay, int clicks)
    {
        PointerProbe probe = null!;
        using var host = TestScene.Open(e =>
        {
            (_, _, probe) = UiTestKit.Button(e, "btn", null, UiAnchor.Centre, Vector2.Zero, new Vector2(200, 80));
            var cover = new GameObject(e, "cover"); // a later root draws on top of the button
            cover.AddComponent<UiRect>().Fill();
            switch (overlay)
            {
                case "text": cover.AddComponent<UiText>().text = "PLAY"; break;
                case "image": cover.AddComponent<UiImage>().raycastTarget = false; break;
                case "targetImage": cover.AddComponent<UiImage>(); break;
                case "targetText": { var t = cover.AddComponent<UiText>(); t.text = "PLAY"; t.raycastTarget = true; break; }
            }
        });
        host.Click(OnButton);
        Assert.Equal(clicks, probe.Clicks);
        host.Move(OnButton); host.Step();
        Assert.True(host.Engine.Input.IsPointerOverGameObject()); // the button or the cover, either way the game must not shoot
    }

    /// <summary>
    /// The image covers 20 to 120 on both axes, so (70, 70) is its middle. The crosshair covers the
    /// whole screen on top of it but is no target, so at (640, 360) nothing counts as UI.
    /// </summary>
    [Fact]
    public void Pointer_and_finger_are_over_ui_only_above_a_raycast_target_image()
    {
        using var host = TestScene.Open(e =>
        {
            var hud = new GameObject(e, "zoomButton");
            hud.AddComponent<UiRect>().Place(UiAnchor.TopLeft, new Vector2(20, 20), new Vector2(100, 100));
            hud.AddComponent<UiImage>();
            var crosshair = new GameObject(e, "crosshair");
            crosshair.AddComponent<UiRect>().Fill();
            var img = crosshair.AddComponent<UiImage>();
            img.shape = UiShape.Crosshair;
            img.raycastTarget = false; // the overlay must not steal the aim
        });
        var input = host.Engine.Input;

        host.Move(70, 70); host.Step();
        Assert.True(input.IsPointerOverGameObject());
        host.Move(640, 360); host.Step();
        Assert.False(input.IsPointerOverGameObject());

        // The held left button is finger 0: over the image while it is held there, and in its release frame.
        host.Press(70, 70); host.Step();
        Assert.True(input.IsPointerOverGameObject(input.GetTouch(0).fingerId));
        // The touch still exists for this one frame with the phase Ended. Game code that acts on
        // release must still learn that the finger was over the UI.
        host.Release(); host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        Assert.True(input.IsPointerOverGameObject(0));
        // A new press gets finger 0 again, so the answer has to follow the new position and not
        // the last touch.
        host.Press(640, 360); host.Step();
        Assert.False(input.IsPointerOverGameObject(0));
    }

    /// <summary>
    /// On the x axis under covers 540 to 740, over 590 to 990 and front 840 to 1040. OnButton at
    /// 640 is shared by the first two, and 940 by the last two.
    /// </summary>
    [Fact]
    public void Topmost_button_takes_the_click_and_a_higher_canvas_sort_order_wins()
    {
        PointerProbe under = null!, over = null!, front = null!;
        UiCanvas frontCanvas = null!;
        using var host = TestScene.Open(e =>
        {
            var top = new GameObject(e, "frontCanvas");
            frontCanvas = top.AddComponent<UiCanvas>();
            (_, _, front) = UiTestKit.Button(e, "front", top.Transform, UiAnchor.Centre, new Vector2(300, 0), new Vector2(200, 80));
            var main = new GameObject(e, "mainCanvas");
            main.AddComponent<UiCanvas>();
            (_, _, under) = UiTestKit.Button(e, "under", main.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(200, 80));
            (_, _, over) = UiTestKit.Button(e, "over", main.Transform, UiAnchor.Centre, new Vector2(150, 0), new Vector2(400, 80));
        });
        host.Click(OnButton);
        Assert.Equal((0, 1, 0), (under.Clicks, over.Clicks, front.Clicks));

        // "front" was created first, so it lies under "over" until its canvas sorts higher.
        var shared = new Vector2(940, 360);
        // This is the second click for over, the first having come from OnButton, hence the count
        // of 2.
        host.Click(shared);
        Assert.Equal((2, 0), (over.Clicks, front.Clicks));
        // Takes effect for the very next click, with no frame run in between.
        frontCanvas.sortOrder = 1;
        host.Click(shared);
        Assert.Equal((2, 1), (over.Clicks, front.Clicks));
    }

    /// <summary>
    /// Turning off pointerEvents silences entering and leaving only; the whole path of moving in,
    /// clicking and moving out yields a single click.
    /// </summary>
    [Fact]
    public void Hover_events_can_be_switched_off_while_clicks_still_come()
    {
        var (host, _, button, probe, _) = CentreButton();
        using var _h = host;
        button.pointerEvents = false;
        host.Move(OnButton); host.Step();
        host.Click(OnButton);
        host.Move(OffButton); host.Step();
        Assert.Equal((0, 0, 1), (probe.Enters, probe.Exits, probe.Clicks));
    }

    /// <summary>
    /// A disabled button stays on screen, so it must still count as UI. Otherwise a click on it
    /// would go through to the game behind.
    /// </summary>
    [Fact]
    public void A_switched_off_control_gets_no_pointer_calls_but_still_blocks_the_game()
    {
        var (host, _, button, probe, actions) = CentreButton();
        using var _h = host;
        button.Enabled = false;
        host.Move(OnButton); host.Step();
        host.Click(OnButton);
        Assert.Equal((0, 0), (probe.Enters, probe.Clicks));
        Assert.Empty(actions);
        Assert.True(host.Engine.Input.PointerOverUi);
    }

    /// <summary>
    /// Hiding the button clears Hovered without an exit call, so the exit count stays 0. Code that
    /// undoes a hover effect on exit cannot rely on that call when the widget is hidden.
    /// </summary>
    [Fact]
    public void Removing_or_hiding_the_hovered_button_ends_the_hover_without_calls_on_it()
    {
        var (host, go, _, probe, _) = CentreButton();
        using var _h = host;
        host.Move(OnButton); host.Step();
        go.SetActive(false); host.Step();
        Assert.Equal((1, 0), (probe.Enters, probe.Exits));
        Assert.Null(host.Engine.Ui.Hovered);

        go.SetActive(true); host.Step(); // shown again under the pointer: a fresh entry
        Assert.Equal(2, probe.Enters);
        // Here the hovered button is destroyed rather than hidden, and the engine must not keep it
        // as Hovered or go on reporting the pointer over UI.
        host.Engine.Destroy(go); host.Step(); host.Step();
        Assert.Null(host.Engine.Ui.Hovered);
        Assert.False(host.Engine.Input.PointerOverUi);
    }

    /// <summary>
    /// A player's click changes the value and tells the listeners, while setting isOn changes the
    /// value and the checkmark silently. That lets code show a stored setting without its own
    /// listener answering.
    /// </summary>
    [Fact]
    public void Toggle_flips_on_click_and_tells_listeners_but_not_when_set_from_code()
    {
        UiToggle toggle = null!; GameObject check = null!;
        var heard = new List<bool>();
        using var host = TestScene.Open(e =>
        {
            var go = new GameObject(e, "soundToggle");
            go.AddComponent<UiRect>().Place(UiAnchor.Centre, Vector2.Zero, new Vector2(80, 80));
            go.AddComponent<UiImage>();
            check = new GameObject(e, "check", go.Transform);
            // Lies on top of the toggle's image, so it is kept out of hit testing and the click
            // lands on the toggle itself.
            check.AddComponent<UiImage>().raycastTarget = false;
            toggle = go.AddComponent<UiToggle>();
            toggle.checkmark = check;
            toggle.onValueChanged.Add(heard.Add);
        });
        Assert.True(toggle.isOn);
        Assert.True(check.ActiveSelf);

        host.Click(OnButton);
        Assert.False(toggle.isOn);
        Assert.False(check.ActiveSelf);
        host.Click(OnButton);
        Assert.Equal(new[] { false, true }, heard);

        toggle.isOn = false; // mirroring a stored setting
        Assert.False(check.ActiveSelf);
        // Still the two entries from the two clicks.
        Assert.Equal(2, heard.Count);

        toggle.interactable = false;
        host.Click(OnButton);
        // With interactable off the click is ignored: had it flipped the toggle, isOn would be
        // true again.
        Assert.False(toggle.isOn);
    }

    /// <summary>
    /// The button is hovered before the change, so the UI holds a reference into the old scene that
    /// must go with it. The click then lands where the button used to be.
    /// </summary>
    [Fact]
    public void A_scene_change_drops_the_old_scene_widgets()
    {
        var (host, _, _, probe, _) = CentreButton();
        using var _h = host;
        // The new scene builds nothing, so any hit after the change could only come from a
        // leftover widget.
        host.Engine.Scenes.Register(2, "empty", _ => { });
        host.Move(OnButton); host.Step();
        host.Engine.Scenes.LoadNow(2);
        host.Click(OnButton);
        Assert.Equal(0, probe.Clicks);
        Assert.False(host.Engine.Input.PointerOverUi);
        Assert.Null(host.Engine.Ui.Hovered);
    }
}
