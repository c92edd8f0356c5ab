using Archery.Engine;

namespace Archery.Game.Shooting;

/// <summary>
/// The pad's zoom while aiming: the right shoulder, or the right stick pushed up, zooms in one step;
/// the left shoulder, or the stick pulled down, zooms out. What a step does is the scene's (a stage
/// buys the next scope level as its button would, the duel steps its free zoom).
/// </summary>
public class padZoom : Component
{
    /// <summary>How far the right stick must be pushed to count as one step; it must come back before the next.</summary>
    public const float StickStep = 0.6f;

    public Action? zoomIn;
    public Action? zoomOut;
    private int _stickWas;

    protected override void Update()
    {
        var s = Input.PadRightStick.Y;
        int stick = s < -StickStep ? 1 : s > StickStep ? -1 : 0;
        bool stickIn = stick == 1 && _stickWas != 1, stickOut = stick == -1 && _stickWas != -1;
        _stickWas = stick;
        if (!Engine.Aiming) return;
        if (Input.GetPadButtonDown(PadButton.RightShoulder) || stickIn) zoomIn?.Invoke();
        if (Input.GetPadButtonDown(PadButton.LeftShoulder) || stickOut) zoomOut?.Invoke();
    }

    /// <summary>Presses the first shown, pressable button of a set, as a click would.</summary>
    public static void Press(params GameObject?[] buttons)
    {
        foreach (var go in buttons)
        {
            if (go == null || !go.ActiveInHierarchy || go.GetComponent<UiButton>() is not { interactable: true } b) continue;
            foreach (var action in b.onClick) action();
            return;
        }
    }
}
