using System.Numerics;

namespace Archery.Engine;

/// <summary>A touch point as a host reads it: an id and a position in window pixels, origin top left.</summary>
public struct RawTouch
{
    public int Id;
    public Vector2 Position;
    public RawTouch(int id, Vector2 position) { Id = id; Position = position; }
}

/// <summary>
/// What a host hands the engine each frame: pointer, touch points and keys, in window pixels with
/// the origin at the top left. The engine turns it into touches, edges and the UI hit test.
/// </summary>
public sealed class RawInput
{
    public Vector2 PointerPosition;
    public bool PointerDown;
    /// <summary>Real touch points; when empty, a held left button stands in for the first touch.</summary>
    public readonly List<RawTouch> Touches = new();
    public readonly HashSet<string> KeysDown = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Keys that went down and up again between two frames; they still count as one press.</summary>
    public readonly HashSet<string> KeysTapped = new(StringComparer.OrdinalIgnoreCase);
    public bool PointerTapped;
    public float Wheel;
    /// <summary>Every key press since the last frame, in order, a key pressed twice listed twice (a fast typist's two Backspaces).</summary>
    public readonly List<string> KeyPresses = new();
    /// <summary>Characters typed since the last frame, as the keyboard layout made them (text, not keys).</summary>
    public readonly System.Text.StringBuilder Text = new();
    /// <summary>The first game pad, if one is plugged in.</summary>
    public readonly RawGamepad Pad = new();
    /// <summary>Set by the pad's pointer: the pointer lifts this frame to put the shot back, not to loose it.</summary>
    public bool CancelShot;
}

/// <summary>
/// A game pad as a host reads it: buttons held by name (<see cref="PadButton"/>), the sticks from −1 to 1
/// (x right, y down), the triggers from 0 (let go) to 1 (fully in).
/// </summary>
public sealed class RawGamepad
{
    public bool Connected;
    public string Name = "";
    public readonly HashSet<string> Buttons = new(StringComparer.OrdinalIgnoreCase);
    public Vector2 LeftStick, RightStick;
    public float LeftTrigger, RightTrigger;

    public void Clear()
    {
        Connected = false;
        Name = "";
        Buttons.Clear();
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }

    internal void CopyTo(RawGamepad to)
    {
        to.Connected = Connected;
        to.Name = Name;
        to.Buttons.Clear();
        foreach (var b in Buttons) to.Buttons.Add(b);
        to.LeftStick = LeftStick;
        to.RightStick = RightStick;
        to.LeftTrigger = LeftTrigger;
        to.RightTrigger = RightTrigger;
    }
}

/// <summary>The names of a game pad's buttons, laid out as on the common pads (A at the bottom, B on the right).</summary>
public static class PadButton
{
    public const string A = "pad a", B = "pad b", X = "pad x", Y = "pad y";
    public const string Start = "pad start", Back = "pad back";
    public const string LeftShoulder = "pad lb", RightShoulder = "pad rb";
    public const string LeftStickPress = "pad ls", RightStickPress = "pad rs";
    public const string Up = "pad up", Down = "pad down", Left = "pad left", Right = "pad right";

    public static readonly string[] All = { A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, LeftStickPress, RightStickPress, Up, Down, Left, Right };
}
