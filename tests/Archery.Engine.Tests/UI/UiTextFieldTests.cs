/*
 * Drives a text field in a headless engine with clicks, typed text and key taps, then checks its
 * text, caret, focus, callbacks and drawing. Each test opens its own Rig, whose scene holds the
 * field, a button and a KeyProbe that shows which keys get past the field, and disposes it at the
 * end. Text sent with Type and keys sent with KeyDown, KeyUp or PressKeys are followed by a Step
 * before the result is checked, while Tap, Click and TypeSlowly are checked straight away.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class UiTextFieldTests
{
    /// <summary>Listens to a key by name, as a panel's shortcut would.</summary>
    private sealed class KeyProbe : Component
    {
        public int Presses;
        /// <summary>
        /// One frame adds one press at most, even when both keys go down in it.
        /// </summary>
        protected internal override void Update() { if (Input.GetKeyDown("return") || Input.GetKeyDown("space")) Presses++; }
    }

    private sealed record Rig(HeadlessHost Host, UiTextField Field, UiButton Button, KeyProbe Keys, List<string> Submitted, List<string> Ended) : IDisposable
    {
        public void Dispose() => Host.Dispose();
        public Vector2 FieldCentre => Host.Engine.Ui.ScreenCentreOf(Field.GameObject);
        public Vector2 ButtonCentre => Host.Engine.Ui.ScreenCentreOf(Button.GameObject);
        public void Tap(string key) => Host.TapKey(key);
    }

    private static Rig Open(int maxLength = 16, Func<string, bool>? accepts = null)
    {
        // The scene callback assigns these, so it has to have run before the Rig is built from
        // them.
        UiTextField field = null!; UiButton button = null!; KeyProbe keys = null!;
        var submitted = new List<string>();
        var ended = new List<string>();
        var host = TestScene.Open(e =>
        {
            var canvas = new GameObject(e, "canvas");
            canvas.AddComponent<UiCanvas>();
            UiRect.Of(canvas).Fill();
            field = UiTextField.Create(e, "name", canvas.Transform, UiAnchor.Centre, new Vector2(0, 0), new Vector2(400, 50), 28, "Your name");
            field.maxLength = maxLength;
            field.acceptsCharacter = accepts;
            // Submitting and ending the edit fill separate lists, so a test can tell which
            // callback ran, how often and with what text.
            field.onSubmit.Add(submitted.Add);
            field.onEndEdit.Add(ended.Add);
            (_, button, _) = UiTestKit.Button(e, "ok", canvas.Transform, UiAnchor.Centre, new Vector2(0, -150), new Vector2(160, 60));
            // Both kept out of the keys' focus (which would give the field the keyboard as the screen opens,
            // and press the button on Enter): here the field takes the keyboard only by a press on it, and
            // Enter and Space reach the game. The focus and the field are tested together in UiFocusTests.
            button.focusable = false;
            field.focusable = false;
            keys = new GameObject(e, "keys").AddComponent<KeyProbe>();
        });
        host.Step();
        return new Rig(host, field, button, keys, submitted, ended);
    }

    [Fact]
    public void A_press_on_the_field_takes_the_keyboard_and_typed_text_lands_at_the_caret()
    {
        using var r = Open();
        r.Host.Type("ab"); r.Host.Step();
        Assert.Equal("", r.Field.text); // not focused yet: typing goes nowhere
        Assert.True(r.Field.placeholder!.IsVisible);

        r.Host.Click(r.FieldCentre);
        Assert.True(r.Field.IsFocused);
        Assert.True(r.Field.focusedMark!.ActiveSelf);
        r.Host.TypeSlowly("Robin");
        Assert.Equal("Robin", r.Field.text);
        Assert.False(r.Field.placeholder!.IsVisible);
        Assert.Equal("Robin", r.Field.textComponent!.text);

        // Two steps left from the end of "Robin" put the caret at 3, so the X lands between "Rob"
        // and "in".
        r.Tap("left"); r.Tap("left");
        r.Host.Type("X"); r.Host.Step();
        Assert.Equal("RobXin", r.Field.text);
        r.Tap("home"); r.Host.Type("_"); r.Host.Step();
        r.Tap("end"); r.Host.Type("!"); r.Host.Step();
        Assert.Equal("_RobXin!", r.Field.text);
        // From "_RobXin!" the caret steps to before the "!", backspace takes the "n" behind it and
        // delete takes the "!" ahead.
        r.Tap("left"); r.Tap("backspace"); r.Tap("delete");
        Assert.Equal("_RobXi", r.Field.text);
        // Delete at the start removes the "_"; the backspace after it has nothing behind the caret
        // and must change nothing.
        r.Tap("home"); r.Tap("delete"); r.Tap("backspace");
        Assert.Equal("RobXi", r.Field.text);
        Assert.Equal(0, r.Field.caretPosition);
    }

    [Fact]
    public void Letters_of_any_script_are_single_characters_and_control_characters_never_go_in()
    {
        using var r = Open(maxLength: 5);
        // Focus() works although focusable is false: that flag only keeps the field out of the
        // keys' focus.
        r.Field.Focus();
        // "e" and a combining acute make one character; a flag is one character of two code points pairs.
        r.Host.Type("Zoe\u0301\u0007\u001b\t"); r.Host.Step();
        Assert.Equal("Zoe\u0301", r.Field.text);
        // Length counts whole characters, not chars: the string holds four chars, but "e" and its
        // accent count as one.
        Assert.Equal(3, r.Field.Length);
        r.Host.Type("Яё日本語"); r.Host.Step();
        Assert.Equal("Zoe\u0301Яё", r.Field.text); // five at most: the rest is refused
        // The caret stands at 5 after the last typed character, so three steps left cross "ё", "Я"
        // and the accented "e" to reach 2.
        r.Tap("left"); r.Tap("left"); r.Tap("left");
        Assert.Equal(2, r.Field.caretPosition); // before the accented e, never inside it
        r.Tap("delete");
        Assert.Equal("ZoЯё", r.Field.text);

        // Setting the text from code filters it too: U+0000 is a control character and is dropped,
        // while U+202E is a format character and stays.
        r.Field.text = "a\u0000b\u202Ec";
        Assert.Equal("ab\u202Ec", r.Field.text); // the control character goes; what counts as a name is the caller's rule
    }

    [Fact]
    public void A_callers_rule_refuses_characters_as_they_are_typed()
    {
        // The rule receives one character as a string, hence the index 0. A refusal drops that
        // character alone: "1" and the space go, and the letters after them still arrive.
        using var r = Open(accepts: ch => char.IsLetter(ch, 0));
        r.Field.Focus();
        r.Host.Type("a1b c"); r.Host.Step();
        Assert.Equal("abc", r.Field.text);
    }

    [Fact]
    public void While_the_field_has_the_keyboard_no_key_reaches_the_rest_of_the_game()
    {
        using var r = Open();
        r.Tap("return");
        Assert.Equal(1, r.Keys.Presses);

        r.Host.Click(r.FieldCentre);
        // The key press and the text it produces arrive in the same frame, so the field must take
        // the space as text and also hide the key from KeyProbe.
        r.Host.KeyDown("space").Type(" "); r.Host.Step(); r.Host.KeyUp("space"); r.Host.Step();
        r.Tap("return");
        Assert.Equal(1, r.Keys.Presses);           // neither Space nor Enter pressed the panel's key
        Assert.Equal(new[] { " " }, r.Submitted);   // Enter confirmed the field instead
        Assert.Equal(" ", r.Field.text);            // and Space was a space, not a press of the pointer

        // Escape gives up the keyboard but keeps the text, and the next Enter reaches KeyProbe
        // again, taking its count from 1 to 2.
        r.Tap("escape");
        Assert.False(r.Field.IsFocused);
        Assert.Equal(new[] { " " }, r.Ended);
        r.Tap("return");
        Assert.Equal(2, r.Keys.Presses);
    }

    [Fact]
    public void A_press_elsewhere_lets_the_keyboard_go_and_the_button_still_clicks()
    {
        using var r = Open();
        int clicks = 0;
        r.Button.onClick.Add(() => clicks++);
        r.Host.Click(r.FieldCentre);
        r.Host.Type("x"); r.Host.Step();
        // A single click has to do both jobs: end the edit, reporting "x" once, and press the
        // button.
        r.Host.Click(r.ButtonCentre);
        Assert.False(r.Field.IsFocused);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "x" }, r.Ended);
        r.Host.Type("y"); r.Host.Step();
        Assert.Equal("x", r.Field.text);
    }

    [Fact]
    public void A_field_that_is_hidden_loses_the_keyboard()
    {
        using var r = Open();
        r.Field.Focus();
        r.Field.GameObject.SetActive(false);
        r.Host.Step();
        Assert.Null(r.Host.Engine.Ui.FocusedField);
        // KeyProbe sits on an object of its own, so it keeps updating while the field is hidden
        // and sees this Enter.
        r.Tap("return");
        Assert.Equal(1, r.Keys.Presses);
    }

    [Fact]
    public void Two_presses_of_an_editing_key_between_two_frames_both_count()
    {
        using var r = Open();
        r.Field.Focus();
        r.Host.Type("abcdef"); r.Host.Step();
        // Both presses come before a single Step, so a field that only asked whether the key went
        // down this frame would remove one letter, not two.
        r.Host.PressKeys("backspace", 2); r.Host.Step();
        Assert.Equal("abcd", r.Field.text);
        r.Host.PressKeys("left", 3); r.Host.Step();
        Assert.Equal(1, r.Field.caretPosition);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_pause()
    {
        using var r = Open();
        r.Field.Focus();
        r.Host.Type("abcdefghij"); r.Host.Step();
        // The press itself removes one letter at once, ten to nine; only the repeats wait for the
        // delay.
        r.Host.KeyDown("backspace"); r.Host.Step();
        Assert.Equal("abcdefghi", r.Field.text);
        r.Host.StepSeconds(0.3f);
        Assert.Equal("abcdefghi", r.Field.text); // no repeat before the delay
        r.Host.StepSeconds(0.3f);
        r.Host.KeyUp("backspace"); r.Host.Step();
        int left = r.Field.text.Length;
        // At most 7 left means at least two repeats within about 0.6 seconds of holding; the exact
        // rate is left open.
        Assert.InRange(left, 0, 7);
        // Half a minute's worth of nothing is not needed: thirty frames after the release are
        // enough to show that the repeat has stopped.
        r.Host.Step(30);
        Assert.Equal(left, r.Field.text.Length);
    }

    [Fact]
    public void The_caret_is_drawn_after_the_character_before_it_and_blinks()
    {
        using var r = Open();
        r.Field.Focus();
        r.Host.Type("abcd"); r.Host.Step();
        r.Tap("left");
        var painter = new RecordingUiPainter();
        r.Host.Engine.Ui.Draw(painter, 1280, 720);
        var text = painter.Calls.Single(c => c.Kind == UiPaintKind.Text && c.Text == "abcd");
        static bool IsCaret(UiPaintCall c) => c.Kind == UiPaintKind.Shape && c.Rect.Width < 5;
        // Single also demands that the caret is in its visible phase in the frame drawn right
        // after the key tap.
        var caret = painter.Calls.Single(IsCaret);
        // Measured at the size the text was really drawn at. Three widths of "a" stand for "abc",
        // which holds only while these letters are equally wide.
        float charW = UiTextMetrics.Measure("a", text.SizePx, false).X;
        Assert.Equal(text.Rect.X + 3 * charW, caret.Rect.X, 1);
        Assert.InRange(caret.Rect.Width, 1, 4);

        int shown = 0;
        for (int i = 0; i < 120; i++)
        {
            r.Host.Step();
            // Clearing first limits the check to this frame's calls; a caret left from an earlier
            // frame would count again.
            painter.Clear();
            r.Host.Engine.Ui.Draw(painter, 1280, 720);
            if (painter.Calls.Any(IsCaret)) shown++;
        }
        // Of 120 frames the caret must show in at least 30 and be hidden in at least 30, which
        // proves the blink without fixing its period.
        Assert.InRange(shown, 30, 90);
    }
}
