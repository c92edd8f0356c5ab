using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Play with a game pad: while the game aims, the right trigger or A held is the pointer held down at
/// <see cref="KeyboardPointer.PressPoint"/>, and the left stick holds it off that point as a drag of up
/// to <see cref="DragPixels"/> that way would, past a dead zone; letting go looses. B lifts the pointer
/// with <see cref="RawInput.CancelShot"/> set, so the shot is put back instead. Like the keyboard's
/// pointer it only ever makes the pointer input the game already reads; the mouse and the keys win.
/// </summary>
public sealed class GamepadPointer
{
    /// <summary>A fully leaned stick holds the pointer this far from its press point, in pixels of a 720-pixel-high screen.</summary>
    public const float DragPixels = 120f;
    /// <summary>Lean of a stick that counts as none (a resting stick is rarely at zero).</summary>
    public const float DeadZone = 0.2f;
    /// <summary>The trigger draws past <see cref="TriggerOn"/> and lets go below <see cref="TriggerOff"/>.</summary>
    public const float TriggerOn = 0.6f, TriggerOff = 0.35f;

    private readonly RawInput _out = new();
    private bool _held, _trigger, _blocked;
    private Vector2 _last;

    /// <summary>Whether the pad holds the pointer down at the moment.</summary>
    public bool Active => _held;

    /// <summary>The stick with its dead zone taken out and the rest spread over 0–1 again.</summary>
    public static Vector2 Shaped(Vector2 stick)
    {
        float len = stick.Length();
        if (!(len > DeadZone)) return Vector2.Zero;
        float k = MathF.Min(1f, (len - DeadZone) / (1f - DeadZone)) / len;
        return stick * k;
    }

    public RawInput Apply(RawInput raw, int screenWidth, int screenHeight, bool mayDraw = true)
    {
        var pad = raw.Pad;
        float rt = pad.Connected ? pad.RightTrigger : 0f;
        _trigger = _trigger ? rt > TriggerOff : rt > TriggerOn;
        bool draw = pad.Connected && (_trigger || pad.Buttons.Contains(PadButton.A));
        bool cancel = pad.Connected && pad.Buttons.Contains(PadButton.B);
        bool other = raw.PointerDown || raw.PointerTapped || raw.Touches.Count > 0;
        if (!draw) _blocked = false;

        if (!_held)
        {
            // A press carried in from a panel, or made while the game does not aim, draws nothing.
            if (!draw || other || _blocked || !mayDraw || cancel) { _blocked |= draw; return raw; }
        }
        else if (other)
        {
            _held = false;
            return raw;
        }

        KeyboardPointer.Copy(raw, _out);
        _out.PointerTapped = false;
        if (_held && (cancel || !draw))
        {
            // The lift happens where the pointer was.
            _out.PointerPosition = _last;
            _out.PointerDown = false;
            _out.CancelShot = cancel;
            _held = false;
            _blocked = draw;
            return _out;
        }
        float scale = screenHeight / 720f;
        var press = new Vector2(screenWidth * KeyboardPointer.PressPoint.X, screenHeight * KeyboardPointer.PressPoint.Y);
        _last = press + Shaped(pad.LeftStick) * DragPixels * scale;
        _out.PointerPosition = _last;
        _out.PointerDown = true;
        _held = true;
        return _out;
    }
}
