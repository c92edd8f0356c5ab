using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

public class StageTableTests
{
    private static readonly StageTable Shipped = StageTable.LoadDefault();

    [Fact]
    public void The_shipped_table_holds_all_hundred_stages_in_three_sessions()
    {
        Assert.Equal(Enumerable.Range(1, 100), Shipped.All.Select(s => s.Index).OrderBy(i => i));
        Assert.Contains(Shipped.All, s => s.Kind == "can" && s.Index > 40 && s.Index <= 70);
        Assert.Contains(Shipped.All, s => s.Kind == "can" && s.Index > 70);
    }

    /// <summary>Pitch and yaw (degrees) the bow must turn to look at a point; positive pitch looks down.</summary>
    private static (float Pitch, float Yaw) AimAt(Vector3 p)
    {
        var d = p - new Vector3(0, BowRig.EyeHeight, 0);
        float yaw = MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathEx.Rad2Deg;
        return (pitch, yaw);
    }

    [Fact]
    public void Every_target_can_be_reached_within_the_bows_turning_limits_and_stands_clear_of_the_ground()
    {
        foreach (var s in Shipped.All)
        {
            var points = new List<Vector3> { s.Kind == "can" ? s.TargetCentre + new Vector3(0, 0.5f, 0) : s.TargetCentre };
            if (s.MoveFrom != null)
            {
                points.Add(s.TargetCentre + new Vector3(s.MoveFrom[0], s.MoveFrom[1], 0));
                points.Add(s.TargetCentre + new Vector3(s.MoveTo![0], s.MoveTo[1], 0));
            }
            foreach (var p in points)
            {
                var (pitch, yaw) = AimAt(p);
                Assert.True(pitch > s.XMin + 1 && pitch < s.XMax - 1 && yaw > s.YMin + 1 && yaw < s.YMax - 1,
                    $"stage {s.Index}: aiming at {p} needs pitch {pitch:F1}, yaw {yaw:F1}");
                if (s.Kind == "ring")
                    Assert.True(p.Y - s.TargetRadius * 1.12f > 0.1f, $"stage {s.Index}: the target face at {p} dips into the ground");
            }
        }
    }

    [Fact]
    public void Every_stage_builds_and_runs_its_first_second()
    {
        using var host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "archery-table-" + Guid.NewGuid().ToString("N")) });
        host.Engine.RethrowComponentErrors = true;
        GameScenes.Register(host.Engine, Shipped);
        try
        {
            foreach (var s in Shipped.All.OrderBy(s => s.Index))
            {
                host.Engine.Scenes.LoadNow(s.Index);
                host.Step(60);
                var gm = host.Engine.Find("gameManager")?.GetComponent<gamemanager>();
                Assert.True(gm != null, "stage " + s.Index + " has no stage manager");
                Assert.Equal(s.Arrows, gm!.currentArrow);
                Assert.Equal(Stages.DisplayNumber(s.Index).ToString(), host.Engine.Ui.FindText("LevelText")!.text);
            }
        }
        finally
        {
            try { Directory.Delete(host.Engine.DataDir, true); } catch (IOException) { }
        }
    }
}

public class StageNumberingTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(40, 40, 1)]
    [InlineData(41, 1, 2)]
    [InlineData(70, 30, 2)]
    [InlineData(71, 1, 3)]
    [InlineData(100, 30, 3)]
    public void Stage_shows_its_number_within_its_session(int index, int shown, int session)
    {
        Assert.Equal(shown, Stages.DisplayNumber(index));
        Assert.Equal(session, Stages.Session(index));
    }
}
