using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Platforms;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>The menu's pop-up panels: the exit panel and the update prompt (both prompts), and the notice.</summary>
public static class MenuPanels
{
    /// <summary>A dimmed full-screen root with a card in the middle; hidden until asked for.</summary>
    public static GameObject Card(GameEngine e, string name, int sortOrder, Vector2 size, out Transform card)
    {
        var root = Kit.Canvas(e, name, sortOrder);
        Kit.Dim(e, "Dim", root.Transform, 170);
        card = MenuArt.Panel(e, "Card", root.Transform, UiAnchor.Centre, Vector2.Zero, size, new Color(30, 40, 62), 24).Transform;
        return root;
    }

    public static GameObject Exit(MenuBuild b) => Prompt(b, "ExitPanel", 30, new Vector2(520, 300),
        "Leave the range?", Kit.TextLight, "Your stages and money are saved.",
        new PromptButton("Quit", "Quit", Kit.ButtonRed, () => b.Menu.QuitGame()), new PromptButton("Stay", "Stay", Kit.ButtonBlue, Focus: true));

    public static GameObject Update(MenuBuild b)
    {
        var root = Prompt(b, "UpdatePanel", 25, new Vector2(560, 330),
            "Update available", Kit.Accent, "A new version of the game is ready.\nUpdate now for the newest stages.",
            new PromptButton("UpdateNow", "Update", Kit.ButtonGreen, () => b.Menu.updateUrl()), new PromptButton("Later", "Later", Kit.ButtonGrey));
        backPanel.Add(root, 25, () => root.SetActive(false), holdsAdverts: true);
        return root;
    }

    /// <summary>A button of a prompt; without an action it closes the prompt.</summary>
    public readonly record struct PromptButton(string Name, string Label, Color Colour, Action? Act = null, bool Focus = false);

    /// <summary>
    /// A prompt card, hidden until asked for: a title, a body of one or more lines and two buttons side
    /// by side, each playing the button sound first.
    /// </summary>
    public static GameObject Prompt(MenuBuild b, string name, int sortOrder, Vector2 size, string title, Color titleColour, string body,
        PromptButton left, PromptButton right)
    {
        var e = b.Engine;
        var root = Card(e, name, sortOrder, size, out var card);
        float width = size.X - 40;
        int extraLines = body.Count(c => c == '\n');
        Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 28), new Vector2(width, 56), title, 36, titleColour, bold: true, pivot: UiAnchor.Top);
        Kit.Text(e, "Body", card, UiAnchor.Top, new Vector2(0, 96), new Vector2(width, 34 + 36 * extraLines), body, 20, Kit.TextDim, pivot: UiAnchor.Top);
        var buttonSize = new Vector2(210, 66);
        float offset = buttonSize.X / 2 + 20;
        foreach (var (button, x) in new[] { (left, -offset), (right, offset) })
        {
            var act = button.Act ?? (() => b.Menu.HideObj(root));
            var control = MenuArt.Label(Kit.Button(e, button.Name, card, UiAnchor.Bottom, new Vector2(x, -34), buttonSize, button.Label, button.Colour, () => b.Menu.ButtonSound(), act), 28);
            // The safe answer takes the focus, so a stray Enter does nothing drastic.
            if (button.Focus) control.focusPriority = 1;
        }
        root.SetActive(false);
        return root;
    }

    public static menuNotice Notice(GameEngine e)
    {
        var root = Card(e, "NoticePanel", 28, new Vector2(520, 260), out var card);
        var notice = Kit.Obj(e, "Notice").AddComponent<menuNotice>();
        notice.panel = root;
        backPanel.Add(root, 28, notice.Hide, holdsAdverts: true);
        notice.title = Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 26), new Vector2(480, 50), menuNotice.ComingSoon, 36, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        notice.message = Kit.Text(e, "NoticeText", card, UiAnchor.Top, new Vector2(0, 88), new Vector2(480, 64), "", 20, Kit.TextLight, pivot: UiAnchor.Top);
        MenuArt.Label(Kit.Button(e, "Ok", card, UiAnchor.Bottom, new Vector2(0, -30), new Vector2(200, 62), "OK", Kit.ButtonBlue, () => AudioRequests.Play(e, SoundBank.ButtonUi), notice.Hide), 28);
        root.SetActive(false);
        return notice;
    }
}
