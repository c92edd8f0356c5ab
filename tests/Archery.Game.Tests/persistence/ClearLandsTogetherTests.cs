using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>
/// A stage clear is one change of four save files (furthest stage, best score, the stage's record,
/// money): a game that dies after any of them is replaced still finds all four, or none, at its next
/// start — never the progress without the payout.
/// </summary>
public class ClearLandsTogetherTests
{
    /// <summary>Stands for the process dying: nothing in the game catches it.</summary>
    private sealed class Killed : Exception;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_game_killed_while_a_clear_is_saved_finds_the_whole_clear_at_its_next_start(int killAtReplace)
    {
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 5, silver: 20, gold: 30), seed: r =>
            r.WriteSave(SaveFiles.Money, new PlayerData { moneyRat = 500 }));
        int replaces = 0;
        s.Engine.Find("gameData")!.GetComponent<saveData>()!.beforeReplace = _ =>
        {
            if (++replaces == killAtReplace) throw new Killed();
        };
        s.Shoot();
        Assert.Throws<Killed>(() => s.Host.StepUntil(() => false, 900));

        // The next start on the same folder.
        using var next = new GameEngine(new EngineOptions { DataDir = s.Dir });
        Assert.Equal(1, s.ReadSave(SaveFiles.Scene).sceneRat);
        Assert.Equal(10, s.ReadSave(SaveFiles.HighScore).highScoreRat);
        Assert.Equal((10, 3), (s.ReadSave(SaveFiles.Stage(1)).scoreRat, s.ReadSave(SaveFiles.Stage(1)).medalRat));
        Assert.Equal(510, s.ReadSave(SaveFiles.Money).moneyRat);
        Assert.False(File.Exists(SaveJournal.PathIn(s.Dir)));
        Assert.Equal(1, next.Log.Count("were completed (4 files)"));
    }

    [Fact]
    public void A_clear_that_finished_leaves_no_journal_and_the_next_start_changes_nothing()
    {
        using var s = new StageHarness(StageHarness.Straight(arrows: 1, bronze: 5, silver: 20, gold: 30));
        s.PlayOut(1);
        Assert.False(File.Exists(SaveJournal.PathIn(s.Dir)));
        var files = new[] { SaveFiles.Scene, SaveFiles.HighScore, SaveFiles.Stage(1), SaveFiles.Money };
        var bytes = files.Select(f => File.ReadAllBytes(s.SavePath(f))).ToArray();
        using var next = new GameEngine(new EngineOptions { DataDir = s.Dir });
        Assert.Equal(bytes, files.Select(f => File.ReadAllBytes(s.SavePath(f))).ToArray());
        Assert.Equal(0, next.Log.Count("save journal"));
    }
}
