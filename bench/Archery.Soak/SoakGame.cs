using Archery.Engine;
using Archery.Game;
using Archery.Game.Persistence;

namespace Archery.Soak;

/// <summary>A headless game engine on a data folder with the save component in its scene, as the stages have it.</summary>
internal sealed class SoakGame : IDisposable
{
    public GameEngine Engine { get; }
    public saveData Save { get; }

    public SoakGame(string dataDir)
    {
        Engine = new GameEngine(new EngineOptions { DataDir = dataDir, Seed = 1 });
        Engine.Scenes.Register(1, "soak", e => new GameObject(e, "gameData").AddComponent<saveData>());
        Engine.Scenes.LoadNow(1);
        Engine.Frame(1 / 60f, new RawInput(), 1280, 720);
        Engine.EndFrame();
        Save = Engine.Find("gameData")!.GetComponent<saveData>()!;
    }

    public void Dispose() => Engine.Dispose();
}
