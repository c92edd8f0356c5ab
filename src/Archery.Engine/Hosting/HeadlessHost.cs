using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Runs an engine with no window: a fixed frame time, a virtual screen and scripted input.
/// Positions given to the pointer methods are window pixels with the origin at the top left.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly RawInput _raw = new();
    private readonly SortedDictionary<long, List<Action<HeadlessHost>>> _script = new();

    public GameEngine Engine { get; }
    public float FrameTime { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Frames run by this host so far.</summary>
    public long Frames { get; private set; }

    public HeadlessHost(EngineOptions? options = null, float frameTime = 1f / 60f)
    {
        Engine = new GameEngine(options);
        FrameTime = frameTime;
    }

    public Vector2 ScreenCentre => new(ScreenWidth / 2f, ScreenHeight / 2f);

    // ---- immediate input ---------------------------------------------------------------

    public HeadlessHost Press(Vector2 at) { _raw.PointerPosition = at; _raw.PointerDown = true; return this; }
    public HeadlessHost Press(float x, float y) => Press(new Vector2(x, y));
    public HeadlessHost Move(Vector2 to) { _raw.PointerPosition = to; return this; }
    public HeadlessHost Move(float x, float y) => Move(new Vector2(x, y));
    public HeadlessHost Release() { _raw.PointerDown = false; return this; }
    public HeadlessHost KeyDown(string key) { _raw.KeysDown.Add(key); return this; }
    public HeadlessHost KeyUp(string key) { _raw.KeysDown.Remove(key); return this; }

    /// <summary>Characters typed before the next frame (as a keyboard layout makes them); the frame after sees none.</summary>
    public HeadlessHost Type(string text) { _raw.Text.Append(text); return this; }

    /// <summary>Presses a key <paramref name="times"/> times before the next frame, as a fast typist does between two frames.</summary>
    public HeadlessHost PressKeys(string key, int times) { for (int i = 0; i < times; i++) _raw.KeyPresses.Add(key); return this; }

    /// <summary>Types <paramref name="text"/> one character (text element) a frame.</summary>
    public void TypeSlowly(string text)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) { Type(e.GetTextElement()); Step(); }
    }

    // ---- a scripted game pad --------------------------------------------------------------

    /// <summary>The scripted pad: plug it in or out, hold its buttons, lean its sticks and triggers.</summary>
    public RawGamepad Pad => _raw.Pad;

    public HeadlessHost PadConnect(bool connected = true, string name = "Test pad")
    {
        if (!connected) _raw.Pad.Clear();
        _raw.Pad.Connected = connected;
        _raw.Pad.Name = connected ? name : "";
        return this;
    }

    public HeadlessHost PadDown(string button) { PadConnectIfNeeded(); _raw.Pad.Buttons.Add(button); return this; }
    public HeadlessHost PadUp(string button) { _raw.Pad.Buttons.Remove(button); return this; }
    public HeadlessHost PadLeftStick(float x, float y) { PadConnectIfNeeded(); _raw.Pad.LeftStick = new Vector2(x, y); return this; }
    public HeadlessHost PadRightStick(float x, float y) { PadConnectIfNeeded(); _raw.Pad.RightStick = new Vector2(x, y); return this; }
    public HeadlessHost PadRightTrigger(float amount) { PadConnectIfNeeded(); _raw.Pad.RightTrigger = amount; return this; }

    /// <summary>Press and release a pad button over two frames.</summary>
    public void TapPad(string button)
    {
        PadDown(button); Step();
        PadUp(button); Step();
    }

    private void PadConnectIfNeeded()
    {
        if (!_raw.Pad.Connected) PadConnect();
    }

    /// <summary>Press, one frame held, release, one frame: a click as the UI sees it.</summary>
    public void Click(Vector2 at)
    {
        Press(at); Step();
        Release(); Step();
    }

    public void Click(float x, float y) => Click(new Vector2(x, y));

    /// <summary>Press and release a key over two frames.</summary>
    public void TapKey(string key)
    {
        KeyDown(key); Step();
        KeyUp(key); Step();
    }

    // ---- scripted input ----------------------------------------------------------------

    /// <summary>Queues an action to run just before the given frame number (counted by <see cref="Frames"/>).</summary>
    public HeadlessHost At(long frame, Action<HeadlessHost> action)
    {
        if (!_script.TryGetValue(frame, out var list)) _script[frame] = list = new List<Action<HeadlessHost>>();
        list.Add(action);
        return this;
    }

    // ---- stepping ----------------------------------------------------------------------

    public void Step()
    {
        if (_script.Count > 0 && _script.TryGetValue(Frames, out var actions))
        {
            _script.Remove(Frames);
            foreach (var a in actions) a(this);
        }
        Engine.Frame(FrameTime, _raw, ScreenWidth, ScreenHeight);
        _raw.Text.Clear();
        _raw.KeyPresses.Clear();
        Engine.EndFrame();
        Frames++;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps for <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false when the frame budget runs out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
