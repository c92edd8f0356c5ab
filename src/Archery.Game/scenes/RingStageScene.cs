using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Props;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>Builds a ring stage from its definition.</summary>
public static class RingStageScene
{
    public static void Build(GameEngine e, StageDefinition def, bool hasNext)
    {
        var basics = StageBasics.Begin(e, def);
        var rig = basics.Rig;

        // The target, on a cart between two marks when the stage moves it.
        var target = RingTarget.Build(e, def.TargetCentre, def.TargetRadius);
        RingTarget.Stand(e, target.Root.Transform, def.TargetRadius, 0f);
        target.Root.AddComponent<targetShake>();
        target.Root.AddComponent<targetFace>().radius = def.TargetRadius;
        if (def.MoveFrom != null && def.MoveTo != null)
        {
            var a = Kit.Obj(e, "MarkA", null, def.TargetCentre + new Vector3(def.MoveFrom[0], def.MoveFrom[1], 0));
            var b = Kit.Obj(e, "MarkB", null, def.TargetCentre + new Vector3(def.MoveTo[0], def.MoveTo[1], 0));
            var mover = target.Root.AddComponent<moveArchery>();
            mover.platFormTran = a;
            mover.targetTran = b;
            mover.moveSpeed = def.MoveSpeed;
        }
        if (def.Spin != 0) target.Face.AddComponent<circleMove>().speed = def.Spin;
        // A target that stays put is scenery too (its rings and stand are drawn in the batch).
        if (def.MoveFrom == null && def.Spin == 0) Kit.Still(target.Root);

        // A hedge behind the target keeps standing arrows of the arrows that miss it.
        float wallHeight = def.TargetY + def.TargetRadius + 2f;
        var wall = Kit.Still(Kit.SolidBox(e, "StrawWall", null, new Vector3(0, wallHeight * 0.5f, def.Distance + 6), new Vector3(28, wallHeight, 1), new Color(58, 104, 52)));
        var spawn = wall.AddComponent<spawnArray>();
        spawn.stillArray = ArrowTemplates.Standing();

        var stuck = ArrowTemplates.Stuck(def);
        rig.Shooter.theArrow = ArrowTemplates.Flying(def, stuck);
        rig.Shooter.targetMidlePointObj = target.Middle;

        if (def.SecondView != null) SecondViewScene.Build(e, def);
        StageBasics.Finish(e, def, basics, hasNext);
    }
}
