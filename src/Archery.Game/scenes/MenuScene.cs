/*
 * Assembles the menu scene: a 3D range with a moving camera, the main canvas above it, and the
 * pop-up layers. MenuScene.Build creates the shared MenuBuild first, passes it to the section
 * builders, and then adds mainMenuManager and stores it in MenuBuild.Menu. Button handlers capture
 * the MenuBuild and read Menu when clicked, which lets the widgets exist before the controller.
 * Builders return the texts and objects that other components need, and Build wires these in at
 * the end.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Menu;
using Archery.Game.Persistence;
using Archery.Game.Props;
using Archery.Game.Services;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>What the menu's builders share while they put the scene together.</summary>
public sealed class MenuBuild
{
    /// <summary>
    /// These four are fixed at creation, so builders may use them at once; Menu, below, stays null
    /// until late in MenuScene.Build.
    /// </summary>
    public required GameEngine Engine { get; init; }
    public required saveData GameData { get; init; }
    public required menuScreens Screens { get; init; }
    public required menuNotice Notice { get; init; }
    /// <summary>The stage buttons by stage number (entry 0 unused).</summary>
    public loadStage?[] Buttons { get; } = new loadStage?[Stages.LastStage + 1];
    /// <summary>Set once the controller exists; controls read it when they are used.</summary>
    public mainMenuManager Menu { get; set; } = null!;
}

/// <summary>
/// The main menu, scene 0: the range seen behind the interface, the money and the point totals, the
/// three sessions with their stage pages, the daily reward, the sound switches, the online buttons,
/// and the exit panel and update prompt.
/// </summary>
public static class MenuScene
{
    /// <summary>The furthest cleared stage that opens session 2 and session 3: the sessions' starts.</summary>
    public static int Session2Threshold => Stages.Sessions[1].Start;
    public static int Session3Threshold => Stages.Sessions[2].Start;

    /// <summary>
    /// The order matters: each step uses objects returned by earlier ones, and nothing may call
    /// through b.Menu until the controller is assigned.
    /// </summary>
    public static void Build(GameEngine e)
    {
        // Kept so the menu screens can be given the scene camera further down.
        var camera = Backdrop(e);

        var gameData = Kit.Obj(e, "gameData").AddComponent<saveData>();
        AudioSetup.Add(e);
        var services = ServicesSetup.Add(e);
        // Just the object for now; its controller component is added near the end, once the things
        // it refers to exist.
        var menuGo = Kit.Obj(e, "MainMenuManger");
        var screens = Kit.Obj(e, "MenuScreens").AddComponent<menuScreens>();
        // Notice is a required member, so its panel is built here, before the other pop-ups. Its
        // OK button plays its sound without going through b.Menu.
        var b = new MenuBuild { Engine = e, GameData = gameData, Screens = screens, Notice = MenuPanels.Notice(e) };

        // The stage buttons come before the controller, so the session totals they save in the first
        // frame are already in place when the controller loads and shows them.
        MenuStagePages.Buttons(b);
        var pages = Kit.Obj(e, "StagePages").AddComponent<stagePages>();
        // The page source holds the same MenuBuild, so it sees Menu once that is set; the Play
        // buttons ask it for a page when clicked.
        pages.build = b;
        screens.sceneCamera = camera;
        // The entry belongs to an object that is not itself a panel, so openWhen supplies the test
        // for whether back has something to close.
        backPanel.Add(screens.GameObject, 5, screens.Close, openWhen: () => screens.IsOpen);

        // The main canvas has order 0; the reward layer uses 8 and the prompts 25 and up, so they
        // lie above it.
        var hudRoot = Kit.Canvas(e, "UI", 0);
        screens.mainLayer = hudRoot.GetComponent<UiCanvas>();
        var hud = hudRoot.Transform;
        var top = TopBar(e, b, hud);
        MenuProfile.Build(b, hud);
        var cards = SessionCards(e, b, hud, pages);
        // Created before the reward panel, which fills its list of days, and the bottom bar, which
        // gives it the red dot.
        var badge = Kit.Obj(e, "RewardBadge").AddComponent<rewardBadge>();
        var reward = MenuRewardPanel.Build(b, badge);
        screens.layers.Add(reward.Layer);
        // Exit comes before the duel panel, which takes a reference to it.
        var exit = MenuPanels.Exit(b);
        var duel = MenuDuelPanel.Build(b, exit);
        BottomBar(e, b, hud, badge, reward.Layer, duel);

        var update = MenuPanels.Update(b);

        var menu = menuGo.AddComponent<mainMenuManager>();
        // From here on the handlers that read b.Menu work; run earlier they would meet null.
        b.Menu = menu;
        menu.ExitMenuObj = exit;
        menu.updateUrlMenu = update;
        menu.gameData = gameData;
        menu.MoneyText = top.Money;
        menu.rewardMoney = reward.MoneyText;
        // The card arrays are zero-based: index 0 is session 1.
        menu.pointSession1 = cards.Points[0];
        menu.pointSession2 = cards.Points[1];
        menu.pointSession3 = cards.Points[2];
        menu.TotalPointText = top.Total;
        menu.thePlayService = services.PlayServices;
        menu.theNotice = b.Notice;
        Kit.Obj(e, "guestNotice").AddComponent<guestNotice>().theNotice = b.Notice;

        var toggles = Kit.Obj(e, "soundNmusic").AddComponent<soundNmusic>();
        toggles.soundToggle.Add(top.Sound);
        toggles.musicToggle.Add(top.Music);

        var sessions = Kit.Obj(e, "sessionManager").AddComponent<sessionManager>();
        // Index 0 is skipped because session 1 has no lock cover and its Play button is left
        // active.
        sessions.ses2Unlock = cards.Unlocked[1];
        sessions.ses2lock = cards.Locked[1];
        sessions.ses3Unlock = cards.Unlocked[2];
        sessions.ses3lock = cards.Locked[2];
        // The same thresholds go into the lock text on the cards, so the words and the unlocking
        // rule agree.
        sessions.ses2unlockScene = Session2Threshold;
        sessions.ses3unlockScene = Session3Threshold;
        sessions.gameData = gameData;
    }

    // ---- the range behind the menu ------------------------------------------------------------

    private static Camera Backdrop(GameEngine e)
    {
        // A definition made just for the backdrop; the environment and the target are both built
        // from it, so the target's place and size follow these numbers.
        var def = new StageDefinition { Index = 11, Distance = 30, TargetX = 5, TargetY = 3.4f, TargetRadius = 2.4f, Sky = "#79aee6", Ground = "#5e9c46" };
        Environment.Build(e, def);
        var target = RingTarget.Build(e, def.TargetCentre, def.TargetRadius);
        RingTarget.Stand(e, target.Root.Transform, def.TargetRadius, 0f);
        Kit.Still(target.Root);
        var camGo = Kit.Obj(e, "Menu Camera", null, new Vector3(-1.5f, 1.9f, -3));
        // The look direction is the aimed point minus the position: (-4, -2.5, 30) - (-1.5, 1.9,
        // -3) = (-2.5, -4.4, 33), ahead and slightly down.
        camGo.Transform.Rotation = MathEx.LookRotation(new Vector3(-4f, -2.5f, 30) - camGo.Transform.Position);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        // Called after the camera is placed, because the rail copies its position and rotation.
        Ride(e, camGo);
        return cam;
    }

    /// <summary>Points of the menu's slow ride over the range, each with where it looks; the last closes the loop on the first.</summary>
    private static readonly (Vector3 At, Vector3 LookAt)[] RidePoints =
    {
        // It looks down the range, low, so the target stands in the band above the session cards.
        (new Vector3(1.0f, 2.0f, -1.0f), new Vector3(-1.0f, -2.5f, 30)),
        (new Vector3(4.5f, 2.4f, 2.5f), new Vector3(3.0f, -2.5f, 30)),
        (new Vector3(8.5f, 2.8f, 0.5f), new Vector3(10.0f, -2.5f, 30)),
        (new Vector3(5.0f, 2.2f, -4.5f), new Vector3(6.5f, -2.5f, 30)),
        (new Vector3(1.0f, 2.0f, -1.0f), new Vector3(-1.0f, -2.5f, 30)),
    };

    /// <summary>The camera rides the loop slowly from where it stands: the range seen from always a little elsewhere.</summary>
    private static void Ride(GameEngine e, GameObject camera)
    {
        // The rail starts at the camera's own pose, and the camera is not made its child.
        var railGo = Kit.Obj(e, "MenuRail", null, camera.Transform.Position, camera.Transform.Rotation);
        var rail = railGo.AddComponent<Rail>();
        // The markers are the rail's children in ride order, placed in the world.
        for (int i = 0; i < RidePoints.Length; i++)
        {
            var (at, lookAt) = RidePoints[i];
            var node = Kit.Obj(e, "RideNode" + (i + 1), railGo.Transform);
            // Set after parenting and as a world position, so the rail's own offset and turn do
            // not shift the marker.
            node.Transform.Position = at;
            // The first marker looks along (-1, -2.5, 30) - (1, 2, -1) = (-2, -4.5, 31). A look-at
            // point equal to its position would give no direction.
            node.Transform.Rotation = MathEx.LookRotation(lookAt - at);
        }
        var mover = camera.AddComponent<MoveCam>();
        // Assigned once all the markers are in place under the rail.
        mover.rail = rail;
        mover.speed = 0.45f;
        mover.isLoop = true;
    }

    // ---- top bar: title, sound switches, total points, money ----------------------------------

    private sealed record Top(UiText Money, UiText Total, UiToggle Sound, UiToggle Music);

    /// <summary>
    /// The right-hand items are placed by hand from the right edge: money spans 24 to 224, points
    /// 232 to 532, and the music switch starts at 540. Widening one means moving those to its left.
    /// </summary>
    private static Top TopBar(GameEngine e, MenuBuild b, Transform hud)
    {
        // A dark wash at the top and bottom keeps the text readable over the sky and the grass.
        Kit.Image(e, "TopShade", hud, UiAnchor.Top, Vector2.Zero, new Vector2(4000, 104), new Color(8, 14, 28, 150), UiShape.Rect, pivot: UiAnchor.Top);
        Kit.Image(e, "BottomShade", hud, UiAnchor.Bottom, Vector2.Zero, new Vector2(4000, 112), new Color(8, 14, 28, 170), UiShape.Rect, pivot: UiAnchor.Bottom);

        MenuArt.TargetBadge(e, "Logo", hud, UiAnchor.TopLeft, new Vector2(28, 20), 64, RingTarget.White);
        var title = Kit.Text(e, "GameTitle", hud, UiAnchor.TopLeft, new Vector2(106, 14), new Vector2(360, 56), "ARCHERY", 50, Kit.Accent, UiHorizontalAlign.Left, bold: true);
        title.outline = true;
        title.outlineColor = new Color(60, 36, 0, 200);
        Kit.Text(e, "Tagline", hud, UiAnchor.TopLeft, new Vector2(108, 64), new Vector2(360, 26), "100 stages · 3 sessions", 18, Kit.TextLight, UiHorizontalAlign.Left);

        // The switches call the controller through b.Menu on use; Build also hands them to the
        // soundNmusic component.
        var sound = MenuArt.Switch(e, "SoundToggle", hud, UiAnchor.TopRight, new Vector2(-722, 24), "Sound", () => b.Menu.soundToggle());
        var music = MenuArt.Switch(e, "MusicToggle", hud, UiAnchor.TopRight, new Vector2(-540, 24), "Music", () => b.Menu.musicToggle());

        var total = MenuArt.Panel(e, "TotalBox", hud, UiAnchor.TopRight, new Vector2(-232, 20), new Vector2(300, 60), Kit.Panel, 30).Transform;
        Kit.Text(e, "Star", total, UiAnchor.Left, new Vector2(14, 0), new Vector2(34, 60), "★", 28, Kit.Accent, pivot: UiAnchor.Left);
        Kit.Text(e, "TotalLabel", total, UiAnchor.Left, new Vector2(50, 0), new Vector2(110, 60), "Points", 20, Kit.TextDim, UiHorizontalAlign.Left, pivot: UiAnchor.Left);
        // Both this and the money text show "0" until the controller, which receives them in
        // Build, writes real values.
        var totalText = Kit.Text(e, "TotalPointText", total, UiAnchor.Right, new Vector2(-18, 0), new Vector2(150, 60), "0", 28, Kit.TextLight, UiHorizontalAlign.Right, bold: true);

        var money = MenuArt.Panel(e, "MoneyBox", hud, UiAnchor.TopRight, new Vector2(-24, 20), new Vector2(200, 60), Kit.Panel, 30).Transform;
        MenuArt.Coin(e, "Coin", money, UiAnchor.Left, new Vector2(12, 0), 38, UiAnchor.Left);
        var moneyText = Kit.Text(e, "MoneyText", money, UiAnchor.Right, new Vector2(-18, 0), new Vector2(140, 60), "0", 28, Kit.TextLight, UiHorizontalAlign.Right, bold: true);
        return new Top(moneyText, totalText, sound, music);
    }

    // ---- the three sessions -------------------------------------------------------------------

    private sealed record Cards(UiText[] Points, GameObject?[] Unlocked, GameObject?[] Locked);

    /// <summary>
    /// Shared by the card and the parts measured from it: the band, the bar, the Play button and
    /// the lock cover.
    /// </summary>
    public static readonly Vector2 CardSize = new(360, 262);

    /// <summary>
    /// Returns three arrays indexed by session minus one. Points and Unlocked are filled for each
    /// session, while Locked[0] stays null.
    /// </summary>
    private static Cards SessionCards(GameEngine e, MenuBuild b, Transform hud, stagePages pages)
    {
        var points = new UiText[3];
        var unlocked = new GameObject?[3];
        var locked = new GameObject?[3];
        for (int s = 1; s <= 3; s++)
        {
            var (_, _, title, colour) = MenuStagePages.Session(s);
            // (s - 2) × 392 centres the cards at -392, 0 and 392; with a width of 360 that leaves
            // 32 between them.
            var card = MenuArt.Panel(e, "Session" + s, hud, UiAnchor.Centre, new Vector2((s - 2) * 392, 108), CardSize, MenuArt.Card, 22).Transform;
            Kit.Image(e, "Band", card, UiAnchor.Top, new Vector2(0, 2), new Vector2(CardSize.X - 4, 6), colour, UiShape.Rect, pivot: UiAnchor.Top);
            MenuArt.TargetBadge(e, "Badge", card, UiAnchor.TopLeft, new Vector2(20, 20), 44, colour);
            Kit.Text(e, "Title", card, UiAnchor.TopLeft, new Vector2(76, 16), new Vector2(260, 32), title.ToUpperInvariant(), 28, Kit.TextLight, UiHorizontalAlign.Left, bold: true);
            Kit.Text(e, "Range", card, UiAnchor.TopLeft, new Vector2(77, 48), new Vector2(260, 22), MenuStagePages.RangeText(s), 18, Kit.TextDim, UiHorizontalAlign.Left);

            Kit.Text(e, "PointsLabel", card, UiAnchor.TopLeft, new Vector2(24, 84), new Vector2(150, 24), "POINTS", 16, Kit.TextDim, UiHorizontalAlign.Left, bold: true);
            points[s - 1] = Kit.Text(e, "pointSession" + s, card, UiAnchor.TopLeft, new Vector2(22, 104), new Vector2(180, 50), "0", 44, Kit.TextLight, UiHorizontalAlign.Left, bold: true);
            var progressText = Kit.Text(e, "Cleared", card, UiAnchor.TopRight, new Vector2(-24, 120), new Vector2(170, 28), "", 18, Kit.TextDim, UiHorizontalAlign.Right);
            var barBack = Kit.Image(e, "BarBack", card, UiAnchor.Top, new Vector2(0, 160), new Vector2(CardSize.X - 48, 10), new Color(255, 255, 255, 36), pivot: UiAnchor.Top);
            barBack.cornerRadius = 5;
            // Same size as its backing, so it is a full bar until the progress code below, which
            // receives it and the text, adjusts it.
            var bar = Kit.Image(e, "Bar", barBack.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(CardSize.X - 48, 10), colour);
            bar.cornerRadius = 5;
            MenuStagePages.Progress(b, card.GameObject, s, progressText, bar);

            // A for loop has one variable shared by its closures; without this copy each Play
            // button would ask for page 4 after the loop ends.
            int session = s;
            var play = MenuArt.Label(Kit.Button(e, "Play", card, UiAnchor.Bottom, new Vector2(0, -20), new Vector2(CardSize.X - 48, 58), "PLAY  ▶", Kit.ButtonGreen,
                () => b.Menu.ButtonSound(), () => b.Screens.Open(pages.Page(session))), 24);
            unlocked[s - 1] = play.GameObject;
            // The menu opens with the focus on the furthest session open.
            play.focusPriority = s;
            if (s > 1)
            {
                // 262 - 76 = 186 high and raised by 2, the cover leaves the top 74 units clear, so
                // the title and range stay readable. It blocks the pointer from what lies beneath.
                var lockCover = Kit.Image(e, "LockCover", card, UiAnchor.Bottom, new Vector2(0, -2), new Vector2(CardSize.X - 4, CardSize.Y - 76), new Color(16, 22, 36, 236), pivot: UiAnchor.Bottom, blocksPointer: true);
                lockCover.cornerRadius = 20;
                MenuArt.Padlock(e, "Padlock", lockCover.Transform, UiAnchor.Centre, new Vector2(0, -26), 46, MenuArt.LockedText);
                // The text names the session before this one: for s = 2 it shows session 2's
                // threshold as a stage of session 1.
                int threshold = s == 2 ? Session2Threshold : Session3Threshold;
                Kit.Text(e, "LockText", lockCover.Transform, UiAnchor.Centre, new Vector2(0, 48), new Vector2(CardSize.X - 40, 30),
                    "Clear stage " + Stages.DisplayNumber(threshold) + " of session " + (s - 1) + " to open", 20, MenuArt.LockedText, bold: true);
                locked[s - 1] = lockCover.GameObject;
                // The session display decides which of the two forms shows.
                play.GameObject.SetActive(false);
                // Both forms start hidden, so sessions 2 and 3 show neither until sessionManager,
                // which gets both objects in Build, picks one.
                lockCover.GameObject.SetActive(false);
            }
        }
        return new Cards(points, unlocked, locked);
    }

    // ---- bottom bar: reward, online, duel, rate ------------------------------------------------

    private static void BottomBar(GameEngine e, MenuBuild b, Transform hud, rewardBadge badge, UiCanvas reward, duelMatchmaking duel)
    {
        var size = new Vector2(220, 64);
        // Centres five buttons: x0 is -2 × 236 = -472, and the steps of 236 give -472, -236, 0,
        // 236 and 472. A sixth button would need a new start value.
        float x0 = -2 * (size.X + 16);
        // Each button plays the click sound through the controller and then has its own action; i
        // is its slot from the left, counted from 0.
        UiButton Btn(int i, string name, string label, Color colour, Action act) =>
            MenuArt.Label(Kit.Button(e, name, hud, UiAnchor.Bottom, new Vector2(x0 + i * (size.X + 16), -26), size, label, colour, () => b.Menu.ButtonSound(), act), 28);

        var rewardBtn = Btn(0, "RewardButton", "Daily reward", new Color(150, 92, 220), () => b.Screens.Open(reward));
        // A child of the button, pushed 8 units out over its top right corner; the badge component
        // gets the object so it can show or hide it.
        var dot = Kit.Image(e, "RewardDot", rewardBtn.Transform, UiAnchor.TopRight, new Vector2(8, -8), new Vector2(24, 24), Kit.ButtonRed, UiShape.Circle);
        Kit.Text(e, "Mark", dot.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(24, 24), "!", 16, Color.White, bold: true, shadow: false);
        badge.badge = dot.GameObject;
        // The score is submitted before the board is opened, so the request to show it follows the
        // one to update it.
        Btn(1, "LeaderboardButton", "Leaderboard", Kit.ButtonBlue, () => { b.Menu.AddLeaderboarScore(); b.Menu.LeaderboardShow(); });
        // With no play service set, the click makes its sound and does nothing more.
        Btn(2, "AchievementsButton", "Achievements", Kit.ButtonBlue, () => b.Menu.thePlayService?.showHAchivment());
        // Bound directly to the duel component, which is why that panel is built before this bar.
        Btn(3, "DuelButton", "Duel", new Color(214, 112, 40), duel.Open);
        Btn(4, "RateButton", "Rate the game", Kit.ButtonGrey, () => b.Menu.likeBtn());
    }
}
