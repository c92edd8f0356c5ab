using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// Lets a key press a panel's button, for players at the keyboard: while the panel is shown, the key
/// clicks the first of its buttons that is shown and can be pressed (on the result, Next, else Retry).
/// </summary>
public class keyButton : Component
{
    public string[] keys = { "return", "enter" };
    public UiButton?[] buttons = System.Array.Empty<UiButton?>();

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
