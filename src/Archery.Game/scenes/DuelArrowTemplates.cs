using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Duel;
using Archery.Game.Props;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>The duel's arrows: the local player's, the opponent's replay, and the stuck arrow each leaves with its return view.</summary>
public static class DuelArrowTemplates
{
    public static Template Local(StageDefinition def) => Flying("Arrow", def, isTurnPlayer: true, (arrow, stuck, chase) =>
    {
        var s = arrow.AddComponent<MParrowScriptFirst>();
        s.releaseArrow = stuck; s.CameraObj = chase; s.cameraStartTime = 0.12f; s.maxCamerafollowZ = MaxFollowZ(def); s.speed = def.ArrowSpeed; s.speedRT = 720f;
    });

    public static Template Replay(StageDefinition def) => Flying("OpponentArrow", def, isTurnPlayer: false, (arrow, stuck, chase) =>
    {
        var s = arrow.AddComponent<MParrowScript>();
        s.releaseArrow = stuck; s.CameraObj = chase; s.cameraStartTime = 0.12f; s.maxCamerafollowZ = MaxFollowZ(def); s.speed = def.ArrowSpeed; s.speedRT = 720f;
    });

    /// <summary>A flying arrow with its chase camera; <paramref name="behave"/> puts its behaviour on it with the stuck arrow it leaves.</summary>
    private static Template Flying(string name, StageDefinition def, bool isTurnPlayer, Action<GameObject, Template, GameObject> behave)
    {
        var stuck = Stuck(def, isTurnPlayer);
        return new Template(name, e =>
        {
            var arrow = ArrowTemplates.FlyingBody(e, out var chase);
            behave(arrow, stuck, chase);
            return arrow;
        });
    }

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
