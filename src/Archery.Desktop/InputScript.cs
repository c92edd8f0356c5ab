using System.Globalization;
using System.Numerics;
using Archery.Engine;

namespace Archery.Desktop;

/// <summary>
/// Input played from the command line instead of the window's mouse and keys: at given frames the
/// pointer presses, moves and lets go, keys go down and up. While a script plays every frame advances
/// the game by <see cref="FrameTime"/> whatever the clock says, so a run gives the same frames on a fast
/// machine and on a slow software renderer alike (and a reported bug plays out the same way again).
/// <para>The text is a list of events, "FRAME ACTION ARGUMENTS", separated by ';' or line breaks; frame 1 is
/// the first frame drawn, and the events go in frame order (several may share a frame):</para>
/// <code>
///   press X Y    the left button goes down at window pixel X Y (origin top left)
///   move X Y     the pointer moves to X Y (held or not)
///   release      the button comes up where the pointer is
///   down KEY     a key goes down and stays down ("space", "return", "escape", "left", "a", "f3" …)
///   up KEY       the key comes up
///   key KEY      the key goes down and up within the frame (a tap)
///   type TEXT    characters typed, as into a text field
/// </code>
/// The key ';' cannot be named, as it separates the events.
/// </summary>
public sealed class InputScript
{
    /// <summary>Seconds of game time per frame while a script plays: the game's usual 60 frames a second.</summary>
    public const float FrameTime = 1f / 60f;
    public const long MaxFrame = 10_000_000;
    public const int MaxEvents = 10_000;
    /// <summary>Pointer positions are pixels of the window as it opens.</summary>
    public const int Width = DesktopHost.DefaultWidth, Height = DesktopHost.DefaultHeight;

    private enum Kind { Press, Move, Release, Down, Up, Key, Type }

    private readonly record struct Event(long Frame, Kind Kind, Vector2 At, string Text);

    private const string Actions = "press X Y, move X Y, release, down KEY, up KEY, key KEY, type TEXT";

    private static readonly HashSet<string> Keys = new(KeyNames.All.Select(k => k.Name), StringComparer.OrdinalIgnoreCase);

    private readonly List<Event> _events;
    private readonly RawInput _raw = new();
    private int _next;

    private InputScript(List<Event> events) => _events = events;

    /// <summary>The frame of the last event.</summary>
    public long LastFrame => _events[^1].Frame;

    public int Count => _events.Count;

    /// <summary>Reads a script; null with a one-line reason when it is wrong.</summary>
    public static InputScript? Parse(string text, out string? error)
    {
        error = null;
        var events = new List<Event>();
        int number = 0;
        foreach (var part in text.Split(';', '\n'))
        {
            string item = part.Trim();
            if (item.Length == 0) continue;
            number++;
            if (events.Count == MaxEvents) { error = "holds more than " + MaxEvents + " events"; return null; }
            string where = "event " + number + " ('" + item + "')";
            var words = item.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1 || frame > MaxFrame)
            {
                error = where + ": the frame must be a whole number from 1 to " + MaxFrame + ", got '" + words[0] + "'";
                return null;
            }
            if (events.Count > 0 && frame < events[^1].Frame)
            {
                error = where + ": frame " + frame + " comes before frame " + events[^1].Frame + " of the event ahead of it (events go in frame order)";
                return null;
            }
            if (words.Length < 2) { error = where + ": no action after the frame (" + Actions + ")"; return null; }
            string action = words[1].ToLowerInvariant();
            Event e;
            switch (action)
            {
                case "press":
                case "move":
                    if (!TryPoint(words, out var at))
                    {
                        error = where + ": '" + action + "' needs X Y in window pixels (X 0–" + (Width - 1) + ", Y 0–" + (Height - 1) + ")";
                        return null;
                    }
                    e = new Event(frame, action == "press" ? Kind.Press : Kind.Move, at, "");
                    break;
                case "release":
                    if (words.Length != 2) { error = where + ": 'release' takes nothing after it"; return null; }
                    e = new Event(frame, Kind.Release, default, "");
                    break;
                case "down":
                case "up":
                case "key":
                {
                    string key = string.Join(' ', words.Skip(2)).ToLowerInvariant();
                    if (key.Length == 0) { error = where + ": '" + action + "' needs a key name (space, return, escape, left, a, f3 …)"; return null; }
                    if (!Keys.Contains(key)) { error = where + ": unknown key '" + key + "' (space, return, escape, tab, up, down, left, right, left shift, a–z, 0–9, f1–f12 …)"; return null; }
                    e = new Event(frame, action == "down" ? Kind.Down : action == "up" ? Kind.Up : Kind.Key, default, key);
                    break;
                }
                case "type":
                    // What follows the action word, as written.
                    string rest = item[(item.IndexOf(words[1], words[0].Length, StringComparison.Ordinal) + words[1].Length)..].Trim();
                    if (rest.Length == 0) { error = where + ": 'type' needs the text to type"; return null; }
                    e = new Event(frame, Kind.Type, default, rest);
                    break;
                default:
                    error = where + ": unknown action '" + words[1] + "' (" + Actions + ")";
                    return null;
            }
            events.Add(e);
        }
        if (events.Count == 0) { error = "needs at least one event, such as '30 press 640 420; 90 release'"; return null; }
        return new InputScript(events);
    }

    private static bool TryPoint(string[] words, out Vector2 at)
    {
        at = default;
        if (words.Length != 4) return false;
        if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int x) || x >= Width) return false;
        if (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int y) || y >= Height) return false;
        at = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// The input of frame <paramref name="frame"/> (1 for the first): what earlier events left held, with
    /// this frame's events applied. Frames are asked for in order.
    /// </summary>
    public RawInput InputFor(long frame)
    {
        _raw.KeysTapped.Clear();
        _raw.KeyPresses.Clear();
        _raw.Text.Clear();
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case Kind.Press: _raw.PointerPosition = e.At; _raw.PointerDown = true; break;
                case Kind.Move: _raw.PointerPosition = e.At; break;
                case Kind.Release: _raw.PointerDown = false; break;
                case Kind.Down:
                    // As the window reports a key that goes down: held, and pressed this frame.
                    if (_raw.KeysDown.Add(e.Text)) { _raw.KeysTapped.Add(e.Text); _raw.KeyPresses.Add(e.Text); }
                    break;
                case Kind.Up: _raw.KeysDown.Remove(e.Text); break;
                case Kind.Key: _raw.KeysTapped.Add(e.Text); _raw.KeyPresses.Add(e.Text); break;
                case Kind.Type: _raw.Text.Append(e.Text); break;
            }
        }
        return _raw;
    }
}
