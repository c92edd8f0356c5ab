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

    /// <summary>Whether the pointer, or the given finger, is over an interface element.</summary>
    public bool IsPointerOverGameObject(int fingerId = -1)
        => fingerId < 0 ? PointerOverUi : FingerOverUi.TryGetValue(fingerId, out var v) ? v : PointerOverUi;

    public Vector2 ToBottomLeft(Vector2 topLeft) => new(topLeft.X, ScreenHeight - topLeft.Y);
    public Vector2 ToTopLeft(Vector2 bottomLeft) => new(bottomLeft.X, ScreenHeight - bottomLeft.Y);

    internal void Sample(RawInput raw, int screenWidth, int screenHeight, bool keyboardTaken = false)
    {
        KeyboardTaken = keyboardTaken;
        inputString = raw.Text.Length == 0 ? "" : raw.Text.ToString();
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
