namespace Archery.Engine;

/// <summary>
/// A sound: mono float samples in [-1, 1] at a sample rate. Clips are made in code (the game synthesises
/// its own), so there is no loader; hosts turn a clip into whatever their device plays (<see cref="ToWav"/>).
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public string name { get; }
    public int sampleRate { get; }
    /// <summary>Duration in seconds.</summary>
    public float length { get; }
    public int SampleCount => _samples.Length;
    public ReadOnlySpan<float> Samples => _samples;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        _samples = samples;
        this.sampleRate = sampleRate;
        length = samples.Length / (float)sampleRate;
    }

    /// <summary>A clip from samples (copied). Values outside [-1, 1] are clipped and NaN becomes silence.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        CheckNameAndRate(name, sampleRate);
        return Clipped(name, samples.ToArray(), sampleRate);
    }

    /// <summary>A clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="wave"/>(t).</summary>
    public static AudioClip Generate(string name, float seconds, int sampleRate, Func<float, float> wave)
    {
        CheckNameAndRate(name, sampleRate);
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "clip \"" + name + "\": length must be a finite number of seconds");
        var data = new float[(int)MathF.Round(seconds * sampleRate)];
        for (int i = 0; i < data.Length; i++) data[i] = wave(i / (float)sampleRate);
        return Clipped(name, data, sampleRate);
    }

    private static void CheckNameAndRate(string name, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "clip \"" + name + "\": sample rate must be positive");
    }

    /// <summary>The clip of samples it now owns, clipped to [-1, 1] in place with NaN as silence.</summary>
    private static AudioClip Clipped(string name, float[] samples, int sampleRate)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            samples[i] = float.IsNaN(v) ? 0f : v > 1f ? 1f : v < -1f ? -1f : v;
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>A 16-bit mono PCM WAV file of the clip.</summary>
    public byte[] ToWav() => WavEncoder.Encode(_samples, sampleRate);

    public override string ToString() => $"{name} ({length:0.###} s)";
}
