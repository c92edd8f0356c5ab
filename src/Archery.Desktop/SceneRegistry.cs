using Archery.Engine;
using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Scenes;

namespace Archery.Desktop;

/// <summary>The one place where the desktop program learns its scenes.</summary>
public static class SceneRegistry
{
    /// <summary>
    /// Registers every scene of the game and returns the build index to open first: the stage asked
    /// for with --stage, else the menu. A broken stage table stops the program with its message.
    /// </summary>
    public static int Register(GameEngine engine, DesktopOptions options)
    {
        GameScenes.Register(engine, StageTable.LoadDefault());
        if (options.Stage is int stage && engine.Scenes.IsRegistered(stage)) return stage;
        if (options.Stage is int missing) engine.Log.Write("stage " + missing + " is not available; opening the menu");
        return Stages.MenuScene;
    }
}
