using Archery.Engine;

namespace Archery.Game.Shooting;

/// <summary>The move of a return view in a frame: back toward the shooting line, never below head height, eyes on the stuck arrow.</summary>
public static class ReturnView
{
    public static void Step(Transform view, GameTime time)
    {
        var p = view.Position;
        if (p.Z > 5f) { p.Z -= 0.02f; view.Position = p; }
        p = view.Position;
        if (p.Y < 1f) { p.Y = 2f; p.Z -= 0.02f; view.Position = p; }
        var parent = view.Parent;
        if (parent != null)
        {
            var d = parent.Position - view.Position;
            if (d.LengthSquared() > 1e-10f)
                view.Rotation = MathEx.RotateTowards(view.Rotation, MathEx.LookRotation(d), 1000f * time.deltaTime);
        }
    }
}
