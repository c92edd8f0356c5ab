/*
 * Checks how saved progress turns into stage buttons, session locks and totals on the menu. Most
 * tests seed save files through the harness before its first visit, so the menu meets them as it
 * starts, and then read back texts, looks and files. Asking the harness for anything on a stage
 * button makes that session's page without showing it, so the look of a stage can be read while
 * its page is down, whereas Visible also needs the page to be up. Tests about when a page is made
 * must therefore look for it through the engine first.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Menu;

/// <summary>The stage buttons, the session pages and locks, and the session totals.</summary>
public class StageListTests
{
    [Fact]
    public void A_new_player_has_stage_one_open_and_every_other_stage_locked()
    {
        using var m = new MenuHarness();
        Assert.Equal("open", m.StageLook(1));
        // Going through all the stages also makes the pages of sessions 2 and 3, still down.
        for (int s = 2; s <= 100; s++) Assert.Equal("locked", m.StageLook(s));
        Assert.Equal(new[] { "0", "0", "0", "0" }, new[] { m.Text("Session1/pointSession1"), m.Text("Session2/pointSession2"), m.Text("Session3/pointSession3"), m.Text("TotalBox/TotalPointText") });
        Assert.True(m.Visible("Session1/Play"));
        Assert.True(m.Visible("Session2/LockCover"));
        Assert.True(m.Visible("Session3/LockCover"));

        m.OpenSession(1);
        Assert.True(m.Visible("Stage1/Unlock/PlayStrip/PlayLabel"));
        Assert.Equal("1", m.Text("Stage1/Unlock/Number"));
        Assert.True(m.Visible("Stage2/Lock/Padlock"));
        // The lock object exists by now, made by the loop above, so a false result means hidden
        // and not missing.
        Assert.False(m.Visible("Stage41/Lock"), "session 2's page is not up");
    }

    [Fact]
    public void With_twelve_stages_cleared_they_show_score_and_medal_the_next_is_open_and_the_rest_locked()
    {
        // Indexed by stage number modulo 4: stage 1 gets 2 (silver), stage 2 gets 3, stage 3 gets
        // 0 (none) and stage 4 gets 1 (gold). A medal number is one more than its place in
        // MedalNames.
        int[] medals = { 1, 2, 3, 0 };
        using var m = new MenuHarness(seed: h =>
        {
            h.SeedFurthest(12);
            // Each stage gets its own score, from 11 to 22, so a button that showed its
            // neighbour's score would fail.
            for (int s = 1; s <= 12; s++) h.SeedStage(s, 10 + s, medals[s % 4]);
        });
        for (int s = 1; s <= 12; s++)
        {
            Assert.Equal("cleared", m.StageLook(s));
            Assert.Equal((10 + s).ToString(), m.Text("Stage" + s + "/Unlock/Points/ScoreStrip/PointText"));
            Assert.Equal(medals[s % 4] == 0 ? "" : MenuArt.MedalNames[medals[s % 4] - 1], m.StageMedal(s));
        }
        // The stage right after the furthest cleared one is open, here 12 + 1 = 13, and it has
        // neither score nor medal yet.
        Assert.Equal("open", m.StageLook(13));
        Assert.Equal("", m.StageMedal(13));
        for (int s = 14; s <= 100; s++) Assert.Equal("locked", m.StageLook(s));

        m.OpenSession(1);
        Assert.True(m.Visible("Stage1/Unlock/MedalSilver"));
        Assert.True(m.Visible("Stage1/Unlock/Points/ScoreStrip/PointText"));
        Assert.True(m.Visible("Stage4/Unlock/MedalGold"));
        Assert.False(m.Visible("Stage3/Unlock/MedalGold"));
        Assert.False(m.Visible("Stage13/Unlock/Points/ScoreStrip/PointText"));
        Assert.True(m.Visible("Stage13/Unlock/PlayStrip/PlayLabel"));
        Assert.Equal("12 / 40 cleared", m.Text("StagePage1/Progress"));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 39 and 40 for session 2, 69 and 70 for session 3.
    /// </summary>
    [Theory]
    [InlineData(39, "open", "locked", false, false)]
    [InlineData(40, "cleared", "open", true, false)]
    [InlineData(69, "cleared", "cleared", true, false)]
    [InlineData(70, "cleared", "cleared", true, true)]
    public void Sessions_open_when_the_furthest_cleared_stage_reaches_forty_and_seventy(int furthest, string stage40, string stage41, bool session2, bool session3)
    {
        // Only the furthest stage is seeded, with no score files, so whether a stage counts as
        // cleared follows from that number alone.
        using var m = new MenuHarness(seed: h => h.SeedFurthest(furthest));
        Assert.Equal(stage40, m.StageLook(40));
        Assert.Equal(stage41, m.StageLook(41));
        Assert.Equal(session2, m.Visible("Session2/Play"));
        Assert.Equal(!session2, m.Visible("Session2/LockCover"));
        Assert.Equal(session3, m.Visible("Session3/Play"));
        Assert.Equal(!session3, m.Visible("Session3/LockCover"));
        // Numbers start again in each session, so stage 41 is labelled 1 on both its open and its
        // locked form.
        Assert.Equal("1", m.Text("Stage41/Unlock/Number"));
        Assert.Equal("1", m.Text("Stage41/Lock/LockNumber"));
        // With session 2 locked there is no Play button to click, so the page is opened only in
        // the rows that unlock it.
        if (session2)
        {
            m.OpenSession(2);
            Assert.True(m.Visible("Stage41/Unlock"));
        }
    }

    [Fact]
    public void Cleared_scores_add_up_to_the_session_totals_saved_and_shown_in_the_same_visit()
    {
        using var m = new MenuHarness(seed: h =>
        {
            h.SeedFurthest(42);
            h.SeedStage(1, 120, 1);
            h.SeedStage(2, 80, 2);
            h.SeedStage(41, 33, 3);
        });
        // Stages 1 and 2 give 120 + 80 = 200 to session 1, and stage 41 gives 33 to session 2; the
        // overall total is their sum, 233.
        Assert.Equal(200, m.ReadSave(SaveFiles.Session(1)).sessionPoint);
        Assert.Equal(33, m.ReadSave(SaveFiles.Session(2)).sessionPoint);
        // A session without points gets no save file at all, though its text still shows 0.
        Assert.False(File.Exists(m.SavePath(SaveFiles.Session(3))));
        Assert.Equal("200", m.Text("Session1/pointSession1"));
        Assert.Equal("33", m.Text("Session2/pointSession2"));
        Assert.Equal("0", m.Text("Session3/pointSession3"));
        Assert.Equal("233", m.Text("TotalBox/TotalPointText"));
        Assert.Equal(233, m.Menu.TotalPoint);
    }

    [Fact]
    public void A_page_is_made_when_first_opened_and_kept_while_the_totals_are_right_from_the_first_frame()
    {
        using var m = new MenuHarness(seed: h =>
        {
            h.SeedFurthest(3);
            h.SeedStage(1, 50, 1);
            h.SeedStage(2, 40, 0);
            h.SeedStage(3, 30, 2);
        });
        // No page yet, but the buttons have set up the totals.
        Assert.Null(m.Engine.FindIncludingInactive("StagePage1"));
        // Session and total texts can be read without making a page, so 50 + 40 + 30 = 120 was
        // counted while no page existed.
        Assert.Equal("120", m.Text("Session1/pointSession1"));
        Assert.Equal("120", m.Text("TotalBox/TotalPointText"));

        m.OpenSession(1);
        // The engine is asked directly, because the harness's own lookup would make the page and
        // so hide a failure to make it.
        var page = m.Engine.FindIncludingInactive("StagePage1");
        Assert.NotNull(page);
        Assert.Equal("cleared", m.StageLook(3));
        Assert.Equal("Silver", m.StageMedal(3));
        Assert.Equal("open", m.StageLook(4));
        Assert.True(m.Visible("Stage4/Unlock/PlayStrip/PlayLabel"));
        Assert.Null(m.Engine.FindIncludingInactive("StagePage2"));

        m.Click("StagePage1/Back");
        m.OpenSession(1);
        // Same compares the object itself: a page rebuilt with equal contents would fail.
        Assert.Same(page, m.Engine.FindIncludingInactive("StagePage1"));
        // Made once, counted once: the total is what it was.
        Assert.Equal(120, m.ReadSave(SaveFiles.Session(1)).sessionPoint);
        Assert.Equal("3 / 40 cleared", m.Text("StagePage1/Progress"));
    }

    [Fact]
    public void A_session_total_never_goes_down_when_a_replay_lowers_a_score()
    {
        using var m = new MenuHarness(seed: h =>
        {
            h.SeedFurthest(2);
            h.SeedStage(1, 120, 1);
            h.SeedStage(2, 80, 2);
        });
        Assert.Equal(200, m.ReadSave(SaveFiles.Session(1)).sessionPoint);

        // A replay of stage 2 saved a lower score; the total stays where it was, on file and on screen.
        m.SeedStage(2, 30, 3);
        var before = File.GetLastWriteTimeUtc(m.SavePath(SaveFiles.Session(1)));
        // Even when the store has lost its copy of the saved total (a crash before it was flushed).
        m.Engine.Prefs.SetInt(PrefKeys.SesPoint(1), 0);
        m.Visit();
        m.Visit();
        Assert.Equal(200, m.ReadSave(SaveFiles.Session(1)).sessionPoint);
        // An unchanged write time shows that the file was left alone, and not rewritten with the
        // same 200.
        Assert.Equal(before, File.GetLastWriteTimeUtc(m.SavePath(SaveFiles.Session(1))));
        Assert.Equal("200", m.Text("Session1/pointSession1"));
        // Only the total is held at its highest; the stage's own button follows the latest saved
        // score.
        Assert.Equal("30", m.Text("Stage2/Unlock/Points/ScoreStrip/PointText"));

        // A better replay passes the saved total and is saved at once.
        m.SeedStage(2, 95, 1);
        m.Visit();
        // 120 + 95 = 215 is above the saved 200, so this time the file is replaced.
        Assert.Equal(215, m.ReadSave(SaveFiles.Session(1)).sessionPoint);
        Assert.Equal("215", m.Text("Session1/pointSession1"));
    }

    /// <summary>
    /// Session numbers run from 1 to 3; the rows try one above, zero, and a negative number with
    /// negative points.
    /// </summary>
    [Theory]
    [InlineData(50, 4)]
    [InlineData(50, 0)]
    [InlineData(-5, -1)]
    public void Points_for_a_session_that_does_not_exist_change_nothing(int point, int session)
    {
        using var m = new MenuHarness(seed: h => h.SeedSession(1, 10));
        // Name and write time together reveal a new file as well as a changed one, and the seeded
        // session 1 file gives the check something to protect.
        var files = Directory.GetFiles(m.Dir, "session_*.sav").Select(f => (f, File.GetLastWriteTimeUtc(f))).ToArray();
        m.Menu.addStagePoint(point, session);
        Assert.Equal(files, Directory.GetFiles(m.Dir, "session_*.sav").Select(f => (f, File.GetLastWriteTimeUtc(f))).ToArray());
    }

    [Fact]
    public void An_open_stage_that_is_not_built_yet_says_so_and_stays_in_the_menu()
    {
        // Clearing stage 3 opens stage 4, the first one the harness's stage table does not
        // contain.
        using var m = new MenuHarness(seed: h => h.SeedFurthest(3));
        Assert.Equal("open", m.StageLook(4));
        m.OpenSession(1);
        Assert.Equal("COMING SOON", m.Text("Stage4/Unlock/PlayStrip/PlayLabel"));
        Assert.Equal("▶ PLAY", m.Text("Stage3/Unlock/PlayStrip/PlayLabel"));
        m.Click("Stage4/Unlock");
        m.Host.Step(5);
        Assert.Equal(Stages.MenuScene, m.Scene);
        Assert.True(m.Visible("NoticePanel/Card"));
        Assert.Contains("Stage 4", m.Text("NoticePanel/Card/NoticeText"));
        m.Click("NoticePanel/Card/Ok");
        Assert.False(m.Visible("NoticePanel/Card"));
    }

    [Fact]
    public void A_locked_stage_does_not_start()
    {
        using var m = new MenuHarness();
        m.OpenSession(1);
        // The host clicks the spot directly, without the harness's check that the lock itself is
        // what the pointer meets.
        m.Host.Click(m.Engine.Ui.ScreenCentreOf(m.Obj("Stage2/Lock")));
        m.Host.Step(3);
        Assert.Equal(Stages.MenuScene, m.Scene);
        // Starting a stage stores its number here, so 0 shows that no start was even prepared.
        Assert.Equal(0, m.Engine.Prefs.GetInt(PrefKeys.SceneNo));
    }

    [Fact]
    public void Back_leaves_the_page_for_the_main_screen()
    {
        using var m = new MenuHarness();
        m.OpenSession(1);
        // OnTop is used because a button under the page may still count as drawn; what matters is
        // that the pointer no longer reaches it.
        Assert.False(m.OnTop("Session1/Play"), "the page covers the main screen");
        m.Click("StagePage1/Back");
        Assert.True(m.OnTop("Session1/Play"));
        Assert.False(m.Visible("Stage1/Unlock"));
    }
}
