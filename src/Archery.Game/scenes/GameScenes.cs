using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Duel;
using Archery.Game.Play;

namespace Archery.Game.Scenes;

/// <summary>Registers every scene of the game by its index.</summary>
public static class GameScenes
{
    public static void Register(GameEngine engine, StageTable table)
    {
        foreach (var def in table.All)
        {
            var d = def;
            bool hasNext = table.Contains(d.Index + 1);
            if (d.Kind == "ring")
                engine.Scenes.Register(d.Index, "Stage " + d.Index, e => RingStageScene.Build(e, d, hasNext));
            else if (d.Kind == "can")
                engine.Scenes.Register(d.Index, "Stage " + d.Index, e => CanStageScene.Build(e, d, hasNext));
        }
        engine.Scenes.Register(Stages.MenuScene, "Menu", MenuScene.Build);
        engine.Scenes.Register(Stages.LoadingScene, "Loading", LoadingScene.Build);
        engine.Scenes.Register(Stages.DuelScene, "Duel", DuelScene.Build);
        LogSceneOpenings(engine);
        OfferComputer(engine);
    }

    /// <summary>
    /// The duel's computer opponent for this engine: a headless duel player that aims as a practised
    /// person does (about 40 of 50 in a duel), so a new player can win now and then and a practised one
    /// has a real match; at a bot's precision it scored 45–50.
    /// </summary>
    public static void OfferComputer(GameEngine engine) =>
        engine.SetService<ComputerOpponentMaker>((makeClient, seed) => new HeadlessDuelPlayer(makeClient, seed, AimSkill.Practised.AimErrorDegrees));

    /// <summary>One log line for each scene that opens, with its build index, so a session can be followed in the log.</summary>
    public static void LogSceneOpenings(GameEngine engine)
    {
        if (engine.GetService<SceneLog>() != null) return;
        engine.SetService(new SceneLog());
        engine.Scenes.SceneLoaded += s => engine.Log.Write("scene " + s.BuildIndex + " opened: " + s.Name);
    }

    private sealed class SceneLog;
}
