using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Duel;
using Archery.Game.Persistence;
using Archery.Game.Props;
using Archery.Game.Services;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// The duel, scene 102: one static ring target at one distance (so a shot resolves alike on both
/// devices), the local bow rig, the opponent's archer on the same shooting line, the duel state
/// "MPmanager", the match manager "gameManager", and the duel's display and panels.
/// </summary>
public static class DuelScene
{
    public const int ArrowsEach = 5;

    /// <summary>
    /// The range of the duel: a target 25 m down the lane, up and to the right of where the bow rests
    /// (as on the first stages), so every shot takes aiming; on the bow's resting line a plain click
    /// would be a bullseye each time and every duel a draw.
    /// </summary>
    public static StageDefinition Range() => new()
    {
        Index = Stages.DuelScene, Kind = "ring", Name = "Duel", Arrows = ArrowsEach, Distance = 25, TargetX = 1.2f, TargetY = BowRig.EyeHeight + 1.6f,
        TargetRadius = 3, ArrowSpeed = 32, HangTime = 10, Sky = "#7fb2ea", Ground = "#5a9a48",
    };

    public static void Build(GameEngine e)
    {
        var def = Range();
        Environment.Build(e, def);
        var gameData = Kit.Obj(e, "gameData").AddComponent<saveData>();
        AudioSetup.Add(e);
        // The advert component the duel's shot controller asks for its banner at set-up.
        Kit.Obj(e, "adsManager").AddComponent<admobAds>();
        var rig = BowRig.Build<MPraycastShoot>(e, def);

        var target = RingTarget.Build(e, def.TargetCentre, def.TargetRadius);
        RingTarget.Stand(e, target.Root.Transform, def.TargetRadius, 0f);
        target.Root.AddComponent<targetShake>();
        float wallHeight = def.TargetY + def.TargetRadius + 2f;
        var wall = Kit.SolidBox(e, "StrawWall", null, new Vector3(0, wallHeight * 0.5f, def.Distance + 6), new Vector3(28, wallHeight, 1), new Color(58, 104, 52));
        wall.AddComponent<spawnArray>().stillArray = ArrowTemplates.Standing();
        rig.Shooter.theArrow = DuelArrowTemplates.Local(def);
        rig.Shooter.targetMidlePointObj = target.Middle;

        var opponent = DuelFigure.Build(e);
        var launch = Kit.Obj(e, "testTransformPos", null, DuelRange.LaunchPointFor(def.TargetCentre));

        // Behind the opponent's right shoulder, looking down the range: the view while the opponent shoots.
        var watch = Kit.Obj(e, "WatchCamera", null, new Vector3(1.5f, 2.3f, -3.4f));
        watch.Transform.Rotation = MathEx.LookRotation(new Vector3(0, 1.3f, def.Distance * 0.6f) - watch.Transform.Position);
        var watchCam = watch.AddComponent<Camera>();
        watchCam.fieldOfView = 50f;
        watchCam.depth = -1;
        watchCam.nearClipPlane = 0.05f;
        watch.SetActive(false);

        var manager = Kit.Obj(e, MPgameUpdate.ObjectName);
        manager.Tag = MPgameUpdate.DuelTag;
        var state = manager.AddComponent<MPgameUpdate>();
        state.archeryWrapper = rig.Wrap;
        state.theArcheryCont = rig.Cont;
        state.theRaycast = rig.Shooter;
        state.theOpponent = opponent;
        state.arrowObj = DuelArrowTemplates.Replay(def);
        state.releasePos = launch.Transform;

        var gm = Kit.Obj(e, "gameManager").AddComponent<MPgamemanager>();
        gm.gameData = gameData;
        gm.MaxArrow = ArrowsEach;
        gm.theCamera = rig.Camera;

        var screen = DuelHud.Build(e, gm, state, rig.Shooter, opponent);
        screen.state = state;
        screen.watchCamera = watch;
    }
}
