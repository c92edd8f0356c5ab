using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Menu;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// The three session pages of the menu's stage list: one button per stage, locked, open or cleared
/// with its score and medal. A stage that is not built yet shows "coming soon" where it would open.
/// The buttons themselves are made with the menu (they set up the session totals in its first frame);
/// a page's widgets are made when the page is first opened (<see cref="stagePages"/>).
/// </summary>
public static class MenuStagePages
{
    public const int Columns = 8;
    public static readonly Vector2 ButtonSize = new(128, 100);
    public const float Gap = 14;

    private static readonly (string Title, Color Colour)[] Looks =
    {
        ("Session 1", new Color(70, 170, 90)),
        ("Session 2", new Color(60, 130, 230)),
        ("Session 3", new Color(220, 80, 70)),
    };

    /// <summary>Session 1–3 as the menu shows it: its stages (from the stage numbering), title and colour.</summary>
    public static (int Start, int Count, string Title, Color Colour) Session(int session)
    {
        var (start, count) = Stages.Sessions[session - 1];
        var (title, colour) = Looks[session - 1];
        return (start, count, title, colour);
    }

    /// <summary>The stages of a session as its card and its page name them: "Stages 41–70".</summary>
    public static string RangeText(int session)
    {
        var (start, count) = Stages.Sessions[session - 1];
        return "Stages " + (start + 1) + "–" + (start + count);
    }

    /// <summary>Puts on <paramref name="holder"/> the count of a session's cleared stages, shown on <paramref name="countText"/> and, if given, a bar.</summary>
    public static sessionProgress Progress(MenuBuild b, GameObject holder, int session, UiText countText, UiImage? bar = null)
    {
        var (start, count) = Stages.Sessions[session - 1];
        var progress = holder.AddComponent<sessionProgress>();
        progress.sessionStartScene = start;
        progress.stageCount = count;
        progress.countText = countText;
        progress.bar = bar;
        progress.gameData = b.GameData;
        return progress;
    }

    /// <summary>One stage button per stage, without widgets, under "StageButtons"; kept in <see cref="MenuBuild.Buttons"/>.</summary>
    public static void Buttons(MenuBuild b)
    {
        var holder = Kit.Obj(b.Engine, "StageButtons");
        for (int session = 1; session <= 3; session++)
        {
            var (start, count) = Stages.Sessions[session - 1];
            for (int k = 0; k < count; k++)
            {
                int stage = start + k + 1;
                var button = Kit.Obj(b.Engine, "StageButton" + stage, holder.Transform).AddComponent<loadStage>();
                button.sceneNo = stage;
                button.sessionNo = session;
                button.sessionStartScene = start;
                b.Buttons[stage] = button;
            }
        }
    }

    /// <summary>Builds the page of one session (1–3) as its own layer and returns its canvas.</summary>
    public static UiCanvas Build(MenuBuild b, int session)
    {
        var e = b.Engine;
        var (start, count, title, colour) = Session(session);
        var root = Kit.Canvas(e, "StagePage" + session, 5);
        var page = root.Transform;
        var back = Kit.FullNode(e, "Backdrop", page).AddComponent<UiImage>();
        back.color = new Color(14, 21, 37);
        back.raycastTarget = true;

        // Header: back, title and range, the session's colour as a strip.
        Kit.Image(e, "Strip", page, UiAnchor.Top, Vector2.Zero, new Vector2(4000, 6), colour, UiShape.Rect, pivot: UiAnchor.Top);
        MenuArt.Label(Kit.Button(e, "Back", page, UiAnchor.TopLeft, new Vector2(24, 22), new Vector2(150, 56), "← Back", Kit.PanelLight, () => b.Menu.ButtonSound(), b.Screens.Close), 24);
        MenuArt.TargetBadge(e, "Badge", page, UiAnchor.Top, new Vector2(-110, 22), 56, colour);
        Kit.Text(e, "Title", page, UiAnchor.Top, new Vector2(130, 16), new Vector2(400, 44), title.ToUpperInvariant(), 36, Kit.TextLight, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Top);
        Kit.Text(e, "Range", page, UiAnchor.Top, new Vector2(131, 56), new Vector2(400, 28), RangeText(session), 20, Kit.TextDim, UiHorizontalAlign.Left, pivot: UiAnchor.Top);
        var progress = Kit.Text(e, "Progress", page, UiAnchor.TopRight, new Vector2(-30, 26), new Vector2(260, 44), "", 24, Kit.Accent, UiHorizontalAlign.Right, bold: true);
        Progress(b, root, session, progress);

        float gridW = Columns * ButtonSize.X + (Columns - 1) * Gap;
        var grid = Kit.Node(e, "Grid", page, UiAnchor.Top, new Vector2(0, 112), new Vector2(gridW, 600), UiAnchor.Top);
        for (int k = 0; k < count; k++)
        {
            int col = k % Columns, row = k / Columns;
            var pos = new Vector2(col * (ButtonSize.X + Gap), row * (ButtonSize.Y + Gap));
            StageButton(b, grid.Transform, start + k + 1, session, pos);
        }
        return root.GetComponent<UiCanvas>()!;
    }

    private static void StageButton(MenuBuild b, Transform grid, int stage, int session, Vector2 pos)
    {
        var e = b.Engine;
        bool built = e.Scenes.IsRegistered(stage);
        var root = Kit.Node(e, "Stage" + stage, grid, UiAnchor.TopLeft, pos, ButtonSize);

        // Open look (also the cleared look, with the score strip over it). The control sits on it.
        var open = Kit.Button(e, "Unlock", root.Transform, UiAnchor.Centre, Vector2.Zero, ButtonSize, "", built ? MenuArt.Open : MenuArt.Soon,
            () => b.Menu.ButtonSound(), () => Play(b, stage, built));
        open.GetComponent<UiImage>()!.cornerRadius = 16;
        var strip = Kit.Image(e, "PlayStrip", open.Transform, UiAnchor.Bottom, Vector2.Zero, new Vector2(ButtonSize.X, 30), built ? Kit.Accent : new Color(64, 70, 88), pivot: UiAnchor.Bottom);
        strip.cornerRadius = 14;
        Kit.Text(e, "PlayLabel", strip.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(ButtonSize.X, 30), built ? "▶ PLAY" : "COMING SOON", built ? 18 : 16,
            built ? new Color(70, 46, 0) : Kit.TextDim, bold: true, shadow: false);

        var points = Kit.Node(e, "Points", open.Transform, UiAnchor.Centre, Vector2.Zero, ButtonSize);
        var clearedBase = Kit.Image(e, "ClearedBase", points.Transform, UiAnchor.Centre, Vector2.Zero, ButtonSize, MenuArt.Cleared);
        clearedBase.cornerRadius = 16;
        var scoreStrip = Kit.Image(e, "ScoreStrip", points.Transform, UiAnchor.Bottom, Vector2.Zero, new Vector2(ButtonSize.X, 30), MenuArt.ClearedStrip, pivot: UiAnchor.Bottom);
        scoreStrip.cornerRadius = 14;
        Kit.Text(e, "Star", scoreStrip.Transform, UiAnchor.Left, new Vector2(22, 0), new Vector2(24, 30), "★", 18, Kit.Accent, shadow: false, pivot: UiAnchor.Left);
        var pointText = Kit.Text(e, "PointText", scoreStrip.Transform, UiAnchor.Left, new Vector2(48, 0), new Vector2(70, 30), "0", 20, Kit.TextLight, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Left);
        points.SetActive(false);

        var number = Kit.Text(e, "Number", open.Transform, UiAnchor.Top, new Vector2(0, 8), new Vector2(ButtonSize.X, 56), "", 44, Kit.TextLight, bold: true, pivot: UiAnchor.Top);

        var medals = new GameObject?[3];
        for (int m = 0; m < 3; m++)
        {
            medals[m] = MenuArt.Medal(e, "Medal" + MenuArt.MedalNames[m], open.Transform, UiAnchor.TopRight, new Vector2(6, -8), 28, m + 1);
            medals[m]!.SetActive(false);
        }

        // Locked look.
        var locked = Kit.Image(e, "Lock", root.Transform, UiAnchor.Centre, Vector2.Zero, ButtonSize, MenuArt.Locked, blocksPointer: true);
        locked.cornerRadius = 16;
        MenuArt.Padlock(e, "Padlock", locked.Transform, UiAnchor.Centre, new Vector2(0, -10), 30, MenuArt.LockedText);
        var lockNumber = Kit.Text(e, "LockNumber", locked.Transform, UiAnchor.Bottom, new Vector2(0, -6), new Vector2(ButtonSize.X, 28), "", 20, MenuArt.LockedText, bold: true, shadow: false, pivot: UiAnchor.Bottom);

        var button = b.Buttons[stage]!;
        button.unlockObj = open.GameObject;
        button.lockObj = locked.GameObject;
        button.medalObj = medals;
        button.pointWrapper = points;
        button.PointText = pointText;
        button.unlockLevelText = number;
        button.lockLevelText = lockNumber;
        button.Show();
    }

    /// <summary>A built stage opens through the loading screen; one still being made says so.</summary>
    private static void Play(MenuBuild b, int stage, bool built)
    {
        if (built) b.Menu.sceneLoad(stage);
        else b.Notice.Show("Stage " + Stages.DisplayNumber(stage) + " of session " + Stages.Session(stage) + " is coming soon.");
    }
}
