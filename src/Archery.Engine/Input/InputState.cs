using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Input as the game reads it during a frame. Touch and pointer positions are screen pixels with the
/// origin at the bottom left and y up; <see cref="PointerTopLeft"/> gives the host's own view.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly List<int> _gone = new();
    private readonly HashSet<string> _keys = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _prevKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private bool _button, _prevButton, _buttonDown, _buttonUp;
    private readonly HashSet<string> _pad = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _prevPad = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _padDown = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>How far a stick must lean before it counts as a direction in menus.</summary>
    public const float StickDirection = 0.5f;

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    public int touchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> touches => _touches;

    /// <summary>Pointer position, origin bottom left, y up.</summary>
    public Vector2 mousePosition { get; private set; }
    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerTopLeft { get; private set; }
    public float MouseWheel { get; private set; }

    /// <summary>Set by the UI hit test each frame: the pointer (or a finger) is over an interface element.</summary>
    public bool PointerOverUi { get; internal set; }
    internal readonly Dictionary<int, bool> FingerOverUi = new();

    public bool GetMouseButton(int button) => button == 0 && _button;
    public bool GetMouseButtonDown(int button) => button == 0 && _buttonDown;
    public bool GetMouseButtonUp(int button) => button == 0 && _buttonUp;

    /// <summary>
    /// A key held by name. While a text field has the keyboard (<see cref="KeyboardTaken"/>) every key is
    /// the field's: the rest of the game sees none held or pressed, so typing never presses a panel's key.
    /// </summary>
    public bool GetKey(string name) => !KeyboardTaken && _keys.Contains(name);
    public bool GetKeyDown(string name) => !KeyboardTaken && _keysDown.Contains(name);

    /// <summary>A text field has the keyboard this frame (see <see cref="UiSystem.FocusedField"/>).</summary>
    public bool KeyboardTaken { get; private set; }

    /// <summary>The text typed since the last frame (characters, not keys); empty when nothing was typed.</summary>
    public string inputString { get; private set; } = "";

    // The keys as they are, for the text field that has the keyboard.
    internal bool KeyHeld(string name) => _keys.Contains(name);
    internal bool KeyPressed(string name) => _keysDown.Contains(name);

    /// <summary>The pointer lifted this frame to put the shot back (the pad's B), not to loose it.</summary>
    public bool ShotCancelled { get; private set; }

    // ---- the game pad -------------------------------------------------------------------------

    public bool PadConnected { get; private set; }
    public string PadName { get; private set; } = "";
    public bool GetPadButton(string name) => _pad.Contains(name);
    public bool GetPadButtonDown(string name) => _padDown.Contains(name);
    /// <summary>Sticks from −1 to 1, x right and y down; triggers from 0 to 1.</summary>
    public Vector2 PadLeftStick { get; private set; }
    public Vector2 PadRightStick { get; private set; }
    public float PadLeftTrigger { get; private set; }
    public float PadRightTrigger { get; private set; }

    /// <summary>The way the D-pad, or else the left stick, points now (the stick's stronger lean wins).</summary>
    public Direction PadDirection()
    {
        if (_pad.Contains(PadButton.Up)) return Direction.Up;
        if (_pad.Contains(PadButton.Down)) return Direction.Down;
        if (_pad.Contains(PadButton.Left)) return Direction.Left;
        if (_pad.Contains(PadButton.Right)) return Direction.Right;
        var s = PadLeftStick;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) < StickDirection) return Direction.None;
        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? (s.X > 0 ? Direction.Right : Direction.Left) : (s.Y > 0 ? Direction.Down : Direction.Up);
    }

    /// <summary>The interface has used this press; the game does not see it go down this frame.</summary>
    internal void ConsumeKeyDown(string name) => _keysDown.Remove(name);

    internal void ConsumePadButtonDown(string name) => _padDown.Remove(name);

    /// <summary>A press the game reads as this key going down (the pad's B as the back key).</summary>
    internal void InjectKeyDown(string name) => _keysDown.Add(name);

    /// <summary>How many times the key was pressed since the last frame (at least once when it went down).</summary>
    internal int KeyPressCount(string name)
    {
        int n = 0;
        foreach (var k in _presses) if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) n++;
        return n > 0 ? n : _keysDown.Contains(name) ? 1 : 0;
    }

    private readonly List<string> _presses = new();

    /// <summary>Whether the pointer, or the given finger, is over an interface element.</summary>
    public bool IsPointerOverGameObject(int fingerId = -1)
        => fingerId < 0 ? PointerOverUi : FingerOverUi.TryGetValue(fingerId, out var v) ? v : PointerOverUi;

    public Vector2 ToBottomLeft(Vector2 topLeft) => new(topLeft.X, ScreenHeight - topLeft.Y);
    public Vector2 ToTopLeft(Vector2 bottomLeft) => new(bottomLeft.X, ScreenHeight - bottomLeft.Y);

    internal void Sample(RawInput raw, int screenWidth, int screenHeight, bool keyboardTaken = false)
    {
        KeyboardTaken = keyboardTaken;
        inputString = raw.Text.Length == 0 ? "" : raw.Text.ToString();
        _presses.Clear();
        _presses.AddRange(raw.KeyPresses);
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        PointerTopLeft = raw.PointerPosition;
        mousePosition = ToBottomLeft(raw.PointerPosition);
        MouseWheel = raw.Wheel;

        _prevButton = _button;
        _button = raw.PointerDown;
        _buttonDown = (_button && !_prevButton) || (raw.PointerTapped && !_prevButton);
        _buttonUp = (!_button && _prevButton) || (raw.PointerTapped && !_button);

        _prevKeys.Clear();
        foreach (var k in _keys) _prevKeys.Add(k);
        _keys.Clear();
        foreach (var k in raw.KeysDown) _keys.Add(k);
        _keysDown.Clear();
        foreach (var k in _keys) if (!_prevKeys.Contains(k)) _keysDown.Add(k);
        foreach (var k in raw.KeysTapped) _keysDown.Add(k);

        ShotCancelled = raw.CancelShot;
        SamplePad(raw.Pad);

        _touches.Clear();
        if (raw.Touches.Count > 0)
        {
            foreach (var t in raw.Touches) AddTouch(t.Id, ToBottomLeft(t.Position));
        }
        else if (_button) AddTouch(0, mousePosition); // the left button is the first finger on a desktop
        // Fingers seen last frame and gone now end in this frame.
        _gone.Clear();
        foreach (var id in _lastTouch.Keys)
        {
            bool present = false;
            foreach (var t in _touches) if (t.fingerId == id) { present = true; break; }
            if (!present) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            _touches.Add(new Touch { fingerId = id, phase = TouchPhase.Ended, position = _lastTouch[id] });
            _lastTouch.Remove(id);
        }
        if (_touches.Count > 1) _touches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
    }

    private void SamplePad(RawGamepad pad)
    {
        _prevPad.Clear();
        foreach (var b in _pad) _prevPad.Add(b);
        _pad.Clear();
        _padDown.Clear();
        PadConnected = pad.Connected;
        PadName = pad.Connected ? pad.Name : "";
        if (!pad.Connected)
        {
            PadLeftStick = PadRightStick = Vector2.Zero;
            PadLeftTrigger = PadRightTrigger = 0f;
            return;
        }
        foreach (var b in pad.Buttons) _pad.Add(b);
        foreach (var b in _pad) if (!_prevPad.Contains(b)) _padDown.Add(b);
        PadLeftStick = Stick(pad.LeftStick);
        PadRightStick = Stick(pad.RightStick);
        PadLeftTrigger = Unit(pad.LeftTrigger);
        PadRightTrigger = Unit(pad.RightTrigger);
    }

    private static float Unit(float v) => v > 0 ? (v < 1 ? v : 1f) : 0f; // NaN reads as 0
    private static float Signed(float v) => v > -1 ? (v < 1 ? v : 1f) : v <= -1 ? -1f : 0f;
    private static Vector2 Stick(Vector2 v) => new(Signed(v.X), Signed(v.Y));

    private void AddTouch(int id, Vector2 pos)
    {
        Touch t;
        if (_lastTouch.TryGetValue(id, out var last))
        {
            var d = pos - last;
            t = new Touch { fingerId = id, position = pos, deltaPosition = d, phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved };
        }
        else t = new Touch { fingerId = id, position = pos, phase = TouchPhase.Began };
        _lastTouch[id] = pos;
        _touches.Add(t);
    }

    internal void Clear()
    {
        _touches.Clear();
        _lastTouch.Clear();
    }
}
