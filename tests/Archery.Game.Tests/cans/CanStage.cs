using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>
/// Can stages for the tests, built so that the bow's straight line of sight (eye height, along +Z)
/// meets what a test wants: a chosen can dead centre, or the fence beside the shelf.
/// </summary>
internal static class CanStage
{
    public const float Distance = 12f;

    public static StageDefinition Def(int arrows = 3, float shelfY = 1.0f, float shelfX = 0f, float viewTime = 4f, int bronze = 8) => new()
    {
        Index = 4, Kind = "can", Arrows = arrows, Bronze = bronze, Silver = Math.Max(bronze, 14), Gold = Math.Max(bronze, 20),
        Distance = Distance, TargetX = shelfX, TargetY = shelfY, TargetRadius = 2, ArrowSpeed = 24, HangTime = 10, CanViewTime = viewTime,
    };

    /// <summary>The shelf placed so that can <paramref name="can"/> of the first set has its centre on the line of sight.</summary>
    public static StageDefinition FacingCan(int can = 1, int arrows = 3, float viewTime = 4f, int bronze = 8)
    {
        var p = CanSets.Layout(0)[can];
        return Def(arrows, BowRig.EyeHeight - p.Y, -p.X, viewTime, bronze);
    }

    /// <summary>The shelf well to the side: the line of sight meets the fence behind it.</summary>
    public static StageDefinition FacingFence(int arrows = 3, float viewTime = 4f) => Def(arrows, 1.0f, 3.5f, viewTime);

    public static canManager Cans(this StageHarness s) => s.Engine.Find("canManager")!.GetComponent<canManager>()!;

    public static GameObject Set(this StageHarness s, int n) => s.Engine.FindIncludingInactive(CanSets.Names[n])!;

    /// <summary>Cans counted into the volume so far (each entry writes one "sss" line).</summary>
    public static int Entries(this StageHarness s) => s.Engine.Log.Count("sss");

    public static string[] Slots(this StageHarness s)
    {
        var m = s.Manager;
        return new[] { m.score1st!.text, m.score2nd!.text, m.score3rd!.text, m.score4th!.text, m.score5th!.text };
    }

    public static bool ViewShown(this StageHarness s) => s.Shown("CanViewCamera");

    /// <summary>Shoots and steps until the can view has opened.</summary>
    public static void ShootIntoView(this StageHarness s)
    {
        s.Shoot();
        Assert.True(s.Host.StepUntil(() => s.ViewShown(), 300), "the can view never opened");
    }

    /// <summary>New cans standing on the mat beside the shelf: inside the counting volume, so each enters it once.</summary>
    public static void CansOnTheMat(this StageHarness s, int count)
    {
        var at = s.Cans().Transform.Position;
        var holder = new GameObject(s.Engine, "TestCans");
        for (int i = 0; i < count; i++)
            CanSetBuilder.Can(s.Engine, holder.Transform, new Vector3(at.X - 3.5f + i * 0.5f, CanSets.Height * 0.5f + 0.01f, at.Z), Color.White);
    }

    public static List<Vector3> Poses(GameObject set)
    {
        var list = new List<Vector3>();
        foreach (var t in set.Transform.Children) list.Add(t.Position);
        return list;
    }

    public static float LargestMove(List<Vector3> before, GameObject set)
    {
        float largest = 0;
        for (int i = 0; i < before.Count; i++) largest = MathF.Max(largest, Vector3.Distance(before[i], set.Transform.Children[i].Position));
        return largest;
    }
}
