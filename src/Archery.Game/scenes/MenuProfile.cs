/*
 * Builds the profile card on the menu's main canvas and a separate modal card for typing a name.
 * Build makes the prompt first, then the card's widgets, and wires both into a profileCard
 * component whose ChangeName runs from the Rename button. The prompt's buttons and back-key entry
 * go to the namePrompt component that holds its panel, field and message.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game.Menu;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>The menu's profile card (under the title) and the name prompt it opens.</summary>
public static class MenuProfile
{
    public static readonly Vector2 CardSize = new(330, 84);

    public static profileCard Build(MenuBuild b, Transform hud)
    {
        var e = b.Engine;
        // Built before the card because the component below takes a reference to it.
        var prompt = Prompt(b);
        var card = MenuArt.Panel(e, "ProfileCard", hud, UiAnchor.TopLeft, new Vector2(24, 116), CardSize, Kit.Panel, 20).Transform;
        var badgeFrame = Kit.Image(e, "BadgeFrame", card, UiAnchor.Left, new Vector2(12, 0), new Vector2(64, 64), new Color(255, 255, 255, 60), pivot: UiAnchor.Left);
        badgeFrame.cornerRadius = 10;
        var badge = Kit.Image(e, "Badge", badgeFrame.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(60, 60), Color.White);
        badge.cornerRadius = 8;
        var name = Kit.Text(e, "ProfileName", card, UiAnchor.TopLeft, new Vector2(90, 10), new Vector2(230, 34), "", 24, Kit.TextLight, UiHorizontalAlign.Left, bold: true);
        var dot = Kit.Image(e, "StatusDot", card, UiAnchor.TopLeft, new Vector2(92, 56), new Vector2(12, 12), profileCard.OfflineColor, UiShape.Circle);
        var status = Kit.Text(e, "ProfileStatus", card, UiAnchor.TopLeft, new Vector2(110, 48), new Vector2(110, 28), "", 17, Kit.TextDim, UiHorizontalAlign.Left);

        // Name and status start empty and the dot starts in the offline colour; the component gets
        // references to update them.
        var c = Kit.Obj(e, "profileCard").AddComponent<profileCard>();
        c.nameText = name;
        c.statusText = status;
        c.statusDot = dot;
        c.badge = badge;
        c.thePrompt = prompt;
        MenuArt.Label(Kit.Button(e, "ChangeName", card, UiAnchor.BottomRight, new Vector2(-10, -10), new Vector2(96, 32), "Rename", Kit.ButtonBlue,
            () => b.Menu.ButtonSound(), c.ChangeName), 16);
        return c;
    }

    /// <summary>
    /// Shared by the canvas and the back-key entry, so both keep the same order.
    /// </summary>
    public const int PromptSortOrder = 40;

    private static namePrompt Prompt(MenuBuild b)
    {
        var e = b.Engine;
        var root = MenuPanels.Card(e, "NamePanel", PromptSortOrder, new Vector2(560, 330), out var card);
        var p = Kit.Obj(e, "namePrompt").AddComponent<namePrompt>();
        p.panel = root;
        p.title = Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 26), new Vector2(500, 50), namePrompt.FirstTitle, 34, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        p.field = UiTextField.Create(e, "NameField", card, UiAnchor.Top, new Vector2(0, 118), new Vector2(420, 56), 28, "Your archer's name");
        p.message = Kit.Text(e, "NameMessage", card, UiAnchor.Top, new Vector2(0, 186), new Vector2(500, 28), namePrompt.Hint, 18, Kit.TextDim, pivot: UiAnchor.Top);
        var size = new Vector2(200, 62);
        // The click sound reads b.Menu when pressed, as it is still null while this runs; p.Cancel
        // is bound now, so p must exist first.
        MenuArt.Label(Kit.Button(e, "NameCancel", card, UiAnchor.Bottom, new Vector2(-120, -30), size, "Cancel", Kit.ButtonGrey, () => b.Menu.ButtonSound(), p.Cancel), 26);
        MenuArt.Label(Kit.Button(e, "NameOk", card, UiAnchor.Bottom, new Vector2(120, -30), size, "OK", Kit.ButtonGreen, () => b.Menu.ButtonSound(), p.Confirm), 26);
        // Back runs the same Cancel as the button, so both ways out behave alike.
        backPanel.Add(root, PromptSortOrder, p.Cancel, holdsAdverts: true);
        root.SetActive(false);
        return p;
    }
}
