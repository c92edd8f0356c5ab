using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// The keyboard's and the pad's place among the controls. The focus can rest on any control the
/// pointer could click now: shown, interactable, <see cref="UiSelectable.focusable"/>, and not covered at
/// its centre by anything else (so a panel with its dimmed backdrop holds the focus among its own
/// buttons, with no list of panels to keep). Tab and Shift+Tab step through the controls in reading
/// order (rows top to bottom, each left to right), the arrow keys move to the nearest control that
/// way, and Enter or Space press the focused one as a click would.
///
/// When the focused control is covered (a panel opened over it), the focus goes to the new panel's
/// first action (<see cref="UiSelectable.focusPriority"/>, then reading order) and the covered control
/// is remembered; when it can be reached again (the panel closed) the focus goes back to it. While the
/// game aims with the keys or the pad (<see cref="GameEngine.Aiming"/>) the screen has no focus of its
/// own until Tab asks for one, and the arrow keys and Space are the bow's.
///
/// The mouse hovers without moving the focus; a click moves it to the control clicked. A control as
/// big as the window (a backdrop that closes its panel on a tap) is no place for the focus.
/// </summary>
public sealed class UiFocus
{
    /// <summary>Seconds a direction is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;
    private const int MaxRemembered = 16;

    private readonly UiSystem _ui;
    private readonly GameEngine _engine;
    // The controls the focus may rest on this frame, in reading order, with their rects.
    private readonly List<UiSystem.ControlBox> _reachable = new();
    private readonly List<UiSelectable> _covered = new();
    private UiSelectable? _focused;
    private Direction _heldDirection;
    private int _refreshes;
    private double _nextRepeat;

    internal UiFocus(UiSystem ui, GameEngine engine)
    {
        _ui = ui;
        _engine = engine;
    }

    /// <summary>The focused control, or null.</summary>
    public UiSelectable? Focused => _focused;

    /// <summary>The controls the focus can move between now, in reading order.</summary>
    public IReadOnlyList<UiSelectable> Reachable
    {
        get
        {
            var list = new List<UiSelectable>(_reachable.Count);
            foreach (var c in _reachable) list.Add(c.Control);
            return list;
        }
    }

    /// <summary>Puts the focus on a control (tools, tests, a screen that knows better); null clears it.</summary>
    /// <remarks>
    /// A text field the focus lands on gets the keyboard, and lets it go when the focus moves on.
    public void Set(UiSelectable? control) => Put(control, chosen: true);

    /// <summary>
    /// Moves the focus; <paramref name="chosen"/> tells a place the player moved to (kept while the game
    /// aims) from one the screen gave (dropped as soon as the game aims).
    /// </summary>
    private void Put(UiSelectable? control, bool? chosen)
    {
        if (control != null && chosen is bool c) control.FocusChosen = c;
        if (_focused == control) return;
        var old = _focused;
        // Sent to a panel that has just come up (a prompt that puts its field first): where the focus
        // was waits for the panel to go, as when the panel takes the focus itself.
        if (old != null && control != null && IndexOf(control) < 0 && IndexOf(old) >= 0) Remember(old);
        if (old != null) old.HasFocus = false;
        _focused = control;
        if (control != null) control.HasFocus = true;
        if (old is UiTextField left && left.IsFocused) left.Blur();
        if (control is UiTextField field && field.CanClick) field.Focus();
    }

    internal void Clear()
    {
        Set(null);
        _covered.Clear();
        _reachable.Clear();
        _heldDirection = Direction.None;
    }

    internal void OnObjectRemoved(GameObject go)
    {
        if (_focused != null && _focused.GameObject == go) Set(null);
        for (int i = _covered.Count - 1; i >= 0; i--)
            if (_covered[i].GameObject == go) _covered.RemoveAt(i);
    }

    /// <summary>A click moves the focus to the control clicked.</summary>
    internal void OnClicked(UiSelectable control)
    {
        if (control.focusable) Set(control);
    }

    // ---- the frame's step ------------------------------------------------------------------

    /// <summary>
    /// Finds the reachable controls in the current layout and keeps the focus among them: to a panel
    /// that came up, back to where it was when one went.
    /// </summary>
    internal void Refresh()
    {
        _reachable.Clear();
        int last = _refreshes++;
        UiSelectable? arrived = null;
        var controls = _ui.Controls;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (!c.Control.focusable || !c.Control.CanClick || Backdrop(c.Box) || !_ui.IsReachable(c)) continue;
            _reachable.Add(c);
            // Came up just now with a claim to the focus (an offer that appears on a panel).
            if (c.Control.ReachStamp != last && c.Control.focusPriority > 0 && (arrived == null || c.Control.focusPriority > arrived.focusPriority))
                arrived = c.Control;
            c.Control.ReachStamp = _refreshes;
        }
        ReadingOrder(_reachable);

        bool here = _focused != null && (IndexOf(_focused) >= 0 || _focused is UiTextField { IsFocused: true });
        if (!here)
        {
            // The focus's control went or was covered: back to one a closed panel uncovered, first of all.
            if (_focused != null) Remember(_focused);
            for (int i = _covered.Count - 1; i >= 0; i--)
            {
                var back = _covered[i];
                if (IndexOf(back) < 0) continue;
                _covered.RemoveRange(i, _covered.Count - i);
                Put(back, chosen: null);
                return;
            }
        }
        if (arrived != null && !_engine.Aiming && (!here || arrived.focusPriority > _focused!.focusPriority))
        {
            Put(arrived, chosen: false);
            return;
        }
        // A field pressed with the mouse keeps the keyboard even where the keys' focus would not go.
        if (here)
        {
            // While the game aims, a place the screen gave (not one the player moved to) goes.
            if (_engine.Aiming && !_focused!.FocusChosen && _focused is not UiTextField { IsFocused: true }) Put(null, null);
            return;
        }
        Put(_engine.Aiming ? null : First(), chosen: false);
    }

    /// <summary>Moves and presses with the keys and the pad; the keys it uses are not seen by the game this frame.</summary>
    internal void HandleKeys(InputState input)
    {
        Refresh();
        // A text field with the keyboard keeps every key but Tab, Up and Down, which move on from it.
        bool typing = _focused is UiTextField { IsFocused: true };
        bool aiming = _engine.Aiming;
        bool shift = input.KeyHeld("left shift") || input.KeyHeld("right shift");

        if (input.KeyPressed("tab"))
        {
            input.ConsumeKeyDown("tab");
            Step(shift ? -1 : 1);
        }

        // Directions: the arrow keys (not while they turn the bow or move a text cursor), the pad's
        // D-pad and left stick (not while the stick aims).
        var dir = Direction.None;
        if (!aiming)
        {
            dir = input.PadDirection();
            if (dir == Direction.None)
            {
                if (input.KeyHeld("up")) dir = Direction.Up;
                else if (input.KeyHeld("down")) dir = Direction.Down;
                else if (!typing && input.KeyHeld("left")) dir = Direction.Left;
                else if (!typing && input.KeyHeld("right")) dir = Direction.Right;
            }
        }
        if (dir != Direction.None)
        {
            // Consumed whether or not the focus moves, so the game never also reads them as a turn.
            input.ConsumeKeyDown(KeyOf(dir));
            // Moving off a text field lets the keyboard go (its own keys are for the caret).
            typing = false;
            double now = _engine.Time.realtimeSinceStartup;
            if (dir != _heldDirection) { _heldDirection = dir; _nextRepeat = now + RepeatDelay; Move(dir); }
            else if (now >= _nextRepeat) { _nextRepeat = now + RepeatEvery; Move(dir); }
        }
        else _heldDirection = Direction.None;

        // The pad cannot type: its A confirms a field as Enter does.
        if (typing && !aiming && input.GetPadButtonDown(PadButton.A))
        {
            input.ConsumePadButtonDown(PadButton.A);
            input.InjectKeyDown("return");
        }
        if (_focused == null || typing) return;
        bool press = input.KeyPressed("return") || input.KeyPressed("enter");
        if (!aiming && input.GetPadButtonDown(PadButton.A)) press = true;
        // Space is the bow's while the game aims with the keys.
        if (!aiming && !_engine.Keyboard.Active && input.KeyPressed("space")) press = true;
        if (!press) return;
        input.ConsumeKeyDown("return");
        input.ConsumeKeyDown("enter");
        input.ConsumeKeyDown("space");
        input.ConsumePadButtonDown(PadButton.A);
        var pressed = _focused;
        // A text field the keyboard left (Escape) takes it again.
        if (pressed is UiTextField field) { if (field.CanClick) field.Focus(); }
        else if (pressed.CanClick) _ui.Click(pressed);
    }

    /// <summary>A control as big as the window (a "tap anywhere" backdrop): no ring could show round it, so the focus passes it by.</summary>
    private bool Backdrop(in ScreenRect box)
    {
        var input = _engine.Input;
        return box.X <= 0 && box.Y <= 0 && box.Right >= input.ScreenWidth && box.Bottom >= input.ScreenHeight;
    }

    /// <summary>A control that was covered, not gone, waits for the cover to go.</summary>
    private void Remember(UiSelectable control)
    {
        if (control.GameObject.IsDestroyed || !control.IsActiveAndEnabled || _covered.Contains(control)) return;
        if (_covered.Count >= MaxRemembered) _covered.RemoveAt(0);
        _covered.Add(control);
    }

    private static string KeyOf(Direction d) => d switch
    {
        Direction.Up => "up",
        Direction.Down => "down",
        Direction.Left => "left",
        _ => "right",
    };

    /// <summary>Next (+1) or previous (−1) in reading order, round the end; from nothing, the first or the last.</summary>
    private void Step(int by)
    {
        if (_reachable.Count == 0) return;
        int at = _focused != null ? IndexOf(_focused) : -1;
        int next = at < 0 ? (by > 0 ? 0 : _reachable.Count - 1) : (at + by + _reachable.Count) % _reachable.Count;
        Set(_reachable[next].Control);
    }

    /// <summary>To the nearest control that way; left and right with nothing that way go on in reading order.</summary>
    private void Move(Direction d)
    {
        if (_reachable.Count == 0) return;
        int at = _focused != null ? IndexOf(_focused) : -1;
        if (at < 0) { Set(First()); return; }
        var from = _reachable[at].Box;
        var axis = d switch
        {
            Direction.Up => new Vector2(0, -1),
            Direction.Down => new Vector2(0, 1),
            Direction.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _reachable.Count; i++)
        {
            if (i == at) continue;
            var to = _reachable[i].Box;
            float along = Vector2.Dot(to.Centre - from.Centre, axis);
            if (along < 1f) continue;
            // The gap across the way of travel: none where the two overlap side by side.
            float across = axis.X != 0
                ? MathF.Max(0, MathF.Max(to.Y - from.Bottom, from.Y - to.Bottom))
                : MathF.Max(0, MathF.Max(to.X - from.Right, from.X - to.Right));
            // Among those side by side, the one most in line with where the focus is.
            float offset = MathF.Abs(axis.X != 0 ? to.Centre.Y - from.Centre.Y : to.Centre.X - from.Centre.X);
            float score = along + 2f * across + 0.25f * offset;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) Set(_reachable[best].Control);
        else if (d == Direction.Right && at + 1 < _reachable.Count) Set(_reachable[at + 1].Control);
        else if (d == Direction.Left && at > 0) Set(_reachable[at - 1].Control);
    }

    private UiSelectable? First()
    {
        UiSelectable? best = null;
        for (int i = 0; i < _reachable.Count; i++)
        {
            var c = _reachable[i].Control;
            if (best == null || c.focusPriority > best.focusPriority) best = c;
        }
        return best;
    }

    private int IndexOf(UiSelectable control)
    {
        for (int i = 0; i < _reachable.Count; i++)
            if (_reachable[i].Control == control) return i;
        return -1;
    }

    /// <summary>Rows top to bottom (a control whose middle lies beside the first of a row joins it), each left to right.</summary>
    private static void ReadingOrder(List<UiSystem.ControlBox> list)
    {
        if (list.Count < 2) return;
        list.Sort(ByTop);
        float rowTop = list[0].Box.Y, rowBottom = list[0].Box.Bottom;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            float mid = c.Box.Y + c.Box.Height * 0.5f;
            if (i > 0 && mid >= rowBottom) { rowTop = c.Box.Y; rowBottom = c.Box.Bottom; }
            c.Row = rowTop;
            list[i] = c;
        }
        list.Sort(ByRow);
    }

    private static readonly Comparison<UiSystem.ControlBox> ByTop = static (a, b) =>
        a.Box.Y != b.Box.Y ? a.Box.Y.CompareTo(b.Box.Y) : a.Box.X != b.Box.X ? a.Box.X.CompareTo(b.Box.X) : a.Order.CompareTo(b.Order);

    private static readonly Comparison<UiSystem.ControlBox> ByRow = static (a, b) =>
        a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Box.X != b.Box.X ? a.Box.X.CompareTo(b.Box.X) : a.Order.CompareTo(b.Order);

    // ---- the ring ------------------------------------------------------------------------

    /// <summary>A white ring just outside the control with a dark edge either side, so it reads on any colour.</summary>
    internal void Paint(IUiPainter painter)
    {
        if (_focused == null) return;
        int at = IndexOf(_focused);
        if (at < 0) return;
        var c = _reachable[at];
        float s = MathF.Min(c.Scale.X, c.Scale.Y);
        var image = _focused.GameObject.GetComponent<UiImage>();
        bool round = image != null && image.shape is UiShape.Circle or UiShape.Ring;
        float radius = image == null ? 8f * s : image.shape == UiShape.RoundedRect ? image.cornerRadius * s : 0f;
        var box = c.Box;
        if (round)
        {
            float d = MathF.Min(box.Width, box.Height);
            box = new ScreenRect(box.Centre.X - d / 2, box.Centre.Y - d / 2, d, d);
        }
        // Dark from 2 to 11 reference pixels out, the white ring from 4 to 9 over it.
        var outer = Inflate(box, 11f * s);
        var inner = Inflate(box, 9f * s);
        var shape = round ? UiShape.Ring : UiShape.Frame;
        painter.FillShape(outer, RingEdge, shape, radius + 11f * s, 9f * s, UiFill.Full);
        painter.FillShape(inner, RingColor, shape, radius + 9f * s, 5f * s, UiFill.Full);
    }

    public static readonly Color RingColor = new(255, 255, 255, 255);
    public static readonly Color RingEdge = new(8, 12, 22, 200);

    private static ScreenRect Inflate(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}

/// <summary>A way the focus moves.</summary>
public enum Direction { None, Up, Down, Left, Right }
