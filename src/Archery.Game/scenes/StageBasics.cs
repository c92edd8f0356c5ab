using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Persistence;
using Archery.Game.Services;
using Archery.Game.Shooting;
using Archery.Game.Stage;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>
/// What every single-player stage shares, whatever it is shot at: the range, the save component,
/// sound and adverts and the bow rig first; the stage manager with its heads-up display and panels last.
/// </summary>
public static class StageBasics
{
    public sealed record Parts(BowRig.Parts Rig, saveData GameData);

    /// <summary>The range, "gameData", the audio manager, "adsManager" and the bow rig "ArcheryWrap".</summary>
    public static Parts Begin(GameEngine e, StageDefinition def)
    {
        Environment.Build(e, def);
        var gameData = Kit.Obj(e, "gameData").AddComponent<saveData>();
        AudioSetup.Add(e);
        Kit.Obj(e, "adsManager").AddComponent<admobAds>();
        var rig = BowRig.Build(e, def);
        return new Parts(rig, gameData);
    }

    /// <summary>"gameManager" with the stage's arrows, thresholds and distance, and the display wired to it.</summary>
    public static gamemanager Finish(GameEngine e, StageDefinition def, Parts parts, bool hasNext)
    {
        var gm = Kit.Obj(e, "gameManager").AddComponent<gamemanager>();
        gm.gameData = parts.GameData;
        gm.MaxArrow = def.Arrows;
        gm.goldScore = def.Gold;
        gm.silverScore = def.Silver;
        gm.bronzeScore = def.Bronze;
        gm.targetRang = (int)MathF.Round(def.Distance);
        gm.theCamera = parts.Rig.Camera;
        StageHud.Build(e, def, gm, parts.Rig.Shooter, parts.Rig.Cont, hasNext);
        var banner = e.FindIncludingInactive("Intro")?.GetComponent<stageIntro>();
        OpeningRideScene.Build(e, def, parts.Rig.MainCamera.Transform, banner?.showTime ?? 1.6f);
        return gm;
    }
}
