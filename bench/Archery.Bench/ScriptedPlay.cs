using System.Numerics;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Shooting;
using Archery.Game.Stage;

namespace Archery.Bench;

/// <summary>Plays the loaded stage with the same press-hold-release shot, whenever the bow is ready, until the stage ends.</summary>
internal static class ScriptedPlay
{
    private static readonly Vector2 Field = new(640, 420);

    /// <param name="stats">Where every frame is measured; null for a warm-up round, which measures nothing.</param>
    public static void ShootUntilOver(HeadlessHost host, FrameStats? stats, Action? frame = null)
    {
        var shooter = host.Engine.Find("Main Camera")!.GetComponent<raycastShoot>()!;
        var gm = host.Engine.Find("gameManager")!.GetComponent<gamemanager>()!;
        Action step = frame ?? host.Step;
        int guard = 0;
        while (!gm.gameOver && guard++ < 20000)
        {
            if (shooter.throwBool && host.Engine.FindWithTag("arrow") == null)
            {
                host.Press(Field);
                for (int i = 0; i < 8; i++) Step(step, stats);
                host.Release();
            }
            Step(step, stats);
        }
    }

    /// <summary>One frame, measured when there are stats to measure it in.</summary>
    public static void Step(Action step, FrameStats? stats)
    {
        if (stats != null) stats.Measure(step);
        else step();
    }
}
