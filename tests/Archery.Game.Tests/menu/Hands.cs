using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Menu;

/// <summary>
/// A player with only the keyboard, or only a game pad: moves the focus, presses, backs out, and shoots
/// by drawing, steering the bow onto a point and letting go, all through the engine's input as a
/// person's hands would make it (no clicks, no angles set by the test).
/// </summary>
internal sealed class Hands
{
    public readonly bool Pad;
    private readonly HeadlessHost _host;

    public Hands(HeadlessHost host, bool pad)
    {
        _host = host;
        Pad = pad;
        if (pad) host.PadConnect(true, "Test pad");
    }

    public override string ToString() => Pad ? "pad" : "keyboard";

    public UiSelectable? Focused => _host.Engine.Ui.Focus.Focused;
    public string FocusedName => Focused?.GameObject.Name ?? "none";

    /// <summary>Enter, or A.</summary>
    public void Press() { if (Pad) _host.TapPad(PadButton.A); else _host.TapKey("return"); }

    /// <summary>Escape, or B.</summary>
    public void Back() { if (Pad) _host.TapPad(PadButton.B); else _host.TapKey("escape"); }

    public void Move(Direction d)
    {
        if (Pad) _host.TapPad(d switch { Direction.Up => PadButton.Up, Direction.Down => PadButton.Down, Direction.Left => PadButton.Left, _ => PadButton.Right });
        else _host.TapKey(d switch { Direction.Up => "up", Direction.Down => "down", Direction.Left => "left", _ => "right" });
    }

    /// <summary>Moves the focus, one press at a time, until it rests on the control on the object named; false when it never gets there.</summary>
    public bool FocusOn(string name, Direction d, int presses = 12)
    {
        for (int i = 0; i < presses && FocusedName != name; i++) Move(d);
        return FocusedName == name;
    }

    /// <summary>
    /// Draws (Space, or the right trigger), steers the bow onto <paramref name="aim"/> (pitch, yaw) with
    /// the arrow keys or the left stick until the view has settled there, and lets go.
    /// </summary>
    public void Shoot(archeryCont bow, Vector2 aim, int maxFrames = 600)
    {
        if (Pad) _host.PadRightTrigger(1f); else _host.KeyDown("space");
        _host.Step();
        float dt = _host.Engine.Time.fixedDeltaTime;
        for (int i = 0; i < maxFrames; i++)
        {
            if (MathF.Abs(bow.wRotation - aim.X) < 0.4f && MathF.Abs(bow.hRotation - aim.Y) < 0.4f) break;
            var off = AimModel.Steer(bow, aim, dt);
            if (Pad) _host.PadLeftStick(StickFor(off.X), StickFor(off.Y));
            else Keys(off);
            _host.Step();
        }
        if (Pad) { _host.PadLeftStick(0, 0); _host.PadRightTrigger(0f); }
        else { Keys(Vector2.Zero); _host.KeyUp("space"); }
        _host.Step();
    }

    /// <summary>The lean that, past the dead zone, holds the pointer <paramref name="pixels"/> off its press point.</summary>
    private float StickFor(float pixels)
    {
        float s = Math.Clamp(pixels / (GamepadPointer.DragPixels * _host.ScreenHeight / 720f), -1f, 1f);
        if (MathF.Abs(s) < 0.02f) return 0f;
        return MathF.Sign(s) * (GamepadPointer.DeadZone + MathF.Abs(s) * (1f - GamepadPointer.DeadZone));
    }

    /// <summary>The arrow keys nearest the offset wanted: a key for a small one, with Shift for a large one.</summary>
    private void Keys(Vector2 off)
    {
        float step = KeyboardPointer.DragPixels * _host.ScreenHeight / 720f;
        bool shift = MathF.Abs(off.X) > 2 * step || MathF.Abs(off.Y) > 2 * step;
        Set("left shift", shift);
        Set("right", off.X > step / 2);
        Set("left", off.X < -step / 2);
        Set("down", off.Y > step / 2);
        Set("up", off.Y < -step / 2);
    }

    private void Set(string key, bool down)
    {
        if (down) _host.KeyDown(key); else _host.KeyUp(key);
    }
}
