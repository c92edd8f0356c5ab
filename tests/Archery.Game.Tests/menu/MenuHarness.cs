using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Menu;

/// <summary>
/// The real menu scene on the headless host, in its own data folder, with a date the test sets.
/// Stages 1–3 are built (straight ring stages), the rest of the hundred are not.
/// </summary>
internal sealed class MenuHarness : GameRig
{
    public readonly FixedClock Clock;

    /// <param name="named">The player has named the archer already (as after the first start, or with --name), so the menu asks for no name.</param>
    public MenuHarness(int dayOfYear = 100, int year = 2026, Action<MenuHarness>? seed = null, bool open = true, bool named = true) : base("menu", named: named)
    {
        Clock = new FixedClock(dayOfYear, year);
        Engine.SetService<IClock>(Clock);
        GameScenes.Register(Engine, new StageTable(new[]
        {
            StageHarness.Straight(index: 1, arrows: 2, bronze: 10, silver: 15, gold: 20),
            StageHarness.Straight(index: 2),
            StageHarness.Straight(index: 3),
        }));
        seed?.Invoke(this);
        if (open) Visit();
    }

    /// <summary>Opens the menu afresh, as a return to it does, and runs its first frame.</summary>
    public void Visit()
    {
        Engine.Scenes.LoadNow(Stages.MenuScene);
        Host.Step();
    }

    public mainMenuManager Menu => Engine.Find("MainMenuManger")!.GetComponent<mainMenuManager>()!;
    public int Scene => Engine.Scenes.Current.BuildIndex;

    // ---- save files ---------------------------------------------------------------------------

    public void SeedFurthest(int scene) => WriteSave(SaveFiles.Scene, new PlayerData { sceneRat = scene });
    public void SeedStage(int scene, int score, int medal) => WriteSave(SaveFiles.Stage(scene), new PlayerData { scoreRat = score, medalRat = medal });
    public void SeedMoney(int money) => WriteSave(SaveFiles.Money, new PlayerData { moneyRat = money });
    public void SeedStart(int day) => WriteSave(SaveFiles.StartTime, new PlayerData { FirstStartTime = day });
    public void SeedSession(int session, int points) => WriteSave(SaveFiles.Session(session), new PlayerData { sessionPoint = points });

    public void SeedFlags(params int[] flags) =>
        WriteSave(SaveFiles.Reward, new PlayerData { dayRe1 = flags[0], dayRe2 = flags[1], dayRe3 = flags[2], dayRe4 = flags[3], dayRe5 = flags[4], dayRe6 = flags[5], dayRe7 = flags[6] });

    public int[] Flags()
    {
        var d = ReadSave(SaveFiles.Reward);
        return new[] { d.dayRe1, d.dayRe2, d.dayRe3, d.dayRe4, d.dayRe5, d.dayRe6, d.dayRe7 };
    }

    // ---- what the player sees -----------------------------------------------------------------

    public GameObject Obj(string path)
    {
        var parts = path.Split('/', 2);
        EnsurePage(parts[0]);
        var root = Engine.FindIncludingInactive(parts[0]) ?? throw new Xunit.Sdk.XunitException("no object " + parts[0]);
        return parts.Length == 1 ? root : root.FindChild(parts[1]) ?? throw new Xunit.Sdk.XunitException("no object " + path);
    }

    /// <summary>
    /// A session's page is made when it is first opened; to look at a stage button's widgets the way
    /// they will show, ask the menu for the page (still down) as its Play button does.
    /// </summary>
    private void EnsurePage(string name)
    {
        int session = 0;
        if (name.StartsWith("StagePage", StringComparison.Ordinal) && int.TryParse(name.AsSpan(9), out int p)) session = p;
        else if (name.StartsWith("Stage", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out int s) && Stages.IsStage(s)) session = Stages.Session(s);
        if (session is >= 1 and <= 3) Engine.FindIncludingInactive("StagePages")?.GetComponent<stagePages>()?.Page(session);
    }

    /// <summary>Drawn now: shown, on a layer that is up, with a graphic that is not transparent.</summary>
    public bool Visible(string path)
    {
        var go = Obj(path);
        var g = go.GetComponent<UiGraphic>() ?? go.GetComponentInChildren<UiGraphic>();
        return g != null && g.IsVisible;
    }

    public string Text(string path) => Obj(path).GetComponent<UiText>()?.text ?? throw new Xunit.Sdk.XunitException(path + " has no text");

    /// <summary>Drawn, and what the pointer meets at its centre (nothing covers it).</summary>
    public bool OnTop(string path)
    {
        var go = Obj(path);
        if (!Visible(path)) return false;
        var hit = Engine.Ui.HitTest(Engine.Ui.ScreenCentreOf(go));
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject == go) return true;
        return false;
    }

    public void Click(string path)
    {
        Assert.True(OnTop(path), path + " is not on screen to click");
        Host.Click(Engine.Ui.ScreenCentreOf(Obj(path)));
    }

    /// <summary>Opens a session's page through its card.</summary>
    public void OpenSession(int session) => Click("Session" + session + "/Play");

    public void OpenReward() => Click("RewardButton");

    /// <summary>How a stage button shows itself on its page: "locked", "open" or "cleared".</summary>
    public string StageLook(int stage)
    {
        var unlock = Obj("Stage" + stage + "/Unlock");
        var locked = Obj("Stage" + stage + "/Lock");
        Assert.NotEqual(unlock.ActiveSelf, locked.ActiveSelf);
        if (locked.ActiveSelf) return "locked";
        return Obj("Stage" + stage + "/Unlock/Points").ActiveSelf ? "cleared" : "open";
    }

    /// <summary>The medal a stage button shows, or "" for none.</summary>
    public string StageMedal(int stage)
    {
        var shown = MenuArt.MedalNames.Where(m => Obj("Stage" + stage + "/Unlock/Medal" + m).ActiveSelf).ToArray();
        Assert.True(shown.Length <= 1);
        return shown.Length == 0 ? "" : shown[0];
    }

    /// <summary>The form a day panel shows: "claimable", "taken" or "locked".</summary>
    public string DayForm(int day)
    {
        var forms = new[] { ("claimable", "Claimable"), ("taken", "Taken"), ("locked", "Locked") }
            .Where(f => Obj("Day" + day + "/" + f.Item2).ActiveSelf).Select(f => f.Item1).ToArray();
        Assert.Single(forms);
        return forms[0];
    }

    public string DayForms() => string.Join(",", Enumerable.Range(1, 7).Select(DayForm));
}
