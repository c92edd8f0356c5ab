using Archery.Engine;
using Raylib_cs;

namespace Archery.Desktop;

/// <summary>
/// Reads the window's pointer, touch points, keys and wheel into the engine's <see cref="RawInput"/>.
/// Key taps shorter than a frame are caught through raylib's key queue, typed characters through its character queue.
/// The first game pad plugged in is read every frame, so a pad plugged in or out while the game runs is
/// picked up at once (raylib watches the devices).
/// </summary>
internal sealed class RaylibInput
{
    private readonly RawInput _raw = new();
    /// <summary>The most characters one paste hands the game.</summary>
    public const int MaxPaste = 256;

    public RawInput Read()
    {
        _raw.PointerPosition = Raylib.GetMousePosition();
        _raw.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _raw.PointerTapped = false;
        _raw.Wheel = Raylib.GetMouseWheelMove();

        _raw.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        // With a mouse, raylib reports no touch points while the button is held; real ones come from a touch screen.
        for (int i = 0; i < touches; i++)
            _raw.Touches.Add(new RawTouch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));

        _raw.KeysDown.Clear();
        var keys = KeyNames.All;
        for (int i = 0; i < keys.Count; i++)
            if (Raylib.IsKeyDown(keys[i].Key)) _raw.KeysDown.Add(keys[i].Name);

        _raw.KeysTapped.Clear();
        _raw.KeyPresses.Clear();
        for (int guard = 0; guard < 64; guard++)
        {
            int k = Raylib.GetKeyPressed();
            if (k == 0) break;
            var name = KeyNames.NameOf((KeyboardKey)k);
            if (name == null) continue;
            _raw.KeysTapped.Add(name);
            _raw.KeyPresses.Add(name);
        }

        // Characters as the keyboard layout made them, for text fields.
        _raw.Text.Clear();
        for (int guard = 0; guard < 64; guard++)
        {
            int c = Raylib.GetCharPressed();
            if (c == 0) break;
            if (c < 0 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            _raw.Text.Append(char.ConvertFromUtf32(c));
        }
        // Ctrl+V pastes the clipboard's text (a friend's room code), as typed characters; a text field keeps
        // what it takes. A quick Ctrl+V can be pressed and let go between two frames: Ctrl counts when held
        // or pressed in that time.
        bool ctrl = _raw.KeysDown.Contains("left ctrl") || _raw.KeysDown.Contains("right ctrl")
            || _raw.KeyPresses.Contains("left ctrl") || _raw.KeyPresses.Contains("right ctrl");
        if (ctrl && _raw.KeyPresses.Contains("v"))
        {
            string clip;
            try { clip = Raylib.GetClipboardText_() ?? ""; }
            catch (Exception e) when (e is not OutOfMemoryException) { clip = ""; }
            if (clip.Length > MaxPaste) clip = clip[..MaxPaste];
            foreach (var ch in clip) if (!char.IsControl(ch)) _raw.Text.Append(ch);
        }

        ReadPad(_raw.Pad);
        return _raw;
    }

    /// <summary>Raylib counts pads from 0; a few are looked at, the first one present is played with.</summary>
    private const int PadsLookedAt = 4;

    private static readonly (GamepadButton Button, string Name)[] Buttons =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftThumb, PadButton.LeftStickPress), (GamepadButton.RightThumb, PadButton.RightStickPress),
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
    };

    private int _pad = -1;
    private string _padName = "";

    private void ReadPad(RawGamepad pad)
    {
        if (_pad < 0 || !Raylib.IsGamepadAvailable(_pad))
        {
            _pad = -1;
            for (int i = 0; i < PadsLookedAt; i++)
                if (Raylib.IsGamepadAvailable(i)) { _pad = i; _padName = Raylib.GetGamepadName_(i) ?? ""; break; }
        }
        if (_pad < 0) { pad.Clear(); return; }
        int p = _pad;
        pad.Connected = true;
        pad.Name = _padName;
        pad.Buttons.Clear();
        foreach (var (button, name) in Buttons)
            if (Raylib.IsGamepadButtonDown(p, button)) pad.Buttons.Add(name);
        pad.LeftStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY));
        pad.RightStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightY));
        // Raylib gives a trigger from −1 (let go) to 1 (fully in).
        pad.LeftTrigger = (Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        pad.RightTrigger = (Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightTrigger) + 1f) * 0.5f;
    }
}
