using System.Numerics;
using Archery.Engine;

namespace Archery.Game;

/// <summary>The menu's pop-up panels: the exit panel, the update prompt and the notice.</summary>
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

    public static GameObject Exit(MenuBuild b)
    {
        var e = b.Engine;
        var root = Card(e, "ExitPanel", 30, new Vector2(520, 300), out var card);
        Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 30), new Vector2(480, 56), "Leave the range?", 36, Kit.TextLight, bold: true, pivot: UiAnchor.Top);
        Kit.Text(e, "Body", card, UiAnchor.Top, new Vector2(0, 96), new Vector2(480, 34), "Your stages and money are saved.", 20, Kit.TextDim, pivot: UiAnchor.Top);
        MenuArt.Label(Kit.Button(e, "Quit", card, UiAnchor.Bottom, new Vector2(-120, -34), new Vector2(200, 66), "Quit", Kit.ButtonRed, () => b.Menu.ButtonSound(), () => b.Menu.QuitGame()), 28);
        MenuArt.Label(Kit.Button(e, "Stay", card, UiAnchor.Bottom, new Vector2(120, -34), new Vector2(200, 66), "Stay", Kit.ButtonBlue, () => b.Menu.ButtonSound(), () => b.Menu.HideObj(root)), 28);
        root.SetActive(false);
        return root;
    }

    public static GameObject Update(MenuBuild b)
    {
        var e = b.Engine;
        var root = Card(e, "UpdatePanel", 25, new Vector2(560, 330), out var card);
        Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 28), new Vector2(520, 56), "Update available", 36, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        Kit.Text(e, "Body", card, UiAnchor.Top, new Vector2(0, 96), new Vector2(520, 70), "A new version of the game is ready.\nUpdate now for the newest stages.", 20, Kit.TextDim, pivot: UiAnchor.Top);
        MenuArt.Label(Kit.Button(e, "UpdateNow", card, UiAnchor.Bottom, new Vector2(-125, -34), new Vector2(210, 66), "Update", Kit.ButtonGreen, () => b.Menu.ButtonSound(), () => b.Menu.updateUrl()), 28);
        MenuArt.Label(Kit.Button(e, "Later", card, UiAnchor.Bottom, new Vector2(125, -34), new Vector2(210, 66), "Later", Kit.ButtonGrey, () => b.Menu.ButtonSound(), () => b.Menu.HideObj(root)), 28);
        root.SetActive(false);
        return root;
    }

    public static menuNotice Notice(GameEngine e)
    {
        var root = Card(e, "NoticePanel", 28, new Vector2(520, 260), out var card);
        var notice = Kit.Obj(e, "Notice").AddComponent<menuNotice>();
        notice.panel = root;
        Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 26), new Vector2(480, 50), "Coming soon", 36, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        notice.message = Kit.Text(e, "NoticeText", card, UiAnchor.Top, new Vector2(0, 88), new Vector2(480, 64), "", 20, Kit.TextLight, pivot: UiAnchor.Top);
        MenuArt.Label(Kit.Button(e, "Ok", card, UiAnchor.Bottom, new Vector2(0, -30), new Vector2(200, 62), "OK", Kit.ButtonBlue, () => AudioRequests.Play(e, "buttonUi"), notice.Hide), 28);
        root.SetActive(false);
        return notice;
    }
}
