using Archery.Engine;
using Raylib_cs;

namespace Archery.Desktop;

/// <summary>
/// Reads the window's pointer, touch points, keys and wheel into the engine's <see cref="RawInput"/>.
/// Key taps shorter than a frame are caught through raylib's key queue, typed characters through its character queue.
/// </summary>
internal sealed class RaylibInput
{
    private readonly RawInput _raw = new();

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
        return _raw;
    }
}
