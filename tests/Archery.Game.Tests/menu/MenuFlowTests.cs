/*
 * Drives the real menu scene on a headless host and checks what the player would see, what gets
 * saved and which scene is current. Each test builds its own MenuHarness, which by default visits
 * the menu at once; tests that pass open: false first put settings, services or remote values in
 * place and then visit. Input goes through harness or host clicks and keys, and frames are stepped
 * by hand, so an effect that needs a frame is checked only after a step. Harness clicks fail
 * unless the target is visible and uncovered, so panels must be opened and dismissed in the order
 * a player would do it.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Menu;

/// <summary>The menu as the game's home: into a stage through the loading screen and back, the back key, the prompts.</summary>
public class MenuFlowTests
{
    [Fact]
    public void A_new_player_plays_stage_one_through_the_loading_screen_and_comes_back_to_its_record()
    {
        using var m = new MenuHarness();
        Assert.Equal("500", m.Text("MoneyText"));
        // The session page has to be up before the stage button is clicked, because Click asserts
        // that its target is what the pointer meets.
        m.OpenSession(1);
        m.Click("Stage1/Unlock");
        m.Host.Step();
        Assert.Equal(Stages.LoadingScene, m.Scene);
        // The chosen stage travels to the loading screen through this stored number, which is why
        // the scene is already the loading scene while the number says 1.
        Assert.Equal(1, m.Engine.Prefs.GetInt(PrefKeys.SceneNo));
        Assert.True(m.Host.StepUntil(() => m.Scene == 1, 200));

        // Two bullseyes: 20 points, gold for this stage.
        var field = StageHarness.Field;
        // Stage 1 is built with two arrows and a gold limit of 20, so two shots end the stage and
        // nothing less than both bullseyes gives gold.
        for (int shot = 0; shot < 2; shot++)
        {
            // A press counts as a shot only when the bow is ready and the previous arrow is gone,
            // so each turn waits for both, for at most 900 frames (15 s at 60 a second).
            Assert.True(m.Host.StepUntil(() => m.Engine.Find("Main Camera")!.GetComponent<raycastShoot>()!.throwBool
                && m.Engine.FindGameObjectsWithTag("arrow").Count == 0, 900));
            m.Host.Press(field);
            m.Host.Step(10);
            m.Host.Release();
            // The release needs a frame of its own to be noticed before the next wait begins.
            m.Host.Step();
        }
        Assert.True(m.Host.StepUntil(() => m.Engine.Find("ResultPanel") != null, 900));
        m.Host.Step();
        m.Host.Click(m.Engine.Ui.ScreenCentreOf(m.Engine.Find("MenuButton")!));
        m.Host.Step();
        Assert.Equal(Stages.MenuScene, m.Scene);

        Assert.Equal("cleared", m.StageLook(1));
        Assert.Equal("20", m.Text("Stage1/Unlock/Points/ScoreStrip/PointText"));
        Assert.Equal("Gold", m.StageMedal(1));
        Assert.Equal("open", m.StageLook(2));
        Assert.Equal("locked", m.StageLook(3));
        // The same 20 points reach three places: the session total, the overall total and the
        // purse, which goes from 500 to 520.
        Assert.Equal("20", m.Text("Session1/pointSession1"));
        Assert.Equal("20", m.Text("TotalBox/TotalPointText"));
        Assert.Equal("520", m.Text("MoneyText"));
        Assert.Equal("1 / 40 cleared", m.Text("Session1/Cleared"));
    }

    /// <summary>
    /// The two rows separate real time from scaled time: at scale 0 a wait counted in scaled
    /// seconds would never end, yet both rows must load within the same number of frames and leave
    /// the scale at 1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_loading_screen_waits_two_seconds_of_normal_time_before_it_loads(float timeScale)
    {
        using var m = new MenuHarness();
        m.Engine.Time.timeScale = timeScale;
        m.Engine.Prefs.SetInt(PrefKeys.SceneNo, 2);
        m.Engine.Scenes.LoadNow(Stages.LoadingScene);
        var bar = m.Engine.Find("Bar")!.GetComponent<UiImage>()!;
        // Starting below zero lets the first comparison pass when the bar is still empty.
        float last = -1;
        int frames = 0;
        // The limit of 400 frames turns a loading screen that hangs into a failed scene check
        // instead of an endless loop.
        while (m.Scene == Stages.LoadingScene && frames < 400)
        {
            m.Host.Step();
            frames++;
            // The step may just have replaced the scene, and the bar belongs to the one that is
            // gone, so it is not read again.
            if (m.Scene != Stages.LoadingScene) break;
            Assert.True(bar.fillAmount >= last, "the bar never goes back");
            last = bar.fillAmount;
        }
        Assert.Equal(2, m.Scene);
        // 2 s at 60 frames a second, then the background load's few frames.
        Assert.InRange(frames, 120, 140);
        // A bar stuck at zero would pass the check that it never goes back; this one proves that
        // it filled.
        Assert.True(last > 0.5f);
        Assert.Equal(1f, m.Engine.Time.timeScale);
    }

    [Fact]
    public void The_range_behind_the_menu_is_seen_from_a_slow_ride_that_goes_round_and_round_with_the_target_in_sight()
    {
        using var m = new MenuHarness();
        var cam = m.Engine.Find("Menu Camera")!;
        var start = cam.Transform.Position;
        var target = m.Engine.Find("Target")!.Transform.Position;
        float farthest = 0;
        // Two laps at least: the ride never ends, never jumps far in a frame, and the target stays in front.
        for (int i = 0; i < 60 * 90; i++)
        {
            var before = cam.Transform.Position;
            m.Host.Step();
            var now = cam.Transform.Position;
            // At 60 frames a second, 0.05 a frame caps the ride at 3 units a second, so a snap
            // back to the start of the lap would show up here.
            Assert.True(Vector3.Distance(before, now) < 0.05f, "jumped at frame " + i);
            farthest = MathF.Max(farthest, Vector3.Distance(start, now));
            // The dot product of two unit directions is the cosine of the angle between them, so
            // above 0.8 keeps the target within about 37 degrees of straight ahead.
            Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(target - now)) > 0.8f, "target out of sight at frame " + i);
        }
        // A camera that stood still would pass both checks in the loop, so the ride must also have
        // gone somewhere.
        Assert.True(farthest > 5f);
        Assert.False(cam.GetComponent<MoveCam>()!.IsComplete);
    }

    [Fact]
    public void Leaving_a_paused_stage_for_the_menu_leaves_the_menu_running()
    {
        // The menu is not opened first; the money is seeded so that the claim at the end has a
        // known 500 to differ from.
        using var m = new MenuHarness(seed: h => h.SeedMoney(500), open: false);
        m.Engine.Scenes.LoadNow(1);
        m.Host.Step();
        m.Host.TapKey("escape");
        Assert.Equal(0f, m.Engine.Time.timeScale);
        m.Host.Click(m.Engine.Ui.ScreenCentreOf(m.Engine.Find("PausePanel")!.FindChild("Card/Menu")!));
        m.Host.Step();
        Assert.Equal(Stages.MenuScene, m.Scene);
        // Pausing set the time scale to 0, and that value belongs to the engine rather than the
        // scene, so it has to be put back on the way out or the menu would start frozen.
        Assert.Equal(1f, m.Engine.Time.timeScale);
        m.OpenReward();
        m.Click("Day1/Claimable/Claim");
        m.Host.Step(3);
        // Claiming a reward and seeing the money text move shows that the menu works, beyond the
        // time scale having the right value.
        Assert.NotEqual("500", m.Text("MoneyText"));
    }

    [Fact]
    public void The_back_key_toggles_the_exit_panel_once_per_press_however_long_it_is_held()
    {
        using var m = new MenuHarness();
        Assert.False(m.Visible("ExitPanel/Card"));
        m.Host.KeyDown("escape");
        // A toggle that reacted to the key being down would open the panel on the first frame and
        // close it on the second, so the panel is checked on each held frame.
        for (int frame = 0; frame < 20; frame++)
        {
            m.Host.Step();
            Assert.True(m.Visible("ExitPanel/Card"), "held for " + (frame + 1) + " frames");
        }
        m.Host.KeyUp("escape");
        m.Host.Step(3);
        Assert.True(m.Visible("ExitPanel/Card"));
        m.Host.TapKey("escape");
        Assert.False(m.Visible("ExitPanel/Card"));

        // Closed with its own button, the next press opens it again.
        m.Host.TapKey("escape");
        m.Click("ExitPanel/Card/Stay");
        Assert.False(m.Visible("ExitPanel/Card"));
        m.Host.TapKey("escape");
        Assert.True(m.Visible("ExitPanel/Card"));

        m.Click("ExitPanel/Card/Quit");
        Assert.True(m.Engine.QuitRequested);
    }

    /// <summary>Runs a visit long enough for the remote configuration to be ready, fetched and copied.</summary>
    private static void VisitWithRemoteRead(MenuHarness m)
    {
        m.Visit();
        // Either log line ends the wait, since a throttled fetch is also a finished one; 300
        // frames is 5 s.
        Assert.True(m.Host.StepUntil(() => m.Engine.Log.Count("Fetch completed successfully!") > 0 || m.Engine.Log.Count("Fetch throttled") > 0, 300));
        // The log line marks the end of the fetch, and these frames leave time for the values to
        // be copied into the preferences.
        m.Host.Step(5);
    }


    [Fact]
    public void The_update_prompt_shows_from_the_visit_after_the_one_that_copied_the_switch()
    {
        using var m = new MenuHarness(open: false);
        m.WriteRemote("""{ "update_on_off": true }""");
        // The visit that fetches still copies the old value.
        VisitWithRemoteRead(m);
        Assert.Equal(PrefKeys.Off, m.Engine.Prefs.GetInt(PrefKeys.UpdateIs));
        Assert.False(m.Visible("UpdatePanel/Card"));
        // The next one copies it, after the menu has set itself up: still no prompt in this visit.
        VisitWithRemoteRead(m);
        Assert.Equal(PrefKeys.On, m.Engine.Prefs.GetInt(PrefKeys.UpdateIs));
        Assert.False(m.Visible("UpdatePanel/Card"));
        // From the visit after that, the prompt is up from the first frame.
        m.Visit();
        Assert.True(m.Visible("UpdatePanel/Card"));
        m.Click("UpdatePanel/Card/Later");
        Assert.False(m.Visible("UpdatePanel/Card"));
    }

    [Fact]
    public void The_update_button_and_the_store_link_open_their_addresses()
    {
        using var m = new MenuHarness(open: false);
        var urls = new RecordingUrls();
        m.Engine.SetService<IUrlOpener>(urls);
        m.WriteRemote("""{ "update_on_off": true, "update_url_link": "https://example.org/update" }""");
        // Two visits with a remote read are needed before the prompt can show: the first fetches
        // the values, the second copies them, and the plain visit after them acts on them.
        VisitWithRemoteRead(m);
        VisitWithRemoteRead(m);
        m.Visit();
        m.Click("UpdatePanel/Card/UpdateNow");
        // Opening the update address leaves the prompt up, so it is dismissed before the click on
        // the rate button below it.
        m.Click("UpdatePanel/Card/Later");
        m.Click("RateButton");
        var store = Platform.GamePageUrl(m.Engine);
        // The comparison covers order and number too, so an address opened twice or a stray one
        // would fail.
        Assert.Equal(new[] { "https://example.org/update", store }, urls.Opened);
        Assert.True(m.Engine.Log.Count(store) >= 1);
    }

    [Fact]
    public void Rate_opens_the_games_own_page_and_a_failed_open_shows_the_address_to_copy()
    {
        using var m = new MenuHarness(open: false);
        // The opener still records the address but reports failure, which is what makes the menu
        // fall back to the notice.
        var urls = new RecordingUrls { Succeeds = false };
        m.Engine.SetService<IUrlOpener>(urls);
        m.Visit();
        m.Click("RateButton");
        var page = Platform.GamePageUrl(m.Engine);
        Assert.Equal(new[] { page }, urls.Opened);
        Assert.DoesNotContain("play.google.com", page);
        Assert.True(m.Visible("NoticePanel/Card"));
        Assert.Equal(mainMenuManager.OpenFailedTitle, m.Text("NoticePanel/Card/Title"));
        Assert.Contains(page, m.Text("NoticePanel/Card/NoticeText"));
        m.Click("NoticePanel/Card/Ok");
        Assert.False(m.Visible("NoticePanel/Card"));
    }

    [Fact]
    public void The_leaderboard_lists_the_player_with_the_total_reported_by_the_same_click()
    {
        // The two seeded sessions add up to 300 + 45 = 345, the score expected on the player's
        // line.
        using var m = new MenuHarness(seed: h => { h.SeedSession(1, 300); h.SeedSession(2, 45); });
        m.Host.StepSeconds(0.5f); // signed in
        m.Click("LeaderboardButton");
        Assert.True(m.Host.StepUntil(() => Enumerable.Range(1, 13).Any(i => m.Engine.Find("LbMine" + i) != null), 120), "the player's line never showed");
        // The player's row is recognised by its bold name. Rows that do not exist are skipped, and
        // First throws if none of the nine is bold.
        var mine = Enumerable.Range(1, 9).First(i => m.Engine.Find("LbName" + i) is { } n && n.GetComponent<UiText>()!.bold);
        Assert.Equal("Archer", m.Text("LbName" + mine));
        Assert.Equal("345", m.Text("LbScore" + mine));
    }

    [Fact]
    public void A_sound_switch_changes_only_its_own_setting()
    {
        using var m = new MenuHarness(open: false);
        m.Visit();
        // The two settings start out different, so a handler that wrote one value to both, or
        // mixed them up, would be caught. The visit before this line provides the gameData object,
        // and the one after it makes the toggles read the saved pair.
        m.Engine.Find("gameData")!.GetComponent<saveData>()!.saveSound(true, false);
        m.Visit();
        m.Host.Step();
        Assert.True(m.Obj("SoundToggle").GetComponent<UiToggle>()!.isOn);
        Assert.False(m.Obj("MusicToggle").GetComponent<UiToggle>()!.isOn);

        m.Click("SoundToggle");
        m.Host.Step();
        var d = m.ReadSave(SaveFiles.Sound);
        Assert.Equal((false, false), (d.isSoundOn, d.isMusicOn));
        Assert.False(m.Obj("SoundToggle").GetComponent<UiToggle>()!.isOn);

        m.Click("MusicToggle");
        m.Host.Step();
        d = m.ReadSave(SaveFiles.Sound);
        Assert.Equal((false, true), (d.isSoundOn, d.isMusicOn));
        Assert.True(m.Obj("MusicToggle").GetComponent<UiToggle>()!.isOn);
    }

    [Fact]
    public void The_duel_button_looks_for_an_opponent_cancel_and_escape_leave_the_queue_and_the_computer_is_offered_after_15_seconds()
    {
        using var m = new MenuHarness();
        // The hub's waiting count shows whether the player is really queued, which the panel alone
        // cannot tell.
        var hub = Platform.RoomHub(m.Engine);
        m.Click("DuelButton");
        Assert.True(m.Visible("DuelPanel/Card"));
        Assert.Equal("Finding an opponent…", m.Text("DuelPanel/Card/Title"));
        m.Host.Step(3);
        Assert.Equal(1, hub.Waiting);
        Assert.Equal("We are 20% done with setup", m.Text("DuelPanel/Card/MPtext"));
        Assert.Equal("Have no Image", m.Text("DuelPanel/Card/MPtext3"));
        Assert.False(m.Obj("DuelPanel/Card/ComputerOffer").ActiveSelf);
        m.Click("DuelPanel/Card/Cancel");
        Assert.False(m.Obj("DuelPanel").ActiveSelf);
        Assert.Equal(0, hub.Waiting);

        // Escape closes the panel (and leaves the queue) rather than opening the exit prompt.
        m.Click("DuelButton");
        m.Host.Step(2);
        m.Host.TapKey("escape");
        Assert.False(m.Obj("DuelPanel").ActiveSelf);
        Assert.False(m.Obj("ExitPanel").ActiveSelf);
        Assert.Equal(0, hub.Waiting);

        m.Click("DuelButton");
        // Half a second past the limit makes sure the offer is up, while 15.5 s still reads as
        // 0:15 on the label.
        m.Host.StepSeconds(MultiplayerController.ComputerOfferSeconds + 0.5f);
        Assert.Equal("Waiting 0:15", m.Text("DuelPanel/Card/Waited"));
        Assert.True(m.Visible("DuelPanel/Card/ComputerOffer/PlayComputer"));
        m.Click("DuelPanel/Card/ComputerOffer/PlayComputer");
        Assert.True(m.Host.StepUntil(() => m.Scene == Stages.DuelScene, 120));
        m.Host.Step(3);
        // The name is taken from the plate's own text if it has one, otherwise from its Name
        // child.
        Assert.Equal(MultiplayerController.ComputerName, m.Engine.Ui.FindText("OpponentPlate")?.text ?? m.Obj("OpponentPlate/Name").GetComponent<Archery.Engine.UiText>()!.text);
        Assert.Equal(0, hub.Waiting);
    }

    /// <summary>
    /// Stands in for the platform's opener: it notes each address in call order, whatever result it
    /// is set to return, and a null address is kept as an empty string.
    /// </summary>
    private sealed class RecordingUrls : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Succeeds { get; init; } = true;
        public bool Open(string? url) { Opened.Add(url ?? ""); return Succeeds; }
    }
}
