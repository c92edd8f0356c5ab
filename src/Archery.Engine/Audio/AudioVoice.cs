using System.Numerics;

namespace Archery.Engine;

/// <summary>One sound in progress, timed by the engine on real (unscaled) time.</summary>
internal sealed class AudioVoice
{
    public int Id;
    public AudioSource? Source;
    public AudioClip Clip = null!;
    public bool Loop;
    /// <summary>Started by <see cref="AudioSource.Play"/> (the source's own clip) rather than as a one-shot.</summary>
    public bool Main;
    public float VolumeScale;
    public Vector3? Position;
    public double StartedAt;
    public double PausedAt;
    public bool Paused;
    public float Attenuation = 1f;
    public float SentVolume;
    /// <summary>Started on the output (false while the output is silent).</summary>
    public bool OnOutput;

    /// <summary>Seconds of the clip played so far.</summary>
    public double Elapsed(double now) => (Paused ? PausedAt : now) - StartedAt;

    public bool Ended(double now) => !Loop && !Paused && Elapsed(now) >= Clip.length - 1e-6;

    public void Reset()
    {
        Source = null;
        Clip = null!;
        Position = null;
        Paused = false;
        OnOutput = false;
        Attenuation = 1f;
    }
}
