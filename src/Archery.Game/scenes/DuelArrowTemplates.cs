using Archery.Engine;

namespace Archery.Game;

/// <summary>The duel's arrows: the local player's, the opponent's replay, and the stuck arrow each leaves with its return view.</summary>
public static class DuelArrowTemplates
{
    public static Template Local(StageDefinition def) => new("Arrow", e =>
    {
        var arrow = ArrowTemplates.FlyingBody(e, out var chase);
        var s = arrow.AddComponent<MParrowScriptFirst>();
        s.releaseArrow = Stuck(def, isTurnPlayer: true);
        s.CameraObj = chase;
        s.cameraStartTime = 0.12f;
        s.maxCamerafollowZ = MaxFollowZ(def);
        s.speed = def.ArrowSpeed;
        s.speedRT = 720f;
        return arrow;
    });

    public static Template Replay(StageDefinition def) => new("OpponentArrow", e =>
    {
        var arrow = ArrowTemplates.FlyingBody(e, out var chase);
        var s = arrow.AddComponent<MParrowScript>();
        s.releaseArrow = Stuck(def, isTurnPlayer: false);
        s.CameraObj = chase;
        s.cameraStartTime = 0.12f;
        s.maxCamerafollowZ = MaxFollowZ(def);
        s.speed = def.ArrowSpeed;
        s.speedRT = 720f;
        return arrow;
    });

    private static float MaxFollowZ(StageDefinition def) => MathF.Max(8f, def.Distance - 5f);

    private static Template Stuck(StageDefinition def, bool isTurnPlayer) => new("StuckArrow", e =>
    {
        var stuck = new GameObject(e, "StuckArrow(Clone)");
        ArrowModels.Add(e, stuck.Transform, tipForward: 0.12f);
        // The hit sound; the arrows stay on the target for the whole duel, both players' side by side.
        stuck.AddComponent<destroyMe>().destroyTime = 100000f;
        var view = ArrowTemplates.ReturnCamera(e, stuck.Transform);
        var back = view.AddComponent<MPgoBackArchery>();
        back.isTurnPlayer = isTurnPlayer;
        back.destroyTime = 1.8f;
        back.maxZ = def.Distance + 20f;
        return stuck;
    });
}
