/*
 * Builds can stages from the sets in the catalogue and checks that each set holds together and
 * lands in the right place. The cans of a set are found by their rigid bodies, whose number is
 * compared with the catalogue's.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

public class CanLayoutTests
{
    public static TheoryData<string> Sets => new(CanSets.Known);

    private static List<RigidBody> Bodies(GameObject set)
    {
        var list = new List<RigidBody>();
        set.GetComponentsInChildren(list);
        return list;
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_can_set_stands_still_on_its_shelf_and_boards_until_it_is_shot(string set)
    {
        var def = CanStage.Def();
        // The set under test fills all three places, but only the first is watched.
        def.Cans = new[] { set, set, set };
        using var s = new StageHarness(def);
        var shown = s.Set(0);
        var cans = Bodies(shown).Select(b => b.GameObject).ToList();
        Assert.Equal(CanSets.Catalogue[set].Cans.Count, cans.Count);
        // Taken before any settling, which is why the limit below is as wide as 6 cm.
        var start = cans.Select(c => c.Transform.Position).ToList();
        s.Host.StepSeconds(2.5f);
        // A stack settles into its contacts by a centimetre a layer; a can that topples moves far more.
        for (int i = 0; i < cans.Count; i++)
            Assert.True(Vector3.Distance(start[i], cans[i].Transform.Position) < 0.06f, set + ": can " + i + " moved from " + start[i] + " to " + cans[i].Transform.Position);
        Assert.Equal(0, s.Entries());
    }

    [Fact]
    public void A_stage_puts_up_the_sets_its_table_names_in_order_and_turns_the_bow_with_its_gain()
    {
        var def = CanStage.Def();
        def.Cans = new[] { "towers", "highShelf", "wall" };
        def.Gain = 0.4f;
        using var s = new StageHarness(def);
        for (int n = 0; n < 3; n++)
            Assert.Equal(CanSets.Catalogue[def.Cans[n]].Cans.Count, Bodies(s.Set(n)).Count);
        // The high shelf was named second, so its board must turn up under the second set.
        Assert.NotNull(s.Set(1).Transform.Find("CanBoard"));
        Assert.Equal(0.4f, s.Bow.rotSpeed);
    }
}
