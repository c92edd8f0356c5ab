using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Audio;

internal static class AudioRig
{
    public static RecordingAudioOutput Output(GameEngine e) => (RecordingAudioOutput)e.Audio.Output;

    public static AudioManagerScript Manager(GameEngine e) => e.Find("AudioManager")!.GetComponent<AudioManagerScript>()!;

    /// <summary>Writes the sound file as the menu's toggles would have saved it.</summary>
    public static void SaveSound(GameRig rig, bool sound, bool music) =>
        rig.WriteSave(SaveFiles.Sound, new PlayerData { isSoundOn = sound, isMusicOn = music });

    /// <summary>The game's clips with a short, quiet music track in place of the long one.</summary>
    public static SoundBank WithMusic(GameEngine e, float seconds)
    {
        var bank = SoundBank.Of(e);
        var music = AudioClip.Generate("testMusic", seconds, 8000, t => 0.2f * MathF.Sin(2 * MathF.PI * 220 * t));
        return new SoundBank(bank.Effects, bank.CanArround, music);
    }
}
