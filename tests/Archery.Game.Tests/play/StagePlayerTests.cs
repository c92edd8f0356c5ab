/*
 * Plays stages from the shipped table through StagePlayer.Run and checks the arrows, score, pass
 * and medal that come back. AimSkill.Exact sets the aiming error directly, from 0 for perfect play
 * to 12 for a sure failure. Seeds are fixed, so a failing run can be repeated.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

public class StagePlayerTests
{
    private static StageDefinition Table(int index) => StageTable.LoadDefault().Get(index)!;

    [Theory]
    [InlineData(1)]   // a still target up and to the right
    [InlineData(3)]   // a target shuttling across
    [InlineData(9)]   // a target rising and falling
    public void At_zero_error_every_arrow_is_a_bullseye(int index)
    {
        var def = Table(index);
        var run = StagePlayer.Run(def, AimSkill.Exact(0f), seed: 7);
        Assert.Equal(def.Arrows, run.Shots.Count);
        Assert.All(run.Struck, tag => Assert.Equal(HitScore.Bullseye, tag));
        Assert.All(run.Shots, points => Assert.Equal(10, points));
        // At 10 points an arrow, a stage of 3 arrows would have to score 30.
        Assert.Equal(10 * def.Arrows, run.Score);
        Assert.True(run.Passed);
        Assert.Equal(1, run.Medal);
    }

    [Fact]
    public void On_a_can_stage_every_arrow_is_aimed_at_the_set_then_standing()
    {
        // A block, a pyramid, then a raised board: each arrow faces a set of its own.
        var def = Table(18);
        var run = StagePlayer.Run(def, AimSkill.Exact(0f), seed: 5);
        Assert.Equal(3, run.Shots.Count);
        // On a can stage Struck holds the tag that was hit, while Shots holds the number of cans
        // knocked down.
        Assert.All(run.Struck, tag => Assert.Equal(canManager.CanTag, tag));
        Assert.All(run.Shots, cans => Assert.True(cans > 0, "an arrow on the cans knocked none down"));
    }

    [Fact]
    public void At_a_large_error_arrows_miss_and_the_stage_fails()
    {
        var def = Table(40);
        var run = StagePlayer.Run(def, AimSkill.Exact(12f), seed: 3);
        Assert.Equal(def.Arrows, run.Shots.Count);
        // One arrow scoring 0 is enough here; the others may still score as long as the total
        // stays below bronze.
        Assert.Contains(0, run.Shots);
        Assert.True(run.Score < def.Bronze);
        Assert.False(run.Passed);
        Assert.Equal(0, run.Medal);
    }

    [Fact]
    public void The_same_seed_plays_the_same_stage_the_same_way()
    {
        var def = Table(12);
        var a = StagePlayer.Run(def, AimSkill.Practised, seed: 11);
        var b = StagePlayer.Run(def, AimSkill.Practised, seed: 11);
        Assert.Equal(a.Shots, b.Shots);
        // Equal frame counts also catch runs that score alike but differ in timing.
        Assert.Equal(a.Frames, b.Frames);
    }
}
