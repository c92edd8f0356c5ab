using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Sound requests go to the object named "AudioManager", looked up anew at each request; a scene
/// without one stays silent.
/// </summary>
public static class AudioRequests
{
    public const string ObjectName = "AudioManager";

    public static void Play(GameEngine engine, string clip) => engine.Find(ObjectName)?.SendMessage("Play", clip);
    public static void PlayHalf(GameEngine engine, string clip) => engine.Find(ObjectName)?.SendMessage("PlayHalf", clip);
    public static void BackgroundMusic(GameEngine engine, float volume) => engine.Find(ObjectName)?.SendMessage("BackgroundMusic", volume);
    public static void CanArround(GameEngine engine, System.Numerics.Vector3 position) => engine.Find(ObjectName)?.SendMessage("CanArround", position);
}
