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
    /// <summary>Characters typed since the last frame, as the keyboard layout made them (text, not keys).</summary>
    public readonly System.Text.StringBuilder Text = new();
}
