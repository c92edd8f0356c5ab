/*
 * Looks at can stages before a shot is fired. The first test loads each can stage of the shipped
 * table in a host of its own; the second leaves each set alone for several seconds and checks that
 * nothing moves or scores.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>The can stage as it stands before a shot: the stage table's can stages, and cans that stay put.</summary>
public class CanSceneTests
{
    [Fact]
    public void The_shipped_table_has_can_stages_that_open_on_their_first_set_with_the_view_off()
    {
        var table = StageTable.LoadDefault();
        var cans = table.All.Where(d => d.Kind == "can").Select(d => d.Index).OrderBy(i => i).ToList();
        // The minimum keeps the loop below from passing on an empty list.
        Assert.True(cans.Count >= 3, "can stages: " + string.Join(", ", cans));
        foreach (int index in cans)
        {
            using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
            GameScenes.Register(host.Engine, table);
            Assert.True(host.Engine.Scenes.IsRegistered(index));
            host.Engine.Scenes.LoadNow(index);
            host.Step();
            var manager = host.Engine.Find("canManager")!.GetComponent<canManager>()!;
            Assert.Equal(table.Get(index)!.CanViewTime, manager.stayTimeRat);
            Assert.NotNull(host.Engine.Find("allCan1"));
            Assert.Null(host.Engine.Find("allCan2"));
            Assert.Null(host.Engine.Find("allCan3"));
            Assert.Null(host.Engine.Find("CanViewCamera"));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_set_stands_still_on_its_shelf_until_struck(int set)
    {
        using var s = new StageHarness(CanStage.Def());
        // One set is active at a time: for set 1 the three get false, true, false.
        for (int n = 0; n < CanSets.Names.Length; n++) s.Set(n).SetActive(n == set);
        s.Host.StepSeconds(1f);
        // The baseline is taken after a second of settling, so the limit can be a tight 5 mm.
        var settled = CanStage.Poses(s.Set(set));
        s.Host.StepSeconds(6f);
        Assert.True(CanStage.LargestMove(settled, s.Set(set)) < 0.005f);
        Assert.Equal(0, s.Entries());
        Assert.Equal(0, s.Cans().canCount);
        foreach (var p in CanStage.Poses(s.Set(set))) Assert.True(p.Y > CanStage.Def().TargetY, "a can left the shelf");
    }
}
