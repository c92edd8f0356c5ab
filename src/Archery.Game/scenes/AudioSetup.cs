using Archery.Engine;

namespace Archery.Game;

/// <summary>Puts the scene's audio manager in place (the object "AudioManager").</summary>
public static class AudioSetup
{
    public static void Add(GameEngine e) { }
}
