/*
 * Builds the duel's whole widget tree in code and hands each widget to the component that drives
 * it: the match manager gets scores, arrow counts and panels, the turn state gets the two banners,
 * the opponent gets its picture frame, and the duel screen gets the rest. Build is the entry point
 * and runs once per scene. The plates must come before the result panel, which takes its names
 * from their texts. Several widgets are looked up by object name, so those names are part of the
 * contract. Three canvases, numbered 0, 10 and 20, hold display, panels and diagnostics.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game.Duel;
using Archery.Game.Platforms;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// The duel's display, reference layout 1280×720: the two players' plates (name, score, arrows left)
/// at the top corners, the turn banner between them, the shot's overlays, pause and zoom; the pause
/// and result panels; and the diagnostic overlay behind F3.
/// </summary>
public static class DuelHud
{
    public static readonly Color Mine = new(64, 170, 96);
    /// <summary>
    /// Same numbers as DuelFigure.Tunic, so the opponent's plate, banner and total match the archer
    /// on the line; change both together.
    /// </summary>
    public static readonly Color Theirs = new(222, 110, 40);

    /// <summary>
    /// Needs the manager, turn state, shooter and opponent to exist already, because their fields
    /// are filled in here. The returned screen is not complete yet: DuelScene.Build still sets its
    /// state and watchCamera.
    /// </summary>
    public static duelScreen Build(GameEngine e, MPgamemanager gm, MPgameUpdate state, raycastShoot shooter, OpponentController opponent)
    {
        var hud = Kit.Canvas(e, "HUD", 0).Transform;
        var screen = Kit.Obj(e, "DuelScreen").AddComponent<duelScreen>();

        // One parent for everything that belongs to aiming, so the screen can show or hide it in
        // one go. The zoom button is placed under it further down for the same reason.
        var aim = Kit.FullNode(e, "AimOverlay", hud);
        StageHud.AimOverlays(e, aim.Transform, shooter);
        screen.aimOverlay = aim;
        // The bottom strip is the banner's: the draw's hold bar and cancel button sit above it.
        foreach (var name in new[] { "HoldBar", "CancelButton" })
            if (aim.FindChild(name)?.GetComponent<UiRect>() is { } r) r.position.Y -= HouseBanner.Height;

        // ---- the players' plates ----
        var me = Plate(e, hud, "YouPlate", UiAnchor.TopLeft, new Vector2(16, 16), Mine, "You", out var myScore, out var myArrows, out var myName);
        // The plate starts at 16 and is 96 high, so it ends at 112; 116 puts the rating just
        // beneath it. The text is empty until a rating is written.
        screen.myRating = Kit.Text(e, "MyRating", hud, UiAnchor.TopLeft, new Vector2(16, 116), new Vector2(300, 24), "", 17, Kit.TextLight, UiHorizontalAlign.Left, bold: true);
        gm.totalScore = myScore;
        gm.arrowCountInfo = myArrows;
        screen.myName = myName;
        // The inset of 88 is the pause button's own inset of 16, its width of 56 and another 16 as
        // a gap. The opponent's rating uses the same inset.
        var them = Plate(e, hud, "OpponentPlate", UiAnchor.TopRight, new Vector2(-88, 16), Theirs, "Opponent", out var oppScore, out var oppArrows, out var oppName);
        gm.totalScoreOpp = oppScore;
        gm.arrowCountInfoOpp = oppArrows;
        screen.opponentName = oppName;
        screen.opponentRating = Kit.Text(e, "OpponentRating", hud, UiAnchor.TopRight, new Vector2(-88, 116), new Vector2(300, 24), "", 17, Kit.TextLight, UiHorizontalAlign.Right, bold: true, pivot: UiAnchor.TopRight);
        Avatar(e, them, opponent);
        // Works only on a plate that already has a "Portrait" child, which Plate adds to the left
        // plate alone.
        OwnBadge(e, me);

        // ---- whose turn it is ----
        var mine = Banner(e, hud, "yourTurn", Mine, "Your turn", "Drag to aim · hold to draw · let go to shoot");
        var theirs = Banner(e, hud, "OpponentTurn", Theirs, "Opponent is shooting", "Watch the shot · your turn comes next");
        // Relies on the child name "Title" given in Banner; renaming it there would make this line
        // throw.
        screen.opponentTurnText = theirs.Transform.Find("Title")!.GameObject.GetComponent<UiText>();
        state.yourTurn = mine;
        state.OpponentTurn = theirs;
        // Both banners occupy the same spot, so just one may be active; the duel starts with the
        // player's own showing and the turn state holds both to switch them.
        theirs.SetActive(false);

        // ---- pause and zoom ----
        Kit.Button(e, "PauseButton", hud, UiAnchor.TopRight, new Vector2(-16, 16), new Vector2(56, 56), "II", Kit.PanelLight, gm.ButtonSound, gm.pauseGame);
        var zoom = Kit.Button(e, "ZoomButton", aim.Transform, UiAnchor.Right, new Vector2(-16, 0), new Vector2(96, 66), "", Kit.ButtonBlue, gm.ButtonSound, gm.ZoomStep);
        Kit.Text(e, "Factor", zoom.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(96, 66), "Zoom", 24, Kit.TextLight, bold: true);
        var pad = zoom.GameObject.AddComponent<padZoom>();
        // A pad may only zoom in until the view has narrowed to 60 / 4 = 15 degrees: at 60 the
        // step runs, at 15 the test 15 > 15.01 fails and nothing happens. The extra 0.01 absorbs
        // rounding in the field of view. The camera is read at each call, so it may be assigned
        // after the build, and a null one is ignored.
        pad.zoomIn = () => { if (gm.theCamera != null && gm.theCamera.fieldOfView > 60f / 4f + 0.01f) gm.ZoomStep(); };
        pad.zoomOut = gm.ZoomReset;

        var panels = Kit.Canvas(e, "Panels", 10).Transform;
        Pause(e, panels, gm);
        Result(e, panels, gm, myName, oppName);
        screen.diagnostics = Diagnostics(e);
        return screen;
    }

    /// <summary>
    /// The right plate mirrors the left: its band sits on the outer edge and its texts start at 16
    /// instead of 92. On the left, 92 is the portrait's inset of 12, its width of 72 and a gap of
    /// 8. On the right, the name ends at 16 + 190 = 206, clear of the portrait that Avatar puts at
    /// 216.
    /// </summary>
    private static Transform Plate(GameEngine e, Transform hud, string name, Vector2 anchor, Vector2 pos, Color colour, string who,
        out UiText score, out UiText arrows, out UiText nameText)
    {
        bool right = anchor == UiAnchor.TopRight;
        var plate = Kit.Image(e, name, hud, anchor, pos, new Vector2(300, 96), Kit.Panel).Transform;
        Kit.Image(e, "Band", plate, right ? UiAnchor.Right : UiAnchor.Left, Vector2.Zero, new Vector2(8, 96), colour, UiShape.Rect, pivot: right ? UiAnchor.Right : UiAnchor.Left);
        float x = right ? 16 : 92;
        nameText = Kit.Text(e, "Name", plate, UiAnchor.TopLeft, new Vector2(x, 8), new Vector2(190, 30), who, 22, colour, UiHorizontalAlign.Left, bold: true);
        Kit.Text(e, "ScoreLabel", plate, UiAnchor.TopLeft, new Vector2(x, 42), new Vector2(70, 24), "Score", 16, Kit.TextDim, UiHorizontalAlign.Left);
        score = Kit.Text(e, "Score", plate, UiAnchor.TopLeft, new Vector2(x, 58), new Vector2(80, 34), "0", 30, Kit.TextLight, UiHorizontalAlign.Left, bold: true);
        Kit.Text(e, "ArrowsLabel", plate, UiAnchor.TopLeft, new Vector2(x + 96, 42), new Vector2(90, 24), "Arrows", 16, Kit.TextDim, UiHorizontalAlign.Left);
        arrows = Kit.Text(e, "Arrows", plate, UiAnchor.TopLeft, new Vector2(x + 96, 58), new Vector2(80, 34), "0", 30, Kit.TextLight, UiHorizontalAlign.Left, bold: true);
        // The right plate gets its portrait from Avatar, which has to keep hold of the figure;
        // adding one here too would draw it twice.
        if (!right) Portrait(e, plate, new Vector2(12, 12), colour);
        return plate;
    }

    /// <summary>A drawn head and shoulders in a round frame: the default avatar.</summary>
    private static GameObject Portrait(GameEngine e, Transform plate, Vector2 pos, Color colour)
    {
        var frame = Kit.Image(e, "Portrait", plate, UiAnchor.TopLeft, pos, new Vector2(72, 72), new Color(34, 44, 66), UiShape.Circle).Transform;
        // Shoulders and head share this node, so one SetActive hides the drawn figure while the
        // round frame stays for a picture. The node is what is returned; callers reach the frame
        // as its parent.
        var figure = Kit.Node(e, "DefaultAvatar", frame, UiAnchor.Centre, Vector2.Zero, new Vector2(72, 72));
        Kit.Image(e, "Shoulders", figure.Transform, UiAnchor.Bottom, new Vector2(0, -6), new Vector2(48, 26), colour, UiShape.RoundedRect, pivot: UiAnchor.Bottom).cornerRadius = 12;
        Kit.Image(e, "Head", figure.Transform, UiAnchor.Centre, new Vector2(0, -8), new Vector2(28, 28), DuelFigure.Skin, UiShape.Circle);
        return figure;
    }

    /// <summary>
    /// The player's own plate shows the badge drawn from their lasting id, the picture the menu's card
    /// and the opponent's screen show; the drawn figure stays when there is no badge to draw.
    /// </summary>
    private static void OwnBadge(GameEngine e, Transform plate)
    {
        var profile = Platform.Profile(e);
        if (!Archery.Net.Secrets.LooksLikePlayerId(profile.BadgeId)) return;
        var picture = ProfilePicture.Decode(Archery.Net.PlayerPicture.Png(profile.BadgeId)).Picture;
        var frame = plate.Find("Portrait")?.GameObject;
        if (picture == null || frame?.GetComponent<UiImage>() is not { } image) return;
        // The image refers to its picture by key, so the picture is stored under that key first. A
        // later duel on the same engine replaces the entry rather than adding another.
        e.Ui.Pictures[MyPictureKey] = picture;
        image.sprite = MyPictureKey;
        // White takes the place of the frame's dark fill, so that the badge keeps its own colours.
        image.color = Color.White;
        frame.FindChild("DefaultAvatar")?.SetActive(false);
    }

    public const string MyPictureKey = "duel-my-picture";

    private static void Avatar(GameEngine e, Transform plate, OpponentController opponent)
    {
        // 216 + 72 = 288, which leaves the same margin of 12 at the plate's right edge as the left
        // portrait has at its left edge.
        var figure = Portrait(e, plate, new Vector2(216, 12), Theirs);
        var frame = figure.Transform.Parent!.GameObject;
        // The frame's own image shows the downloaded picture once there is one.
        opponent.pictureFrame = frame.GetComponent<UiImage>();
        opponent.defaultAvatar = figure;
    }

    private static GameObject Banner(GameEngine e, Transform hud, string name, Color colour, string title, string hint)
    {
        var banner = Kit.Image(e, name, hud, UiAnchor.Top, new Vector2(0, 16), new Vector2(420, 84), Kit.Panel, pivot: UiAnchor.Top);
        Kit.Image(e, "Band", banner.Transform, UiAnchor.Top, Vector2.Zero, new Vector2(420, 8), colour, UiShape.Rect, pivot: UiAnchor.Top);
        Kit.Text(e, "Title", banner.Transform, UiAnchor.Top, new Vector2(0, 12), new Vector2(400, 40), title, 32, colour, bold: true, pivot: UiAnchor.Top);
        Kit.Text(e, "Hint", banner.Transform, UiAnchor.Bottom, new Vector2(0, -6), new Vector2(400, 26), hint, 17, Kit.TextDim, pivot: UiAnchor.Bottom);
        return banner.GameObject;
    }

    private static void Pause(GameEngine e, Transform panels, MPgamemanager gm)
    {
        var root = StageHud.Card(e, "PausePanel", panels, new Vector2(460, 460), out var card);
        Kit.Text(e, "Title", card, UiAnchor.Top, new Vector2(0, 24), new Vector2(400, 60), "Paused", 44, Kit.TextLight, bold: true, pivot: UiAnchor.Top);
        Kit.Text(e, "Note", card, UiAnchor.Top, new Vector2(0, 84), new Vector2(400, 30), "Your opponent keeps playing.", 20, Kit.TextDim, pivot: UiAnchor.Top);
        StageHud.KeyHints(e, card, -92);
        Kit.Button(e, "Resume", card, UiAnchor.Centre, new Vector2(0, 54), new Vector2(300, 64), "Resume", Kit.ButtonGreen, gm.ButtonSound, gm.ResumeButton);
        Kit.Button(e, "Leave", card, UiAnchor.Centre, new Vector2(0, 134), new Vector2(300, 64), "Leave the duel", Kit.ButtonRed, gm.ButtonSound, gm.LeaveToMenu);
        gm.gamePauseMenu = root;
        // Hidden only after the manager has its reference, since the manager is what opens it.
        root.SetActive(false);
    }

    private static void Result(GameEngine e, Transform panels, MPgamemanager gm, UiText myName, UiText oppName)
    {
        var root = StageHud.Card(e, "ResultPanel", panels, new Vector2(620, 500), out var card);
        gm.resultTitle = Kit.Text(e, "ResultTitle", card, UiAnchor.Top, new Vector2(0, 24), new Vector2(580, 70), "", 54, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        gm.resultDetail = Kit.Text(e, "ResultDetail", card, UiAnchor.Top, new Vector2(0, 96), new Vector2(580, 30), "", 22, Kit.TextDim, pivot: UiAnchor.Top);
        for (int side = 0; side < 2; side++)
        {
            // The boxes are 240 wide and centred on -140 and 140, so they span -260 to -20 and 20
            // to 260 inside a card that reaches 310 either way.
            float x = side == 0 ? -140 : 140;
            var colour = side == 0 ? Mine : Theirs;
            var box = Kit.Image(e, side == 0 ? "MyTotal" : "OpponentTotal", card, UiAnchor.Top, new Vector2(x, 146), new Vector2(240, 150), Kit.Panel, pivot: UiAnchor.Top).Transform;
            Kit.Image(e, "Band", box, UiAnchor.Top, Vector2.Zero, new Vector2(240, 6), colour, UiShape.Rect, pivot: UiAnchor.Top);
            var who = Kit.Text(e, "Who", box, UiAnchor.Top, new Vector2(0, 14), new Vector2(220, 30), side == 0 ? "You" : "Opponent", 22, colour, bold: true, pivot: UiAnchor.Top);
            var total = Kit.Text(e, "Total", box, UiAnchor.Bottom, new Vector2(0, -14), new Vector2(220, 80), "0", 64, Kit.TextLight, bold: true, pivot: UiAnchor.Bottom);
            if (side == 0) gm.resultScore = total; else gm.resultScoreOpp = total;
            // The plate's text widget itself is passed, not its present string, because the real
            // names may arrive after this panel is built.
            who.GameObject.AddComponent<textMirror>().source = side == 0 ? myName : oppName;
        }
        // Menu spans -240 to -40 and the wide button beside it -30 to 270, so the row has 10 to
        // spare between them.
        var menu = Kit.Button(e, "Menu", card, UiAnchor.Bottom, new Vector2(-140, -30), new Vector2(200, 68), "Menu", Kit.ButtonGrey, gm.ButtonSound, gm.LeaveToMenu);
        // The next duel, in one place on the panel: a rematch after a duel played out, a new search when the opponent left.
        var rematch = Kit.Button(e, "Rematch", card, UiAnchor.Bottom, new Vector2(120, -30), new Vector2(300, 68), "Rematch", Kit.ButtonGreen, gm.ButtonSound, gm.Rematch);
        var another = Kit.Button(e, "FindAnother", card, UiAnchor.Bottom, new Vector2(120, -30), new Vector2(300, 68), "Find another opponent", Kit.ButtonGreen, gm.ButtonSound, gm.FindAnotherOpponent);
        MenuArt.Label(another, 24); // the long label in the button's width
        gm.rematchButton = rematch.GameObject;
        gm.findAnotherButton = another.GameObject;
        // It lies exactly over Rematch, so the two must not be active together; Rematch is the one
        // offered at first.
        another.GameObject.SetActive(false);
        var after = root.AddComponent<duelAfterMatch>();
        after.manager = gm;
        // The total boxes end at 146 + 150 = 296, so this line and the note under it fit between
        // them and the buttons.
        after.ratingLine = Kit.Text(e, "RatingLine", card, UiAnchor.Top, new Vector2(0, 304), new Vector2(580, 28), "", 22, Kit.Accent, bold: true, pivot: UiAnchor.Top);
        after.rematchNote = Kit.Text(e, "RematchNote", card, UiAnchor.Top, new Vector2(0, 336), new Vector2(580, 28), "", 20, Kit.TextLight, pivot: UiAnchor.Top);
        after.rematchButton = rematch;
        after.findAnother = another;
        root.AddComponent<keyButton>().buttons = new[] { rematch, another, menu };
        // Menu alone (the server closed, the link was lost) stands in the middle of the row.
        root.AddComponent<buttonRow>().Set(menu, rematch, another);
        gm.resultPanel = root;
        // Both manager fields point to the same object, so hiding or showing through one also
        // affects the other.
        gm.OverOrClearMenu = root;
        backPanel.Add(root, 12, gm.LeaveToMenu, holdsAdverts: true);
        root.SetActive(false);
    }

    /// <summary>The connection and turn lines behind F3, small, at the bottom left.</summary>
    private static GameObject Diagnostics(GameEngine e)
    {
        var root = Kit.Canvas(e, "DuelDiagnostics", 20);
        var box = Kit.Image(e, "Box", root.Transform, UiAnchor.BottomLeft, new Vector2(12, -12 - HouseBanner.Height), new Vector2(640, 176), new Color(0, 0, 0, 170), pivot: UiAnchor.BottomLeft).Transform;
        // The connection code writes to text widgets with these names, as the headless player's
        // lobby also provides, so they must not be renamed freely.
        string[] names = { "MPtext", "MPtext2", "MPtext3", "MPtext4", "MPtext5", "stringId" };
        // Rows are 27 apart: the sixth starts at 6 + 5 * 27 = 141 and ends at 167, inside the
        // box's 176. A seventh would end at 194, so the box must grow with the list.
        for (int i = 0; i < names.Length; i++)
            Kit.Text(e, names[i], box, UiAnchor.TopLeft, new Vector2(10, 6 + i * 27), new Vector2(620, 26), "", 16, new Color(180, 255, 190), UiHorizontalAlign.Left, shadow: false);
        return root;
    }
}
