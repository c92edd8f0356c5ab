using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>A small message panel of the menu ("coming soon"), closed by its OK button.</summary>
public class menuNotice : Component
{
    public const string ComingSoon = "Coming soon";

    public GameObject? panel;
    public UiText? message;
    public UiText? title;

    public void Show(string text, string heading = ComingSoon)
    {
        if (message != null) message.text = text;
        if (title != null) title.text = heading;
        panel?.SetActive(true);
    }

    public void Hide() => panel?.SetActive(false);
}
