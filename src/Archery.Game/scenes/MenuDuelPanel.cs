using System.Numerics;
using Archery.Engine;
using Archery.Game.Menu;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>The matchmaking panel the menu's Duel button opens.</summary>
public static class MenuDuelPanel
{
    public static duelMatchmaking Build(MenuBuild b, GameObject? exitPanel)
    {
        var e = b.Engine;
        var root = MenuPanels.Card(e, "DuelPanel", 32, new Vector2(600, 520), out var card);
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
        play.focusPriority = 2;
        mm.computerOffer = offer;
        offer.SetActive(false);

        // ---- a duel with a friend: a code to give, or a code to enter ----
        var friends = Kit.Node(e, "FriendButtons", card, UiAnchor.Bottom, new Vector2(0, -102), new Vector2(560, 56), UiAnchor.Bottom);
        MenuArt.Label(Kit.Button(e, "DuelFriend", friends.Transform, UiAnchor.Left, new Vector2(0, 0), new Vector2(270, 56), "Duel a friend", Kit.ButtonBlue,
            () => b.Menu.ButtonSound(), mm.HostFriend), 24);
        MenuArt.Label(Kit.Button(e, "EnterCode", friends.Transform, UiAnchor.Right, new Vector2(0, 0), new Vector2(270, 56), "Enter a code", Kit.ButtonBlue,
            () => b.Menu.ButtonSound(), mm.ShowCodeEntry), 24);
        mm.friendButtons = friends;

        var code = Kit.Node(e, "FriendCode", card, UiAnchor.Top, new Vector2(0, 204), new Vector2(560, 160), UiAnchor.Top);
        mm.codeText = Kit.Text(e, "Code", code.Transform, UiAnchor.Top, Vector2.Zero, new Vector2(560, 110), "", 96, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        mm.codeHint = Kit.Text(e, "Hint", code.Transform, UiAnchor.Top, new Vector2(0, 116), new Vector2(560, 28), "", 20, Kit.TextLight, pivot: UiAnchor.Top);
        mm.codeArea = code;
        code.SetActive(false);

        var entry = Kit.Node(e, "CodeEntry", card, UiAnchor.Top, new Vector2(0, 214), new Vector2(560, 70), UiAnchor.Top);
        mm.codeField = UiTextField.Create(e, "CodeField", entry.Transform, UiAnchor.Left, new Vector2(40, 0), new Vector2(300, 64), 40, "K7PQX");
        mm.codeField.maxLength = 7;
        // Shown, the field takes the focus from Cancel, so the code can be typed at once.
        mm.codeField.focusPriority = 3;
        mm.codeField.onSubmit.Add(_ => mm.JoinCode());
        MenuArt.Label(Kit.Button(e, "Join", entry.Transform, UiAnchor.Right, new Vector2(-40, 0), new Vector2(160, 64), "Join", Kit.ButtonGreen,
            () => b.Menu.ButtonSound(), mm.JoinCode), 26);
        mm.codeEntry = entry;
        entry.SetActive(false);

        var cancel = Kit.Button(e, "Cancel", card, UiAnchor.Bottom, new Vector2(0, -26), new Vector2(220, 62), "Cancel", Kit.ButtonGrey,
            () => b.Menu.ButtonSound(), mm.Cancel);
        MenuArt.Label(cancel, 26);
        // The panel opens with the focus on Cancel (the friends' buttons come before it in reading order).
        cancel.focusPriority = 1;
        root.SetActive(false);
        return mm;
    }
}
