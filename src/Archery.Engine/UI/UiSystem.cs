using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// The widgets of the loaded scene: layout, drawing through a backend painter, and the pointer hit test.
///
/// Layout: widgets are placed in a 1280×720 reference resolution. The scale to the window is
/// min(width / 1280, height / 720), so the whole reference canvas always fits; the top-level rect is the
/// whole window (in reference pixels it is wider than 1280 on a wide window, taller than 720 on a tall
/// one), so anchors keep corner widgets in their corners at any aspect.
///
/// Order: widget trees by their root canvas's sort order, then each tree depth first — an object's own
/// graphics in component order, then its children in order. Later draws on top and is hit first. Only
/// objects active in the hierarchy are laid out, drawn and hit.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly GameEngine _engine;
    private readonly List<Component> _members = new();
    // The objects the members sit on, each once, in the order their first widget part was added.
    private readonly List<GameObject> _objects = new();
    private readonly HashSet<GameObject> _objectSet = new();
    private readonly List<Transform> _roots = new();
    private readonly List<int> _rootSortOrders = new(); // beside _roots
    private readonly HashSet<Transform> _rootSet = new();
    private readonly List<UiLayoutEntry> _entries = new();
    // Every shown control of this layout with its own rect, in draw order.
    private readonly List<ControlBox> _controls = new();
    private UiSelectable? _hovered;
    private UiSelectable? _pressed;
    private UiTextField? _focused;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        Focus = new UiFocus(this, engine);
    }

    /// <summary>The keyboard's and the pad's focus among the controls.</summary>
    public UiFocus Focus { get; }

    /// <summary>A shown control and the rect of its own object, as laid out this frame.</summary>
    internal struct ControlBox
    {
        public UiSelectable Control;
        public ScreenRect Box;
        public Vector2 Scale;
        /// <summary>Draw order, and the row it reads in (set while ordering).</summary>
        public int Order;
        public float Row;
    }

    internal List<ControlBox> Controls => _controls;

    /// <summary>Window pixels per reference pixel.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight)
        => MathF.Min(Math.Max(1, screenWidth) / ReferenceWidth, Math.Max(1, screenHeight) / ReferenceHeight);

    /// <summary>The control under the pointer as of the last hit test, or null.</summary>
    public UiSelectable? Hovered => _hovered;

    /// <summary>
    /// The text field that has the keyboard, or null. One at a time: it gets the typed text and every key
    /// (<see cref="InputState.KeyboardTaken"/>). A field that is hidden, switched off or removed loses it.
    /// </summary>
    public UiTextField? FocusedField
    {
        get
        {
            if (_focused != null && (_focused.GameObject.IsDestroyed || !_focused.IsActiveAndEnabled || !_focused.interactable))
                _focused = null;
            return _focused;
        }
    }

    internal void GiveKeyboard(UiTextField field)
    {
        var old = FocusedField;
        if (old == field) return;
        _focused = field;
        old?.Defocused();
        // The keys' focus goes with the keyboard.
        Focus.Set(field);
    }

    internal void Blur(UiTextField field)
    {
        if (_focused != field) return;
        _focused = null;
        field.Defocused();
    }

    /// <summary>Pictures made at run time, by the sprite key images name them with; a painter draws them when it can.</summary>
    public Dictionary<string, UiPicture> Pictures { get; } = new(StringComparer.Ordinal);

    internal void Register(Component c)
    {
        if (_members.Contains(c)) return;
        _members.Add(c);
        if (_objectSet.Add(c.GameObject)) _objects.Add(c.GameObject);
    }

    // ---- engine steps -----------------------------------------------------------------------

    /// <summary>
    /// Hit test of the frame: fills the pointer- and finger-over-UI flags, sends enter/exit when the control
    /// under the pointer changes, and a click on release when press and release were over the same
    /// interactable control.
    /// </summary>
    internal void ProcessPointer()
    {
        var input = _engine.Input;
        if (_laidOutW != input.ScreenWidth || _laidOutH != input.ScreenHeight) Layout(input.ScreenWidth, input.ScreenHeight);

        int hit = HitIndex(input.PointerTopLeft);
        input.PointerOverUi = hit >= 0;
        input.FingerOverUi.Clear();
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            input.FingerOverUi[t.fingerId] = HitIndex(input.ToTopLeft(t.position)) >= 0;
        }

        var over = hit >= 0 ? _entries[hit].Control : null;
        if (over != null && !over.IsActiveAndEnabled) over = null;

        if (over != _hovered)
        {
            var old = _hovered;
            _hovered = over;
            if (old != null)
            {
                old.IsHovered = false;
                if (old.pointerEvents && old.IsActiveAndEnabled) Send(old.GameObject, PointerCall.Exit);
            }
            if (over != null)
            {
                over.IsHovered = true;
                if (over.pointerEvents) Send(over.GameObject, PointerCall.Enter);
            }
        }

        // A press and release in one frame (a quick tap) is both edges at once: it still clicks.
        if (input.GetMouseButtonDown(0))
        {
            SetPressed(over);
            // A press on a text field gives it the keyboard; a press anywhere else takes it away.
            if (over is UiTextField field && field.CanClick) field.Focus();
            else FocusedField?.Blur();
        }
        if (input.GetMouseButtonUp(0))
        {
            var pressed = _pressed;
            SetPressed(null);
            if (pressed != null && pressed == over && pressed.CanClick)
            {
                Focus.OnClicked(pressed);
                Send(pressed.GameObject, PointerCall.Click);
            }
        }

        Focus.HandleKeys(input);
    }

    /// <summary>Lays the widgets out for the frame's input (the engine does it once, before the input is sampled).</summary>
    internal void LayoutForFrame(int screenWidth, int screenHeight) => Layout(screenWidth, screenHeight);

    /// <summary>A graphic that catches the pointer lies at this window point (origin top left) in the current layout.</summary>
    internal bool Blocks(Vector2 topLeft) => HitIndex(topLeft) >= 0;

    /// <summary>The control can be clicked at its centre: nothing else lies over it there.</summary>
    internal bool IsReachable(in ControlBox c)
    {
        int i = HitIndex(c.Box.Centre);
        return i >= 0 && _entries[i].Control == c.Control;
    }

    /// <summary>Presses a control as a click of the pointer would.</summary>
    internal void Click(UiSelectable control)
    {
        if (control.CanClick) Send(control.GameObject, PointerCall.Click);
    }

    internal void OnObjectRemoved(GameObject go)
    {
        for (int i = _members.Count - 1; i >= 0; i--)
            if (_members[i].GameObject == go) _members.RemoveAt(i);
        if (_objectSet.Remove(go)) _objects.Remove(go);
        if (_hovered != null && _hovered.GameObject == go) _hovered = null;
        if (_pressed != null && _pressed.GameObject == go) _pressed = null;
        if (_focused != null && _focused.GameObject == go) _focused = null;
        Focus.OnObjectRemoved(go);
    }

    internal void Clear()
    {
        _members.Clear();
        _objects.Clear();
        _objectSet.Clear();
        _roots.Clear();
        _rootSortOrders.Clear();
        _rootSet.Clear();
        _entries.Clear();
        _controls.Clear();
        _laidOutW = _laidOutH = -1;
        _hovered = null;
        _pressed = null;
        _focused = null;
        Focus.Clear();
    }

    /// <summary>Draws every shown widget through <paramref name="painter"/>, in window pixels.</summary>
    public void Draw(IUiPainter painter, int screenWidth, int screenHeight)
    {
        Layout(screenWidth, screenHeight);
        // A panel opened since the input step takes the focus before the ring is drawn. The ring goes
        // just under the focused control, round it: its own badges and labels stay on top.
        Focus.Refresh();
        var ringed = Focus.Focused;
        bool ringDrawn = false;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!ringDrawn && ringed != null && e.Control == ringed) { Focus.Paint(painter); ringDrawn = true; }
            if (e.Graphic.HasContent(e)) e.Graphic.Paint(painter, e);
        }
    }

    // ---- queries (tools and tests) ----------------------------------------------------------

    /// <summary>The rect of an object in window pixels for the current screen size, shown or not.</summary>
    public ScreenRect ScreenRectOf(GameObject go) => ScreenRectOf(go, _engine.Input.ScreenWidth, _engine.Input.ScreenHeight);

    public ScreenRect ScreenRectOf(GameObject go, int screenWidth, int screenHeight)
        => Resolve(go.Transform, Math.Max(1, screenWidth), Math.Max(1, screenHeight), out _);

    /// <summary>Where to put the pointer to hit an object (window pixels, origin top left).</summary>
    public Vector2 ScreenCentreOf(GameObject go) => ScreenRectOf(go).Centre;

    /// <summary>The topmost raycast-target graphic at a window point (origin top left), or null.</summary>
    public UiGraphic? HitTest(Vector2 topLeft)
    {
        LayoutForQueries();
        int i = HitIndex(topLeft);
        return i >= 0 ? _entries[i].Graphic : null;
    }

    /// <summary>Texts the player sees now, in draw order.</summary>
    public List<string> VisibleTexts()
    {
        LayoutForQueries();
        var list = new List<string>();
        foreach (var e in _entries)
            if (e.Graphic is UiText t && t.HasContent(e)) list.Add(t.text);
        return list;
    }

    /// <summary>The text widget on the object of that name, shown or not; null when there is none.</summary>
    public UiText? FindText(string objectName)
    {
        foreach (var c in _members)
            if (c is UiText t && !c.GameObject.IsDestroyed && c.GameObject.Name == objectName) return t;
        return null;
    }

    internal bool IsDrawn(UiGraphic g)
    {
        LayoutForQueries();
        foreach (var e in _entries)
            if (e.Graphic == g) return g.HasContent(e);
        return false;
    }

    // ---- layout -----------------------------------------------------------------------------

    private void LayoutForQueries() => Layout(_engine.Input.ScreenWidth, _engine.Input.ScreenHeight);

    private int _laidOutW = -1, _laidOutH = -1;

    private void Layout(int screenWidth, int screenHeight)
    {
        screenWidth = Math.Max(1, screenWidth);
        screenHeight = Math.Max(1, screenHeight);
        _laidOutW = screenWidth;
        _laidOutH = screenHeight;
        _entries.Clear();
        _controls.Clear();
        CollectRoots();
        float s = ScaleFor(screenWidth, screenHeight);
        var window = new ScreenRect(0, 0, screenWidth, screenHeight);
        for (int i = 0; i < _roots.Count; i++) Visit(_roots[i], window, new Vector2(s, s), null, Color.White);
    }

    private void CollectRoots()
    {
        _roots.Clear();
        _rootSortOrders.Clear();
        _rootSet.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsDestroyed) continue;
            var t = go.Transform;
            while (t.Parent != null) t = t.Parent;
            if (!_rootSet.Add(t)) continue;
            // Stable insertion: trees of equal sort order keep the order they appeared in.
            int key = t.GameObject.GetComponent<UiCanvas>()?.sortOrder ?? 0;
            int at = _roots.Count;
            while (at > 0 && _rootSortOrders[at - 1] > key) at--;
            _roots.Insert(at, t);
            _rootSortOrders.Insert(at, key);
        }
    }

    private void Visit(Transform t, in ScreenRect parentRect, Vector2 parentScale, UiSelectable? control, Color dim)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        UiRect? rect = null;
        UiSelectable? sel = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r when rect == null: rect = r; break;
                case UiSelectable s when sel == null: sel = s; break;
                case UiCanvas canvas when !canvas.Enabled: return;
            }
        }

        ScreenRect box;
        Vector2 scale;
        if (rect != null) box = rect.Resolve(parentRect, parentScale, out scale);
        else { box = parentRect; scale = parentScale; }

        if (sel != null)
        {
            control = sel;
            if (!sel.interactable) dim = dim * sel.disabledTint;
            _controls.Add(new ControlBox { Control = sel, Box = box, Scale = scale, Order = _controls.Count });
        }

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.Enabled)
                _entries.Add(new UiLayoutEntry { Graphic = g, Rect = box, Scale = scale, Control = control, Dim = dim });

        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), box, scale, control, dim);
    }

    private ScreenRect Resolve(Transform t, int w, int h, out Vector2 scale)
    {
        ScreenRect parent;
        Vector2 ps;
        if (t.Parent == null)
        {
            float s = ScaleFor(w, h);
            parent = new ScreenRect(0, 0, w, h);
            ps = new Vector2(s, s);
        }
        else parent = Resolve(t.Parent, w, h, out ps);
        var r = t.GameObject.GetComponent<UiRect>();
        if (r == null) { scale = ps; return parent; }
        return r.Resolve(parent, ps, out scale);
    }

    private int HitIndex(Vector2 p)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Graphic.raycastTarget && e.Rect.Contains(p)) return i;
        }
        return -1;
    }

    // ---- pointer calls ----------------------------------------------------------------------

    private enum PointerCall { Enter, Exit, Click }

    private void SetPressed(UiSelectable? s)
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = s;
        if (s != null) s.IsPressed = true;
    }

    /// <summary>Calls the hook on every enabled component of the control's object, in component order.</summary>
    private static void Send(GameObject go, PointerCall call)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            var c = comps[i];
            if (!c.Enabled) continue;
            Guarded(c, call);
        }
    }

    private static void Guarded(Component c, PointerCall call) => c.Engine.Call(c,
        call == PointerCall.Enter ? "OnPointerEnter" : call == PointerCall.Exit ? "OnPointerExit" : "OnPointerClick",
        call == PointerCall.Enter ? GameEngine.Hooks.OnPointerEnter : call == PointerCall.Exit ? GameEngine.Hooks.OnPointerExit : GameEngine.Hooks.OnPointerClick);
}
