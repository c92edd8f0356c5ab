using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Menu;
using Archery.Game.Platforms;

namespace Archery.Game.Scenes;

/// <summary>Puts the scene's audio manager in place (the object "AudioManager") with the game's clips and music.</summary>
public static class AudioSetup
{
    /// <param name="loadSaveInstand">Re-read the sound file every frame (scenes where the settings can change without a toggle display).</param>
    public static AudioManagerScript Add(GameEngine e, bool loadSaveInstand = false)
    {
        var bank = SoundBank.Of(e);
        var go = new GameObject(e, AudioRequests.ObjectName);
        go.AddComponent<AudioSource>();
        var am = go.AddComponent<AudioManagerScript>();
        foreach (var clip in bank.Effects)
        {
            am.audioName.Add(clip.name);
            am.audioClip.Add(clip);
        }
        am.canArroundSound = bank.CanArround;
        am.backgroundMusic = bank.Music;
        am.loadSaveInstand = loadSaveInstand;
        return am;
    }
}
