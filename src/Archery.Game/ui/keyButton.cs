using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>
/// Lets a key press a panel's button, for players at the keyboard: while the panel is shown, the key
/// clicks the first of its buttons that is shown and can be pressed (on the result, Next, else Retry).
/// The same buttons, in the same order, are where the focus lands when the panel comes up, so Enter
/// on the focus does the same.
/// </summary>
public class keyButton : Component
{
    public string[] keys = { "return", "enter" };
    public UiButton?[] buttons = System.Array.Empty<UiButton?>();

    protected override void Awake()
    {
        for (int k = 0; k < buttons.Length; k++)
            if (buttons[k] is { } b && b.focusPriority < buttons.Length - k) b.focusPriority = buttons.Length - k;
    }

    protected override void Update()
    {
        bool pressed = false;
        foreach (var k in keys) pressed |= Input.GetKeyDown(k);
        if (!pressed) return;
        foreach (var b in buttons)
        {
            if (b == null || !b.GameObject.ActiveInHierarchy || !b.interactable) continue;
            foreach (var action in b.onClick) action();
            return;
        }
    }
}
