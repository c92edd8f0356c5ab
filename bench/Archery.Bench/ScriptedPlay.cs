using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Bench;

/// <summary>Plays the loaded stage with the same press-hold-release shot, whenever the bow is ready, until the stage ends.</summary>
internal static class ScriptedPlay
{
    private static readonly Vector2 Field = new(640, 420);

    /// <param name="measureAll">False: only the frames of each draw are measured (the first round, while code warms up).</param>
    public static void ShootUntilOver(HeadlessHost host, FrameStats stats, bool measureAll = true)
    {
        var shooter = host.Engine.Find("Main Camera")!.GetComponent<raycastShoot>()!;
        var gm = host.Engine.Find("gameManager")!.GetComponent<gamemanager>()!;
        int guard = 0;
        while (!gm.gameOver && guard++ < 20000)
        {
            if (shooter.throwBool && host.Engine.FindWithTag("arrow") == null)
            {
                host.Press(Field);
                for (int i = 0; i < 8; i++) stats.Measure(host.Step);
                host.Release();
            }
            if (measureAll) stats.Measure(host.Step);
            else host.Step();
        }
    }
}
