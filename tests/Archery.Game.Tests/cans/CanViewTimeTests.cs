using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>
/// The shipped can stages close their view at the quick default; every can an arrow brings down must
/// still be in the count, including the ones still falling or rolling when the view opens.
/// </summary>
public class CanViewTimeTests
{
    public static TheoryData<int> CanStages()
    {
        var data = new TheoryData<int>();
        foreach (var s in StageTable.LoadDefault().All.Where(s => s.Kind == "can")) data.Add(s.Index);
        return data;
    }

    [Theory]
    [MemberData(nameof(CanStages))]
    public void Every_can_that_reaches_the_floor_is_counted_before_its_view_closes(int index)
    {
        var def = StageTable.LoadDefault().Get(index)!;
        Assert.Equal(new StageDefinition().CanViewTime, def.CanViewTime);
        // A plan shot, and a practised player's off-plan one whose cans topple more slowly.
        foreach (var (skill, seed) in new[] { (AimSkill.Exact(0f), 1), (AimSkill.Practised, index) })
        {
            var dir = Path.Combine(Path.GetTempPath(), "archery-cans-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var host = new HeadlessHost(new EngineOptions { DataDir = dir, Seed = seed });
                GameScenes.Register(host.Engine, new StageTable(new[] { def }));
                host.Engine.Scenes.LoadNow(def.Index);
                host.Step();
                var run = new StagePlayer(host, def, skill, seed).Play();
                Assert.Equal(def.Arrows, run.Shots.Count);
                // Cans that enter the counting volume after their view has closed would be lost to the score.
                host.StepSeconds(4f);
                Assert.Equal(host.Engine.Log.Count("sss"), run.Score);
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
