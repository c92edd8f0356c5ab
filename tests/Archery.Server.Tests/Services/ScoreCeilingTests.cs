using Archery.Game;
using Archery.Game.Content;
using Archery.Server.Services;

namespace Archery.Server.Tests.Services;

public class ScoreCeilingTests
{
    /// <summary>
    /// The most a cleared stage can score: ten an arrow on a ring stage, or, when the player buys more
    /// arrows, just under bronze plus ten for each bought arrow; every can of the stage's three sets on
    /// a can stage (no arrows are sold there). The board's ceiling is their sum over the table.
    /// </summary>
    [Fact]
    public void The_total_points_ceiling_is_the_most_the_stage_table_allows()
    {
        var table = StageTable.LoadDefault();
        long most = 0;
        foreach (var s in table.All)
        {
            if (s.Kind == "can")
                most += (s.Cans ?? CanSets.Classic).Sum(name => (long)CanSets.Catalogue[name].Cans.Count);
            else
                most += Math.Max(s.Arrows * 10L, s.Bronze - 1 + s.BuyArrows * 10L);
        }
        Assert.Equal(100, table.All.Count);
        Assert.Equal(ServicesOptions.DefaultMaxTotalPoints, most);
    }
}
