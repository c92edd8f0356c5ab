using Archery.Engine;

namespace Archery.Game;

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
    }

    /// <summary>One log line for each scene that opens, with its build index, so a session can be followed in the log.</summary>
    public static void LogSceneOpenings(GameEngine engine)
    {
        if (engine.GetService<SceneLog>() != null) return;
        engine.SetService(new SceneLog());
        engine.Scenes.SceneLoaded += s => engine.Log.Write("scene " + s.BuildIndex + " opened: " + s.Name);
    }

    private sealed class SceneLog;
}
