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

public class BowReachTests
{
    /// <summary>
    /// The far corners of what a stage asks the bow to aim at, with how long a draw may take to settle
    /// there: the face (at the middle of its path when it moves) or the can shelf and its stacks within
    /// the draw; the face at the ends of its path within a second more, since a moving target comes to
    /// the aim and nobody chases it to the end of its run.
    /// </summary>
    private static IEnumerable<(System.Numerics.Vector3 Point, float Within)> Corners(StageDefinition s)
    {
        float draw = s.HangTime * 0.5f;
        IEnumerable<(System.Numerics.Vector3, float)> Box(float x0, float x1, float y0, float y1, float within)
        {
            foreach (var x in new[] { x0, x1 })
                foreach (var y in new[] { y0, y1 })
                    yield return (new System.Numerics.Vector3(x, y, s.Distance), within);
        }
        if (s.Kind == "can")
        {
            foreach (var c in Box(s.TargetX - 1.6f, s.TargetX + 1.6f, s.TargetY, s.TargetY + 1.7f, draw)) yield return c;
            yield break;
        }
        float r = s.TargetRadius, mx = 0, my = 0;
        if (s.MoveFrom != null)
        {
            (mx, my) = ((s.MoveFrom[0] + s.MoveTo![0]) * 0.5f, (s.MoveFrom[1] + s.MoveTo[1]) * 0.5f);
            foreach (var c in Box(s.TargetX + MathF.Min(s.MoveFrom[0], s.MoveTo[0]) - r, s.TargetX + MathF.Max(s.MoveFrom[0], s.MoveTo[0]) + r,
                                  s.TargetY + MathF.Min(s.MoveFrom[1], s.MoveTo[1]) - r, s.TargetY + MathF.Max(s.MoveFrom[1], s.MoveTo[1]) + r, draw + 1f))
                yield return c;
        }
        foreach (var c in Box(s.TargetX + mx - r, s.TargetX + mx + r, s.TargetY + my - r, s.TargetY + my + r, draw)) yield return c;
    }

    [Fact]
    public void Every_part_of_every_target_is_reached_within_one_draw_and_the_bow_goes_little_further()
    {
        var eye = new System.Numerics.Vector3(0, BowRig.EyeHeight, 0);
        var steady = new AimModel(AimSkill.Expert, 1);
        var slow = new List<string>();
        foreach (var s in StageTable.LoadDefault().All)
        {
            var bow = new archeryCont { xMin = s.XMin, xMax = s.XMax, yMin = s.YMin, yMax = s.YMax, rotSpeed = s.Gain };
            float lo = float.MaxValue, hi = float.MinValue, left = float.MaxValue, right = float.MinValue;
            foreach (var (c, within) in Corners(s))
            {
                var a = AimModel.AnglesTo(eye, c);
                float t = steady.SettleTime(bow, a, 0.02f);
                if (t > within) slow.Add(s.Index + " at " + a + ": " + t.ToString("F1") + " s");
                (lo, hi, left, right) = (MathF.Min(lo, a.X), MathF.Max(hi, a.X), MathF.Min(left, a.Y), MathF.Max(right, a.Y));
            }
            // No further: the reach past the target is at most as wide again as the target lies from straight
            // ahead, or 3°, and always 3° either side of straight ahead (a tenth more for a corner seen from the side, where the pitch is a little flatter).
            Assert.True(s.XMin >= Math.Min(Math.Min(2.2f * lo, lo - 3.3f), -3f) - 0.2f && s.XMax <= Math.Max(Math.Max(2.2f * hi, hi + 3.3f), 3f) + 0.2f, "stage " + s.Index + " pitch limits " + s.XMin + ", " + s.XMax + " reach far past its target (" + lo + ", " + hi + ")");
            Assert.True(s.YMin >= Math.Min(Math.Min(2.2f * left, left - 3.3f), -3f) - 0.2f && s.YMax <= Math.Max(Math.Max(2.2f * right, right + 3.3f), 3f) + 0.2f, "stage " + s.Index + " yaw limits " + s.YMin + ", " + s.YMax + " reach far past its target (" + left + ", " + right + ")");
        }
        Assert.True(slow.Count == 0, "corners the bow cannot settle on within a draw: " + string.Join("; ", slow));
    }
}
