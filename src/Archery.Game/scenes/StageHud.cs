/*
 * Lays out a stage's on-screen widgets in code and hands the ones that change to the stage
 * manager, the shot controller and a few helper components. Build is the way in: it fills the HUD
 * canvas, then a canvas of panels above it, then one for the coins above both. The order matters,
 * because later steps read fields of gm that earlier ones set, such as the shot slots and the
 * money line of the result card. Apart from the intro banner, the panels are turned off once
 * wired, and gm keeps the references to them. Purchases go through Pay, which leaves the charging
 * to gm.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Shooting;
using Archery.Game.Stage;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// The heads-up display and panels of a stage, wired to the stage manager, the shot controller and
/// the bow. Reference layout 1280×720.
/// </summary>
public static class StageHud
{
    /// <summary>
    /// Expects gm.theCamera to be set by the time a zoom is pressed, and def.ZoomPrices to hold at
    /// least three prices. Texts created empty get no value here; gm receives the references to
    /// fill. StageBasics.Finish looks for the "Intro" banner by name afterwards, so this has to run
    /// before that.
    /// </summary>
    public static void Build(GameEngine e, StageDefinition def, gamemanager gm, raycastShoot shooter, archeryCont cont, bool hasNext)
    {
        var hud = Kit.Canvas(e, "HUD", 0).Transform;

        // ---- top left: stage, distance, best ----
        var info = Kit.Image(e, "StageInfo", hud, UiAnchor.TopLeft, new Vector2(16, 16), new Vector2(250, 120), Kit.Panel).Transform;
        Kit.Text(e, "StageLabel", info, UiAnchor.TopLeft, new Vector2(16, 10), new Vector2(90, 34), "STAGE", 20, Kit.TextDim, UiHorizontalAlign.Left, bold: true);
        Kit.Text(e, "LevelText", info, UiAnchor.TopLeft, new Vector2(104, 6), new Vector2(80, 40), "", 32, Kit.Accent, UiHorizontalAlign.Left, bold: true);
        gm.targetRangText = Kit.Text(e, "Distance", info, UiAnchor.TopRight, new Vector2(-14, 10), new Vector2(80, 34), "", 22, Kit.TextLight, UiHorizontalAlign.Right, bold: true);
        // This stage's record (its last cleared score, as the stage list shows it), then the best
        // score of any stage, each named for what it is.
        Kit.Text(e, "StageBestLabel", info, UiAnchor.TopLeft, new Vector2(16, 50), new Vector2(176, 30), "This stage's record", 18, Kit.TextDim, UiHorizontalAlign.Left);
        gm.StageBestScore = Kit.Text(e, "StageBestScore", info, UiAnchor.TopRight, new Vector2(-14, 50), new Vector2(56, 30), "", 20, Kit.TextLight, UiHorizontalAlign.Right, bold: true);
        Kit.Text(e, "BestLabel", info, UiAnchor.TopLeft, new Vector2(16, 82), new Vector2(176, 30), "Best of any stage", 18, Kit.TextDim, UiHorizontalAlign.Left);
        gm.BestScore = Kit.Text(e, "BestScore", info, UiAnchor.TopRight, new Vector2(-14, 82), new Vector2(56, 30), "", 20, Kit.TextLight, UiHorizontalAlign.Right, bold: true);

        // ---- top centre: five shot slots and the score ----
        var slots = new UiText[5];
        // The middle slot is the zero point, so the offsets are -128, -64, 0, 64 and 128. Boxes 56
        // wide leave gaps of 8, and the whole row spans 4 × 64 + 56 = 312, the width of the score
        // box under it.
        for (int i = 0; i < 5; i++)
        {
            var box = Kit.Image(e, "Slot" + (i + 1), hud, UiAnchor.Top, new Vector2((i - 2) * 64, 16), new Vector2(56, 56), Kit.Panel, pivot: UiAnchor.Top);
            slots[i] = Kit.Text(e, "SlotText", box.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(56, 56), "-", 28, Kit.TextLight, bold: true);
        }
        // BuildResult reads these five fields again for the result card's copy of the shots, so
        // they have to be set before it is called.
        gm.score1st = slots[0]; gm.score2nd = slots[1]; gm.score3rd = slots[2]; gm.score4th = slots[3]; gm.score5th = slots[4];
        var scoreBox = Kit.Image(e, "ScoreBox", hud, UiAnchor.Top, new Vector2(0, 80), new Vector2(312, 40), Kit.Panel, pivot: UiAnchor.Top).Transform;
        Kit.Text(e, "ScoreLabel", scoreBox, UiAnchor.Left, new Vector2(14, 0), new Vector2(90, 40), "Score", 20, Kit.TextDim, UiHorizontalAlign.Left);
        gm.totalScore = Kit.Text(e, "TotalScore", scoreBox, UiAnchor.Left, new Vector2(84, 0), new Vector2(70, 40), "0", 26, Kit.TextLight, UiHorizontalAlign.Left, bold: true);
        Kit.Text(e, "TargetLabel", scoreBox, UiAnchor.Right, new Vector2(-60, 0), new Vector2(110, 40), "to pass", 20, Kit.TextDim, UiHorizontalAlign.Right);
        gm.targetScoreText = Kit.Text(e, "TargetScore", scoreBox, UiAnchor.Right, new Vector2(-12, 0), new Vector2(46, 40), "", 26, Kit.Accent, UiHorizontalAlign.Right, bold: true);

        // ---- top right: money and pause ----
        var money = Kit.Image(e, "MoneyBox", hud, UiAnchor.TopRight, new Vector2(-88, 16), new Vector2(180, 56), Kit.Panel).Transform;
        // Kept in a variable because the coin flight further down ends at this disc.
        var coin = Kit.Image(e, "Coin", money, UiAnchor.Left, new Vector2(12, 0), new Vector2(34, 34), Kit.Accent, UiShape.Circle, pivot: UiAnchor.Left);
        Kit.Text(e, "CoinMark", money, UiAnchor.Left, new Vector2(12, 0), new Vector2(34, 34), "$", 22, new Color(140, 96, 10), bold: true, shadow: false, pivot: UiAnchor.Left);
        gm.MoneyText = Kit.Text(e, "MoneyText", money, UiAnchor.Right, new Vector2(-14, 0), new Vector2(120, 56), "", 28, Kit.TextLight, UiHorizontalAlign.Right, bold: true);
        // Its right margin of 16 and width of 56 put its left edge at -72, which leaves 16 to the
        // money box at -88. Changing the size of one means moving the other.
        var pause = Kit.Button(e, "PauseButton", hud, UiAnchor.TopRight, new Vector2(-16, 16), new Vector2(56, 56), "II", Kit.PanelLight, gm.ButtonSound, gm.pauseGame);

        // ---- left: arrows left, with the medal thresholds under it ----
        var arrows = Kit.Image(e, "ArrowsBox", hud, UiAnchor.Left, new Vector2(16, -40), new Vector2(150, 110), Kit.Panel, pivot: UiAnchor.Left).Transform;
        Kit.Text(e, "ArrowsLabel", arrows, UiAnchor.Top, new Vector2(0, 8), new Vector2(150, 28), "ARROWS", 18, Kit.TextDim, bold: true, pivot: UiAnchor.Top);
        gm.arrowCountText = Kit.Text(e, "ArrowCount", arrows, UiAnchor.Bottom, new Vector2(0, -8), new Vector2(150, 64), "", 52, Kit.TextLight, bold: true, pivot: UiAnchor.Bottom);
        // Centred 70 below the middle and 100 high, it runs from 20 to 120. The arrows box above
        // runs from -95 to 15, so 5 remain between them.
        var medals = Kit.Image(e, "Thresholds", hud, UiAnchor.Left, new Vector2(16, 70), new Vector2(150, 100), Kit.Panel, pivot: UiAnchor.Left).Transform;
        gm.goldInfo = ThresholdRow(e, medals, 0, Color.Gold);
        gm.silverInfo = ThresholdRow(e, medals, 1, Color.Silver);
        gm.bronzeInfo = ThresholdRow(e, medals, 2, Color.Bronze);

        // ---- right: scope zoom 2×/3×/4× ----
        var zoom = Kit.Obj(e, "Zoom", hud).AddComponent<scopeZoomScript>();
        // Stretched over the whole HUD so that the buttons' right anchor means the edge of the
        // screen.
        UiRect.Of(zoom.GameObject).Fill();
        // Two entries per level: the usable button at 2k and its greyed twin at 2k + 1. The wiring
        // after the loop and the pad's zoomIn both count on this order.
        var zoomButtons = new GameObject[6];
        for (int k = 0; k < 3; k++)
        {
            // These locals belong to one turn of the loop, so each button's callback keeps its own
            // price and view. The loop variable k is shared by the callbacks and would already be
            // 3 when a button is pressed, so it must not be used inside them.
            int factor = k + 2;
            int price = def.ZoomPrices[k];
            var pos = new Vector2(-16, (k - 1) * 78f);
            // Levels are measured against a plain view of 60 degrees: 2× is 30, 3× is 20 and 4× is
            // 15. The pad's zoomIn turns the same sum round to find the level in use.
            float targetFov = 60f / factor;
            // No click sound is passed, because Pay plays it when the money is there. The greyed
            // twin has the same place and size, so either can stand in for the other.
            var usable = Kit.Button(e, "Zoom" + factor + "x", zoom.Transform, UiAnchor.Right, pos, new Vector2(96, 66), "", Kit.ButtonBlue,
                () => BuyZoom(gm, price, targetFov));
            ZoomLabel(e, usable.Transform, factor, price);
            var greyed = Kit.Button(e, "Zoom" + factor + "xUnactive", zoom.Transform, UiAnchor.Right, pos, new Vector2(96, 66), "", Kit.ButtonGrey,
                () => gm.notEnoughMenu?.SetActive(true)); // greyed means not for sale now: it never charges, even at equal money
            greyed.GetComponent<UiImage>()!.tint = new Color(255, 255, 255, 140);
            ZoomLabel(e, greyed.Transform, factor, price);
            zoomButtons[2 * k] = usable.GameObject;
            zoomButtons[2 * k + 1] = greyed.GameObject;
        }
        // The fields are named one by one, so each level needs its usable button, its greyed
        // button and its price from the same k.
        zoom.scobe2x = zoomButtons[0]; zoom.scobe2xUnactive = zoomButtons[1]; zoom.Money2x = def.ZoomPrices[0];
        zoom.scobe3x = zoomButtons[2]; zoom.scobe3xUnactive = zoomButtons[3]; zoom.Money3x = def.ZoomPrices[1];
        zoom.scobe4x = zoomButtons[4]; zoom.scobe4xUnactive = zoomButtons[5]; zoom.Money4x = def.ZoomPrices[2];
        // The pad: a shoulder or the right stick steps to the next level (bought as its button would be), or back to none.
        var pad = zoom.GameObject.AddComponent<padZoom>();
        pad.zoomIn = () =>
        {
            // The camera is looked up at each press, not when the display is built, and without
            // one the press does nothing.
            if (gm.theCamera == null) return;
            // Reads the level back from the view: 60 gives 1 (no zoom), 30 gives 2 and 15 gives 4.
            // Rounding absorbs small float errors in the division.
            int level = (int)MathF.Round(60f / gm.theCamera.fieldOfView);
            // From no zoom this gives 2, the lowest level on sale. At 4 the clamp gives 4 again,
            // so the test below fails and nothing is pressed.
            int next = Math.Clamp(level + 1, 2, 4);
            // Level 2 is entries 0 and 1, level 3 entries 2 and 3, level 4 entries 4 and 5. Both
            // twins are handed over, so the pad goes through the same buttons as the pointer.
            if (next > level) padZoom.Press(zoomButtons[2 * (next - 2)], zoomButtons[2 * (next - 2) + 1]);
        };
        pad.zoomOut = gm.ZoomReset;

        AimOverlays(e, hud, shooter);

        // ---- panels (drawn above the HUD) ----
        var panels = Kit.Canvas(e, "Panels", 10).Transform;
        BuildPause(e, panels, gm);
        BuildResult(e, panels, gm, def, hasNext);
        // A canvas of its own at 20, above the panels' 10, since the flight starts on the result
        // card and ends on the HUD underneath it.
        var coins = Kit.Canvas(e, "Coins", 20).AddComponent<coinFlight>();
        // GoAddMoneyText is set by BuildResult, which is why that call comes first; read any
        // earlier it could still be null and this line would throw.
        coins.from = gm.GoAddMoneyText!.GameObject;
        coins.to = coin.GameObject;
        coins.counter = money.GameObject;
        gm.theCoins = coins;
        BuildMoreArrows(e, panels, gm, def);
        BuildNotEnough(e, panels, gm);
        BuildIntro(e, panels, def, cont);
    }

    /// <summary>
    /// The shot's overlays, wired to the shot controller: crosshair and scope (they let the pointer
    /// through), the hold bar, the cancel button and the score pop-ups.
    /// </summary>
    public static void AimOverlays(GameEngine e, Transform hud, raycastShoot shooter)
    {
        // ---- aiming overlays (let the pointer through) ----
        var cross = Kit.Image(e, "Crosshair", hud, UiAnchor.Centre, Vector2.Zero, new Vector2(44, 44), new Color(255, 255, 255, 235), UiShape.Crosshair);
        cross.lineWidth = 2f;
        Kit.Image(e, "Dot", cross.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(6, 6), new Color(255, 60, 50), UiShape.Circle);
        shooter.crosshAir = cross.GameObject;

        var scope = Kit.Image(e, "Scope", hud, UiAnchor.Centre, Vector2.Zero, new Vector2(250, 250), new Color(10, 10, 10, 150), UiShape.Ring);
        scope.lineWidth = 3f;
        Kit.Image(e, "ScopeInner", scope.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(120, 120), new Color(255, 255, 255, 70), UiShape.Ring).lineWidth = 1.5f;
        // The crosshair and the scope are left on here, while the hold bar, the cancel button and
        // the pop-ups below are turned off once built. The shot controller holds a reference to
        // each of them.
        shooter.scopeObj = scope.GameObject;

        // ---- bottom: the hold bar ----
        var bar = Kit.Image(e, "HoldBar", hud, UiAnchor.Bottom, new Vector2(0, -44), new Vector2(420, 22), Kit.Accent, UiShape.RoundedRect, pivot: UiAnchor.Bottom);
        // Half the bar's height of 22, which makes the ends fully round. The frame below is 4
        // larger on each side and keeps the same shape with 15, half of its 30.
        bar.cornerRadius = 11;
        Kit.Image(e, "HoldFrame", bar.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(428, 30), new Color(255, 255, 255, 60), UiShape.RoundedRect).cornerRadius = 15;
        Kit.Text(e, "HoldLabel", bar.Transform, UiAnchor.Top, new Vector2(0, -30), new Vector2(420, 26), "Drag to aim · let go to shoot", 18, Kit.TextLight, pivot: UiAnchor.Top);
        shooter.timeBar = bar;
        // The frame and the hint text are children of the bar, so they go and come with it.
        bar.GameObject.SetActive(false);

        // ---- bottom right: cancel ----
        var cancel = Kit.Image(e, "CancelButton", hud, UiAnchor.BottomRight, new Vector2(-40, -40), new Vector2(110, 110), new Color(200, 50, 44, 220), UiShape.Circle, blocksPointer: true);
        // A drag onto it cancels; it is no place for the keys' focus.
        cancel.GameObject.AddComponent<UiButton>().focusable = false;
        cancel.GameObject.AddComponent<cancelButton>();
        var effect = Kit.Image(e, "CancelEffect", cancel.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(130, 130), new Color(255, 230, 120), UiShape.Ring);
        effect.lineWidth = 5;
        effect.GameObject.SetActive(false);
        // The ring has two holders: hoverShow here and the shot controller through cancelEffect
        // below. At 130 across against the disc's 110 it shows 10 beyond the edge.
        cancel.GameObject.AddComponent<hoverShow>().target = effect.GameObject;
        Kit.Text(e, "CancelLabel", cancel.Transform, UiAnchor.Centre, new Vector2(0, -8), new Vector2(110, 50), "X", 40, Kit.TextLight, bold: true);
        Kit.Text(e, "CancelHint", cancel.Transform, UiAnchor.Centre, new Vector2(0, 26), new Vector2(110, 30), "cancel", 16, Kit.TextLight);
        shooter.cancelBTN = cancel;
        shooter.cancelEffect = effect;
        cancel.GameObject.SetActive(false);

        // ---- score pop-ups ----
        for (int p = 0; p <= 11; p++)
        {
            // Entry 0 reads "0", entries 1 to 10 read "+1" to "+10", and entry 11 is the bullseye,
            // whose longer word gets a smaller size.
            string label = p == 11 ? "BULLSEYE!" : p == 0 ? "0" : "+" + p;
            // The first test that holds wins, so the limits must run downwards: 9 to 11 take the
            // accent colour, 7 and 8 red, 5 and 6 blue, and 0 to 4 the plain text colour.
            var color = p >= 9 ? Kit.Accent : p >= 7 ? new Color(255, 110, 90) : p >= 5 ? new Color(110, 190, 255) : Kit.TextLight;
            var t = Kit.Text(e, "Points" + p, hud, UiAnchor.Centre, new Vector2(0, -110), new Vector2(600, 90), label, p == 11 ? 64 : 72, color, bold: true);
            t.outline = true;
            t.outlineWidth = 3;
            t.GameObject.AddComponent<popupFade>();
            t.GameObject.SetActive(false);
            // The index is the pop-up's own number, so numberObj must already exist with room for
            // twelve entries.
            shooter.numberObj[p] = t.GameObject;
        }
    }

    /// <summary>
    /// Draws one medal's disc and returns the empty text beside it for gm to fill. Rows are 28
    /// apart, with discs at 10, 38 and 66. The text starts 4 higher but is 8 taller, so both share
    /// a centre line, at 21 in the first row.
    /// </summary>
    private static UiText ThresholdRow(GameEngine e, Transform parent, int row, Color medal)
    {
        Kit.Image(e, "Medal", parent, UiAnchor.TopLeft, new Vector2(16, 10 + row * 28), new Vector2(22, 22), medal, UiShape.Circle);
        return Kit.Text(e, "Threshold", parent, UiAnchor.TopLeft, new Vector2(50, 6 + row * 28), new Vector2(90, 30), "", 20, Kit.TextLight, UiHorizontalAlign.Left, bold: true);
    }

    /// <summary>
    /// Both twins of a level get the same factor and price from here; the buttons are made with an
    /// empty label because two texts of different sizes go on them.
    /// </summary>
    private static void ZoomLabel(GameEngine e, Transform button, int factor, int price)
    {
        Kit.Text(e, "Factor", button, UiAnchor.Top, new Vector2(0, 4), new Vector2(96, 34), factor + "×", 28, Kit.TextLight, bold: true, pivot: UiAnchor.Top);
        Kit.Text(e, "Price", button, UiAnchor.Bottom, new Vector2(0, -4), new Vector2(96, 26), "$" + price, 18, new Color(255, 236, 170), pivot: UiAnchor.Bottom);
    }

    /// <summary>A zoom is paid once and narrows the view to its level (levels do not stack); the level in use costs nothing again.</summary>
    private static void BuyZoom(gamemanager gm, int price, float targetFov)
    {
        // Pay stands last because it charges: with no camera, or with the level already in use,
        // the method returns before any money is touched. The 0.01 allows for float error in the
        // comparison.
        if (gm.theCamera == null || MathF.Abs(gm.theCamera.fieldOfView - targetFov) < 0.01f || !Pay(gm, price)) return;
        // Passes the change in the view, not the view to reach. From 60 to 20 it is 40; from 4×
        // back to 2× it is 15 - 30 = -15, which widens the view.
        gm.Zoom(gm.theCamera.fieldOfView - targetFov);
    }

    /// <summary>Charges a price with the click sound; without the money the not-enough panel shows and false comes back.</summary>
    private static bool Pay(gamemanager gm, int price)
    {
        // Worked out before MoneyLess runs, since the charge changes what is left: with 100 and a
        // price of 60, a later test would compare 40 with 60 and report failure. Having exactly
        // the price is enough.
        bool affordable = gm.currentMoney >= price;
        if (affordable) gm.ButtonSound();
        // Called in both cases, because without the money this call is what brings up the
        // not-enough panel.
        gm.MoneyLess(price);
        return affordable;
    }

    /// <summary>A panel root that dims and catches everything behind it, with a rounded card in the middle.</summary>
    public static GameObject Card(GameEngine e, string name, Transform parent, Vector2 size, out Transform card)
    {
        // The root is what callers show and hide, while the card is what they put their widgets
        // on. The dim layer is added before the card so that the card lies over it.
        var root = Kit.FullNode(e, name, parent);
        Kit.Dim(e, "Dim", root.Transform);
        card = Kit.Image(e, "Card", root.Transform, UiAnchor.Centre, Vector2.Zero, size, Kit.PanelLight, blocksPointer: true).Transform;
        card.GameObject.GetComponent<UiImage>()!.cornerRadius = 22;
        return root;
    }

    public const string PadHint = "Pad: hold RT or A, left stick turns, B cancels";

    /// <summary>The keyboard's and the pad's controls, three lines on a pause card from <paramref name="y"/> (from the card's centre).</summary>
    public static void KeyHints(GameEngine e, Transform card, float y)
    {
        // Four lines, 26 apart. The pause card passes -148, so they are centred at -148, -122, -96
        // and -70; the last ends at -57, clear of the Resume button, whose top is at -18.
        Kit.Text(e, "KeysDraw", card, UiAnchor.Centre, new Vector2(0, y), new Vector2(440, 26), "Keys: hold Space to draw, let go to loose", 18, Kit.TextDim);
        Kit.Text(e, "KeysTurn", card, UiAnchor.Centre, new Vector2(0, y + 26), new Vector2(440, 26), "arrows or W A S D turn while drawing (Shift: faster)", 18, Kit.TextDim);
        Kit.Text(e, "PadKeys", card, UiAnchor.Centre, new Vector2(0, y + 52), new Vector2(440, 26), PadHint, 18, Kit.TextDim);
        Kit.Text(e, "PadMore", card, UiAnchor.Centre, new Vector2(0, y + 78), new Vector2(440, 26), "LB / RB zoom, Start pauses; Tab or D-pad, Enter or A", 18, Kit.TextDim);
    }

    private static void BuildPause(GameEngine e, Transform panels, gamemanager gm)
    {
        var root = Card(e, "PausePanel", panels, new Vector2(460, 520), out var card);
        Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 24), new Vector2(400, 60), "Paused", 44, Kit.TextLight, bold: true, pivot: UiAnchor.Top);
        KeyHints(e, card, -148);
        Kit.Button(e, "Resume", card, UiAnchor.Centre, new Vector2(0, 14), new Vector2(280, 64), "Resume", Kit.ButtonGreen, gm.ButtonSound, gm.resumeGame);
        Kit.Button(e, "Restart", card, UiAnchor.Centre, new Vector2(0, 94), new Vector2(280, 64), "Restart", Kit.ButtonBlue, gm.ButtonSound, gm.restartGame);
        Kit.Button(e, "Menu", card, UiAnchor.Centre, new Vector2(0, 174), new Vector2(280, 64), "Menu", Kit.ButtonGrey, gm.ButtonSound, () => gm.sceneLoad(Stages.MenuScene));
        // The manager gets the root, not the card, so that switching it takes the dim layer along.
        gm.gamePauseMenu = root;
        root.SetActive(false);
    }

    private static void BuildResult(GameEngine e, Transform panels, gamemanager gm, StageDefinition def, bool hasNext)
    {
        var root = Card(e, "ResultPanel", panels, new Vector2(780, 520), out var card);
        var success = Kit.Text(e, "Cleared", card, UiAnchor.Top, new Vector2(0, 22), new Vector2(560, 64), "Stage cleared!", 46, new Color(120, 230, 120), bold: true, pivot: UiAnchor.Top);
        var failed = Kit.Text(e, "Failed", card, UiAnchor.Top, new Vector2(0, 22), new Vector2(560, 64), "Stage failed", 46, new Color(255, 110, 100), bold: true, pivot: UiAnchor.Top);
        gm.SuccesObj = success.GameObject;
        gm.FailedObj = failed.GameObject;
        // The two titles share one place. Only this one starts off, so the card reads as cleared
        // until the manager switches them.
        failed.GameObject.SetActive(false);
        Kit.Text(e, "StageLabel", card, UiAnchor.Top, new Vector2(-66, 90), new Vector2(120, 36), "Stage", 24, Kit.TextDim, UiHorizontalAlign.Right, pivot: UiAnchor.Top);
        gm.GoLevelText = Kit.Text(e, "GoLevelText", card, UiAnchor.Top, new Vector2(48, 90), new Vector2(80, 36), "", 26, Kit.TextLight, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Top);

        // Medal pictures, gold, silver, bronze: a disc with a ribbon; the one earned is shown.
        var medalColors = new[] { Color.Gold, Color.Silver, Color.Bronze };
        // Runs parallel to the colours above, and the index is also the place in gm.MedalObj: 0
        // gold, 1 silver, 2 bronze. The three medals are stacked on one spot, so at most one
        // should be on at a time.
        var medalNames = new[] { "GOLD", "SILVER", "BRONZE" };
        for (int m = 0; m < 3; m++)
        {
            var medal = Kit.Node(e, "Medal" + medalNames[m], card, UiAnchor.Top, new Vector2(0, 140), new Vector2(140, 150), UiAnchor.Top);
            Kit.Image(e, "RibbonL", medal.Transform, UiAnchor.Top, new Vector2(-22, 0), new Vector2(30, 60), new Color(200, 50, 60), UiShape.Rect, pivot: UiAnchor.Top);
            Kit.Image(e, "RibbonR", medal.Transform, UiAnchor.Top, new Vector2(22, 0), new Vector2(30, 60), new Color(40, 90, 200), UiShape.Rect, pivot: UiAnchor.Top);
            Kit.Image(e, "Disc", medal.Transform, UiAnchor.Bottom, new Vector2(0, 0), new Vector2(110, 110), medalColors[m], UiShape.Circle, pivot: UiAnchor.Bottom);
            Kit.Image(e, "Rim", medal.Transform, UiAnchor.Bottom, new Vector2(0, -10), new Vector2(90, 90), new Color(255, 255, 255, 120), UiShape.Ring, pivot: UiAnchor.Bottom).lineWidth = 3;
            Kit.Text(e, "Name", medal.Transform, UiAnchor.Bottom, new Vector2(0, -38), new Vector2(140, 34), medalNames[m], 20, new Color(60, 40, 10), bold: true, shadow: false, pivot: UiAnchor.Bottom);
            gm.MedalObj[m] = medal;
            medal.SetActive(false);
        }

        // Ring stages: where each arrow landed, beside the points of the five shots.
        if (def.Kind == "ring")
        {
            Kit.Text(e, "MapLabel", card, UiAnchor.Top, new Vector2(-262, 92), new Vector2(200, 28), "Your arrows", 18, Kit.TextDim, pivot: UiAnchor.Top);
            shotMap.Build(e, card, new Vector2(-262, 122), 66f, gm);
        }
        Kit.Text(e, "ShotsLabel", card, UiAnchor.Top, new Vector2(262, 92), new Vector2(200, 28), "Shots", 18, Kit.TextDim, pivot: UiAnchor.Top);
        var mirror = card.GameObject.AddComponent<slotMirror>();
        for (int k = 0; k < 5; k++)
        {
            var box = Kit.Image(e, "ShotRow" + (k + 1), card, UiAnchor.Top, new Vector2(262, 124 + k * 32), new Vector2(150, 28), Kit.Panel, pivot: UiAnchor.Top).Transform;
            Kit.Text(e, "ShotNo", box, UiAnchor.Left, new Vector2(12, 0), new Vector2(60, 28), "Shot " + (k + 1), 16, Kit.TextDim, UiHorizontalAlign.Left, pivot: UiAnchor.Left);
            mirror.copies[k] = Kit.Text(e, "ShotScore", box, UiAnchor.Right, new Vector2(-12, 0), new Vector2(50, 28), "-", 18, Kit.TextLight, UiHorizontalAlign.Right, bold: true, pivot: UiAnchor.Right);
        }
        // Same order as the copies filled in the loop, so entry k on both sides is the same shot.
        // The sources are the HUD's own slot texts, which Build has assigned by now.
        mirror.sources = new[] { gm.score1st, gm.score2nd, gm.score3rd, gm.score4th, gm.score5th };

        Kit.Text(e, "ScoreLabel", card, UiAnchor.Top, new Vector2(-88, 304), new Vector2(160, 40), "Score", 24, Kit.TextDim, UiHorizontalAlign.Right, pivot: UiAnchor.Top);
        gm.GoSocreText = Kit.Text(e, "GoScore", card, UiAnchor.Top, new Vector2(68, 298), new Vector2(120, 50), "", 40, Kit.TextLight, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Top);
        Kit.Image(e, "Coin", card, UiAnchor.Top, new Vector2(-24, 364), new Vector2(30, 30), Kit.Accent, UiShape.Circle, pivot: UiAnchor.Top);
        gm.GoAddMoneyText = Kit.Text(e, "GoAddMoney", card, UiAnchor.Top, new Vector2(74, 358), new Vector2(160, 42), "", 30, Kit.Accent, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Top);

        var menu = Kit.Button(e, "MenuButton", card, UiAnchor.Bottom, new Vector2(-190, -24), new Vector2(170, 64), "Menu", Kit.ButtonGrey, gm.ButtonSound, () => gm.sceneLoad(Stages.MenuScene));
        var retry = Kit.Button(e, "Retry", card, UiAnchor.Bottom, new Vector2(0, -24), new Vector2(170, 64), "Retry", Kit.ButtonBlue, gm.ButtonSound, gm.restartGame);
        var next = Kit.Button(e, "Next", card, UiAnchor.Bottom, new Vector2(190, -24), new Vector2(170, 64), "Next", Kit.ButtonGreen, gm.ButtonSound, gm.nextScene);
        // On the last stage Next is still in this list although it is turned off just below, so
        // keyButton has to reckon with an inactive button.
        root.AddComponent<keyButton>().buttons = new[] { next, retry };
        // The last stage has no next one.
        if (!hasNext) next.GameObject.SetActive(false);
        // Given in their order on the card from left to right (-190, 0, 190), and after Next has
        // been turned off where there is no next stage.
        root.AddComponent<buttonRow>().Set(menu, retry, next);
        // Back from the result is the way to the menu.
        backPanel.Add(root, 12, () => gm.sceneLoad(Stages.MenuScene), holdsAdverts: true);
        gm.OverOrClearMenu = root;
        root.SetActive(false);
    }

    private static void BuildMoreArrows(GameEngine e, Transform panels, gamemanager gm, StageDefinition def)
    {
        var root = Card(e, "MoreArrows", panels, new Vector2(560, 360), out var card);
        Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 24), new Vector2(520, 56), "Out of arrows", 42, Kit.TextLight, bold: true, pivot: UiAnchor.Top);
        Kit.Text(e, "Offer", card, UiAnchor.Top, new Vector2(0, 92), new Vector2(520, 70),
            "Not enough points yet.\nBuy " + def.BuyArrows + " more arrows for $" + def.BuyPrice + "?", 24, Kit.TextDim, pivot: UiAnchor.Top);

        var cannot = Kit.Text(e, "CannotAfford", card, UiAnchor.Centre, new Vector2(0, 50), new Vector2(520, 40), "You cannot afford more arrows.", 24, new Color(255, 140, 120), bold: true);
        cannot.GameObject.SetActive(false);

        // Like the zoom buttons, this passes no click sound, since Pay plays it on a purchase that
        // goes through.
        var buy = Kit.Button(e, "Buy", card, UiAnchor.Bottom, new Vector2(-130, -30), new Vector2(220, 68), "Buy $" + def.BuyPrice, Kit.ButtonGreen,
            () => BuyArrows(gm, def, root));
        var buyer = buy.GameObject.AddComponent<buyArrow>();
        buyer.buyRat = def.BuyPrice;
        // What buyArrow calls gameOverMenu is here just the "cannot afford" line on this card, not
        // a panel.
        buyer.gameOverMenu = cannot.GameObject;
        // The free answer takes the focus: a Space meant for one more shot buys nothing.
        Kit.Button(e, "Decline", card, UiAnchor.Bottom, new Vector2(130, -30), new Vector2(220, 68), "No thanks", Kit.ButtonGrey,
            gm.ButtonSound, () => gm.MoreArrowBool(true)).focusPriority = 1;
        // Back gives the same answer as "No thanks", without the click sound.
        backPanel.Add(root, 13, () => gm.MoreArrowBool(true), holdsAdverts: true);
        gm.MoreArrowNoti = root;
        root.SetActive(false);
    }

    /// <summary>Pays for the offer and resumes the stage; without the money, the not-enough panel shows and nothing is given.</summary>
    private static void BuyArrows(gamemanager gm, StageDefinition def, GameObject offer)
    {
        // On failure the offer stays open behind the not-enough panel, so the player can still
        // decline it.
        if (!Pay(gm, def.BuyPrice)) return;
        // The arrows are added one call at a time and before the stage resumes, so that it resumes
        // with arrows to shoot. The offer is hidden last.
        for (int i = 0; i < def.BuyArrows; i++) gm.addArrow();
        gm.MoreArrowButton();
        gm.HideObj(offer);
    }

    private static void BuildNotEnough(GameEngine e, Transform panels, gamemanager gm)
    {
        // Reached in two ways: from a greyed zoom button, or from Pay when the money falls short.
        var root = Card(e, "NotEnoughMoney", panels, new Vector2(480, 300), out var card);
        Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 28), new Vector2(440, 56), "Not enough money", 36, Kit.TextLight, bold: true, pivot: UiAnchor.Top);
        var row = Kit.Node(e, "MoneyRow", card, UiAnchor.Centre, new Vector2(0, -4), new Vector2(300, 50));
        Kit.Text(e, "Have", row.Transform, UiAnchor.Left, Vector2.Zero, new Vector2(150, 50), "You have $", 24, Kit.TextDim, UiHorizontalAlign.Right, pivot: UiAnchor.Left);
        // The row's two halves of 150 meet in the middle, the label set to the right and the
        // amount to the left, so they stay side by side however many digits there are.
        gm.MoneyTextenough = Kit.Text(e, "MoneyTextenough", row.Transform, UiAnchor.Right, Vector2.Zero, new Vector2(150, 50), "", 28, Kit.Accent, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Right);
        Kit.Button(e, "Ok", card, UiAnchor.Bottom, new Vector2(0, -28), new Vector2(200, 64), "OK", Kit.ButtonBlue, gm.ButtonSound, () => gm.HideObj(root));
        // Has 14 against the offer's 13, as this panel can open while the offer is still up. Back
        // closes only this one, as OK does.
        backPanel.Add(root, 14, () => gm.HideObj(root), holdsAdverts: true);
        gm.notEnoughMenu = root;
        root.SetActive(false);
    }

    private static void BuildIntro(GameEngine e, Transform panels, StageDefinition def, archeryCont cont)
    {
        // The name "Intro" is a key: StageBasics.Finish finds the banner by it and reads its
        // showTime to time the opening ride, falling back to 1.6 if the lookup fails. Unlike the
        // other panels it is left on.
        var banner = Kit.Image(e, "Intro", panels, UiAnchor.Centre, new Vector2(0, -190), new Vector2(640, 110), Kit.Panel).Transform;
        // The dot and the name are added only for a stage that has one; an unnamed stage shows
        // just its number. Name may be empty but not null, as its length is read.
        Kit.Text(e, "Name", banner, UiAnchor.Top, new Vector2(0, 10), new Vector2(620, 50),
            "Stage " + Stages.DisplayNumber(def.Index) + (def.Name.Length > 0 ? " · " + def.Name : ""), 36, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        // The bronze threshold is quoted as the score needed to pass.
        Kit.Text(e, "Goal", banner, UiAnchor.Bottom, new Vector2(0, -10), new Vector2(620, 40),
            "Score " + def.Bronze + " with " + def.Arrows + " arrows to pass", 24, Kit.TextLight, pivot: UiAnchor.Bottom);
        var intro = banner.GameObject.AddComponent<stageIntro>();
        intro.theCont = cont;
    }
}
