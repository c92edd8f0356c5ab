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
        Assert.Equal(10 * def.Arrows, run.Score);
        Assert.True(run.Passed);
        Assert.Equal(1, run.Medal);
    }

    [Fact]
    public void At_a_large_error_arrows_miss_and_the_stage_fails()
    {
        var def = Table(40);
        var run = StagePlayer.Run(def, AimSkill.Exact(12f), seed: 3);
        Assert.Equal(def.Arrows, run.Shots.Count);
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
        Assert.Equal(a.Frames, b.Frames);
    }
}
