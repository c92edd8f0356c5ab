using System.Numerics;
using Archery.Engine;

namespace Archery.Game;

/// <summary>The matchmaking panel the menu's Duel button opens.</summary>
public static class MenuDuelPanel
{
    public static duelMatchmaking Build(MenuBuild b, GameObject? exitPanel)
    {
        var e = b.Engine;
        var root = MenuPanels.Card(e, "DuelPanel", 32, new Vector2(600, 420), out var card);
        var mm = Kit.Obj(e, "DuelMatchmaking").AddComponent<duelMatchmaking>();
        mm.panel = root;
        // It answers the back key itself (it leaves the queue); listed so the pad's Start leaves it be.
        backPanel.Add(root, 32, null);
        mm.exitPanel = exitPanel;
        mm.title = Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 26), new Vector2(560, 50), "Finding an opponent…", 36, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        mm.waited = Kit.Text(e, "Waited", card, UiAnchor.Top, new Vector2(0, 80), new Vector2(560, 30), "", 22, Kit.TextLight, pivot: UiAnchor.Top);
        Kit.Text(e, "MPtext", card, UiAnchor.Top, new Vector2(0, 122), new Vector2(560, 28), "", 18, Kit.TextDim, pivot: UiAnchor.Top);
        Kit.Text(e, "MPtext3", card, UiAnchor.Top, new Vector2(0, 150), new Vector2(560, 28), "", 16, Kit.TextDim, pivot: UiAnchor.Top);
        mm.failure = Kit.Text(e, "Failure", card, UiAnchor.Top, new Vector2(0, 180), new Vector2(560, 28), "", 18, new Color(255, 140, 120), pivot: UiAnchor.Top);

        var offer = Kit.Node(e, "ComputerOffer", card, UiAnchor.Top, new Vector2(0, 214), new Vector2(560, 100), UiAnchor.Top);
        mm.offerText = Kit.Text(e, "Offer", offer.Transform, UiAnchor.Top, Vector2.Zero, new Vector2(560, 28), duelMatchmaking.NobodyCame, 19, Kit.TextLight, pivot: UiAnchor.Top);
        var play = Kit.Button(e, "PlayComputer", offer.Transform, UiAnchor.Bottom, new Vector2(0, -4), new Vector2(300, 60), "Play the Computer", Kit.ButtonGreen,
            () => b.Menu.ButtonSound(), mm.PlayComputer);
        MenuArt.Label(play, 26);
        // Enter takes the offer once it shows (and the focus goes to it as it comes up).
        root.AddComponent<keyButton>().buttons = new[] { play };
        mm.computerOffer = offer;
        offer.SetActive(false);

        MenuArt.Label(Kit.Button(e, "Cancel", card, UiAnchor.Bottom, new Vector2(0, -26), new Vector2(220, 62), "Cancel", Kit.ButtonGrey,
            () => b.Menu.ButtonSound(), mm.Cancel), 26);
        root.SetActive(false);
        return mm;
    }
}
