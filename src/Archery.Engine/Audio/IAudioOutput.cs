namespace Archery.Engine;

/// <summary>
/// The sound device as the engine sees it. Every sound is a voice with an id chosen by the engine; each
/// <see cref="StartVoice"/> is followed by exactly one <see cref="StopVoice"/> for that id, when the sound
/// ends by itself (the engine times it), is stopped, or its scene goes. All calls come from the frame's thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when there is no sound device; the engine then logs once and stops calling.</summary>
    bool Available { get; }
    void StartVoice(in AudioPlay play);
    void StopVoice(int voice);
    void SetVoicePaused(int voice, bool paused);
    void SetVoiceVolume(int voice, float volume);
    /// <summary>Once a frame, after the game's steps (streamed music is fed here).</summary>
    void Update();
}
