namespace Archery.Engine;

/// <summary>
/// Plays clips from an object. <see cref="Play"/> plays <see cref="clip"/> (looping when <see cref="loop"/>
/// is set at that moment); <see cref="PlayOneShot"/> plays any clip over whatever is playing. Sounds run on
/// real time, so they go on while the game is paused (time scale 0), as a sound device would. Stopping,
/// pausing, disabling or hiding the source, or removing its object, ends or holds all its sounds.
/// A source's sounds are not positional (full volume, centred); <see cref="AudioSystem.PlayClipAtPoint"/>
/// plays a sound that fades with its distance from the listener.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;

    /// <summary>The source's own clip (from <see cref="Play"/>) is sounding: false once its length has passed, when stopped or paused. One-shots do not count.</summary>
    public bool isPlaying => Engine.Audio.IsMainPlaying(this);

    public bool isPaused => Engine.Audio.IsSourcePaused(this);

    /// <summary>Plays <see cref="clip"/> from its start, replacing the source's earlier play of it.</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Engine.Audio.StopMain(this);
        Engine.Audio.Start(this, clip, 1f, loop, main: true, null);
    }

    /// <summary>Plays a clip once at volume × <paramref name="volumeScale"/>, overlapping anything playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Engine.Audio.Start(this, clip, volumeScale, loop: false, main: false, null);
    }

    /// <summary>Stops every sound of this source, one-shots included.</summary>
    public void Stop() => Engine.Audio.StopSource(this);

    public void Pause() => Engine.Audio.PauseSource(this, true);
    public void UnPause() => Engine.Audio.PauseSource(this, false);

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDestroy() => Engine.Audio.StopSource(this);
}
