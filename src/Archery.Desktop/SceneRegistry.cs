using Archery.Engine;

namespace Archery.Desktop;

/// <summary>
/// The one place where the desktop program learns its scenes. The game's own scenes are to be
/// registered here; until they are, the demo range opens.
/// </summary>
public static class SceneRegistry
{
    /// <summary>Registers every scene and returns the build index to open first.</summary>
    public static int Register(GameEngine engine, DesktopOptions options)
    {
        engine.Scenes.Register(DemoScene.BuildIndex, "demo", DemoScene.Build);
        if (options.Stage is int stage && engine.Scenes.IsRegistered(stage)) return stage;
        if (options.Stage is int missing) engine.Log.Write("stage " + missing + " is not available; opening the demo range");
        return DemoScene.BuildIndex;
    }
}
