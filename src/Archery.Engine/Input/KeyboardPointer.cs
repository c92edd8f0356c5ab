using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Play at a desk without the mouse: Space held is the pointer held down in the middle of the play area,
/// and while it is held the arrow keys (or W, A, S, D) hold the pointer off its press point, as a drag
/// of <see cref="DragPixels"/> (three times that with Shift) in that direction would; letting go of Space
/// lifts the pointer. The keys only ever make the pointer input the game already reads, so every rule of
/// pressing, holding, dragging and lifting holds unchanged. The mouse wins while its button is down.
/// A draw starts only while the game aims (<see cref="GameEngine.Aiming"/>), and only from a fresh press
/// of Space: a Space that pressed a panel's button does not draw the bow when that panel goes.
/// </summary>
public sealed class KeyboardPointer
{
    /// <summary>How far a turning key holds the pointer from its press point, in pixels of a 720-pixel-high screen.</summary>
    public const float DragPixels = 40f;
    public const float ShiftFactor = 3f;
    /// <summary>Where Space presses: across and down the screen as fractions, clear of the heads-up controls.</summary>
    public static readonly Vector2 PressPoint = new(0.5f, 0.56f);

    public const string Draw = "space";
    private static readonly string[] Up = { "up", "w" }, Down = { "down", "s" }, Left = { "left", "a" }, Right = { "right", "d" };
    private static readonly string[] Shift = { "left shift", "right shift" };

    private readonly RawInput _out = new();
    private bool _held;
    // Space went down while it could not draw; it draws again only after it is let go.
    private bool _blocked;

    /// <summary>Whether the keys hold the pointer down at the moment.</summary>
    public bool Active => _held;

    /// <summary>
    /// The input the engine samples this frame: <paramref name="raw"/> itself, or a copy with the pointer the keys make.
    /// With <paramref name="typing"/> the keys make no pointer at all; without <paramref name="mayDraw"/> they start no draw.
    /// </summary>
    public RawInput Apply(RawInput raw, int screenWidth, int screenHeight, bool typing = false, bool mayDraw = true)
    {
        // While a text field takes the keyboard, Space is a space in the text.
        if (typing) { _held = false; return raw; }
        bool space = raw.KeysDown.Contains(Draw);
        bool tapped = raw.KeysTapped.Contains(Draw) && !space;
        bool mouse = raw.PointerDown || raw.PointerTapped || raw.Touches.Count > 0;
        if (!space) _blocked = false;
        if (!_held && (!mayDraw || _blocked) && (space || tapped))
        {
            _blocked = space;
            return raw;
        }
        if (mouse || (!space && !tapped && !_held))
        {
            _held = false;
            return raw;
        }

        Copy(raw, _out);
        float scale = screenHeight / 720f * (AnyDown(raw, Shift) ? ShiftFactor : 1f);
        var offset = new Vector2((AnyDown(raw, Right) ? 1 : 0) - (AnyDown(raw, Left) ? 1 : 0),
                                 (AnyDown(raw, Down) ? 1 : 0) - (AnyDown(raw, Up) ? 1 : 0)) * DragPixels * scale;
        var press = new Vector2(screenWidth * PressPoint.X, screenHeight * PressPoint.Y);
        // A lift happens where the pointer was, so the release frame keeps the last offset.
        _out.PointerPosition = space ? press + offset : _held ? _out.PointerPosition : press;
        _out.PointerDown = space;
        _out.PointerTapped = tapped && !_held;
        _held = space;
        return _out;
    }

    private static bool AnyDown(RawInput raw, string[] keys)
    {
        foreach (var k in keys) if (raw.KeysDown.Contains(k)) return true;
        return false;
    }

    internal static void Copy(RawInput from, RawInput to)
    {
        to.Wheel = from.Wheel;
        to.CancelShot = from.CancelShot;
        to.Text.Clear();
        to.Text.Append(from.Text);
        from.Pad.CopyTo(to.Pad);
        to.Touches.Clear();
        to.KeysDown.Clear();
        foreach (var k in from.KeysDown) to.KeysDown.Add(k);
        to.KeysTapped.Clear();
        foreach (var k in from.KeysTapped) to.KeysTapped.Add(k);
        to.Text.Clear();
        to.Text.Append(from.Text);
        to.KeyPresses.Clear();
        to.KeyPresses.AddRange(from.KeyPresses);
    }
}
