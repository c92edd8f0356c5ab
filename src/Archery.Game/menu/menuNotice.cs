using Archery.Engine;

namespace Archery.Game;

/// <summary>A small message panel of the menu ("coming soon"), closed by its OK button.</summary>
public class menuNotice : Component
{
    public GameObject? panel;
    public UiText? message;

    public void Show(string text)
    {
        if (message != null) message.text = text;
        panel?.SetActive(true);
    }

    public void Hide() => panel?.SetActive(false);
}
