/*
 * Builds the reward layer and the seven day panels in it. Build lays out the card, money box and
 * row, then calls Day for each day and adds the resulting reWardScript to the badge's list in day
 * order. Day makes three overlapping forms through Form and leaves them hidden, handing them to
 * the panel's component. A claim click goes through the menu controller, which must be set on
 * MenuBuild before any button is pressed.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game.Menu;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// The daily-reward layer: seven day panels, each claimable, taken or locked, and the money on show.
/// Claiming a day marks it taken, pays its coins and switches the panel to its taken form.
/// </summary>
public static class MenuRewardPanel
{
    /// <summary>What each day of the cycle pays.</summary>
    public static readonly int[] Payments = { 50, 75, 100, 150, 200, 300, 500 };

    /// <summary>
    /// One day's panel and the space between neighbours; the row width and the day positions both
    /// derive from these.
    /// </summary>
    public static readonly Vector2 DaySize = new(140, 250);
    public const float Gap = 12;

    /// <summary>The layer, and the money it shows (the menu's controller keeps it up to date).</summary>
    public sealed record Built(UiCanvas Layer, UiText MoneyText);

    /// <summary>
    /// Appends to badge.days, so a second call with the same badge would leave it holding both sets
    /// of panels.
    /// </summary>
    public static Built Build(MenuBuild b, rewardBadge badge)
    {
        var e = b.Engine;
        var root = Kit.Canvas(e, "RewardLayer", 8);
        Kit.Dim(e, "Dim", root.Transform, 175);
        var card = MenuArt.Panel(e, "RewardCard", root.Transform, UiAnchor.Centre, new Vector2(0, 10), new Vector2(1100, 420), new Color(28, 38, 60), 26).Transform;

        Kit.Text(e, "Title", card, UiAnchor.TopLeft, new Vector2(36, 22), new Vector2(600, 54), "DAILY REWARD", 36, Kit.Accent, UiHorizontalAlign.Left, bold: true);
        Kit.Text(e, "Hint", card, UiAnchor.TopLeft, new Vector2(38, 74), new Vector2(700, 30), "A new day opens every day you come back. Missed days wait for you.", 20, Kit.TextDim, UiHorizontalAlign.Left);

        var money = MenuArt.Panel(e, "RewardMoneyBox", card, UiAnchor.TopRight, new Vector2(-84, 26), new Vector2(200, 56), Kit.Panel, 28).Transform;
        MenuArt.Coin(e, "Coin", money, UiAnchor.Left, new Vector2(12, 0), 36, UiAnchor.Left);
        var moneyText = Kit.Text(e, "RewardMoneyText", money, UiAnchor.Right, new Vector2(-16, 0), new Vector2(140, 56), "", 28, Kit.TextLight, UiHorizontalAlign.Right, bold: true);
        // b.Screens.Close is bound here, so Screens must already exist, whereas b.Menu is looked
        // up at the click because the controller is created later.
        MenuArt.Label(Kit.Button(e, "CloseReward", card, UiAnchor.TopRight, new Vector2(-18, 26), new Vector2(56, 56), "×", Kit.PanelLight, () => b.Menu.ButtonSound(), b.Screens.Close), 28);

        // 7 × 140 + 6 × 12 = 1052, which leaves 24 units on either side of the 1100-wide card.
        float rowW = 7 * DaySize.X + 6 * Gap;
        var row = Kit.Node(e, "Days", card, UiAnchor.Bottom, new Vector2(0, -34), new Vector2(rowW, DaySize.Y), UiAnchor.Bottom);
        // Days count from 1 and step by 152: day 1 starts at x 0, day 7 at 912 and ends at 1052,
        // exactly the row's width.
        for (int d = 1; d <= 7; d++)
            badge.days.Add(Day(b, row.Transform, d, new Vector2((d - 1) * (DaySize.X + Gap), 0)));
        return new Built(root.GetComponent<UiCanvas>()!, moneyText);
    }

    private static reWardScript Day(MenuBuild b, Transform row, int day, Vector2 pos)
    {
        var e = b.Engine;
        // Payments is zero-based, so day 1 pays 50 and day 7 pays 500; a day outside 1 to 7 would
        // throw here.
        int pay = Payments[day - 1];
        var root = Kit.Node(e, "Day" + day, row, UiAnchor.TopLeft, pos, DaySize);
        var panel = root.AddComponent<reWardScript>();
        panel.dayNo = day;
        panel.givenCoin = pay;
        // The last day differs in the colour of its claimable form; its taken and locked forms
        // look like the others.
        bool big = day == 7;

        // Claimable: bright, with the claim button.
        var active = Form(e, panel, "Claimable", root.Transform, big ? new Color(120, 80, 200) : new Color(44, 122, 214), Kit.TextLight, Kit.Accent, Kit.Accent);
        var claim = Kit.Button(e, "Claim", active.Transform, UiAnchor.Bottom, new Vector2(0, -12), new Vector2(112, 46), "CLAIM", Kit.ButtonGreen);
        MenuArt.Label(claim, 20);
        // The reward opens with the focus on the first day to claim.
        claim.focusPriority = 1;
        // The handlers are added as sound, mark the day, pay, then swap forms. Day and amount are
        // read from the panel at the click, so they follow its fields rather than the values
        // passed in here.
        claim.onClick.Add(() => b.Menu.ButtonSound2());
        claim.onClick.Add(() => b.Menu.RewardDay(panel.dayNo));
        claim.onClick.Add(() => b.Menu.RewardMoney(panel.givenCoin));
        claim.onClick.Add(() => b.Menu.HideObj(panel.activeObj));
        claim.onClick.Add(() => b.Menu.ShowObj(panel.takenObj));

        // Taken: calm, with a tick.
        var taken = Form(e, panel, "Taken", root.Transform, new Color(34, 84, 64), new Color(170, 220, 190), new Color(200, 230, 210));
        Kit.Image(e, "TickDisc", taken.Transform, UiAnchor.Bottom, new Vector2(0, -14), new Vector2(44, 44), MenuArt.Cleared, UiShape.Circle, pivot: UiAnchor.Bottom);
        Kit.Text(e, "Tick", taken.Transform, UiAnchor.Bottom, new Vector2(0, -14), new Vector2(44, 44), "✓", 28, Color.White, bold: true, pivot: UiAnchor.Bottom);

        // Locked: dark, with a padlock.
        var locked = Form(e, panel, "Locked", root.Transform, MenuArt.Locked, MenuArt.LockedText, MenuArt.LockedText);
        MenuArt.Padlock(e, "Padlock", locked.Transform, UiAnchor.Bottom, new Vector2(0, -16), 30, MenuArt.LockedText);

        // The three forms fill the same rectangle, so at most one should be active. They start
        // hidden, and the references let the component choose which to show.
        panel.activeObj = active;
        panel.takenObj = taken;
        panel.unActiveOjb = locked;
        active.SetActive(false);
        taken.SetActive(false);
        locked.SetActive(false);
        return panel;
    }

    /// <summary>One form of a day panel: its day number and payment, in that form's colours.</summary>
    private static GameObject Form(GameEngine e, reWardScript panel, string name, Transform parent, Color colour, Color text, Color coinText, Color? edge = null)
    {
        // Each call adds one day label and one coin label to the panel's lists, so after Day they
        // hold three each, in the order claimable, taken, locked. The labels start empty, and all
        // three need filling because any form may be shown.
        var form = MenuArt.Panel(e, name, parent, UiAnchor.Centre, Vector2.Zero, DaySize, colour, 18, edgeColor: edge);
        var t = form.Transform;
        Kit.Text(e, "DayLabel", t, UiAnchor.Top, new Vector2(0, 12), new Vector2(DaySize.X, 24), "DAY", 18, text, bold: true, pivot: UiAnchor.Top);
        panel.DayText.Add(Kit.Text(e, "DayNumber", t, UiAnchor.Top, new Vector2(0, 34), new Vector2(DaySize.X, 50), "", 44, text, bold: true, pivot: UiAnchor.Top));
        MenuArt.Coin(e, "Coin", t, UiAnchor.Top, new Vector2(-36, 102), 34, UiAnchor.Top);
        panel.CoinText.Add(Kit.Text(e, "CoinText", t, UiAnchor.Top, new Vector2(34, 100), new Vector2(80, 38), "", 28, coinText, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Top));
        return form.GameObject;
    }
}
