namespace Archery.Game.Content;

/// <summary>A small repeatable noise source for the sound synthesis (the same clips on every run).</summary>
internal struct SynthNoise
{
    private uint _state;

    public SynthNoise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>White noise in [-1, 1].</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>Second-order filter (the usual audio cookbook forms), run sample by sample.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad BandPass(float hz, float q, int rate) => Make(hz, q, rate, kind: 0);
    public static Biquad LowPass(float hz, float q, int rate) => Make(hz, q, rate, kind: 1);
    public static Biquad HighPass(float hz, float q, int rate) => Make(hz, q, rate, kind: 2);

    private static Biquad Make(float hz, float q, int rate, int kind)
    {
        hz = Math.Clamp(hz, 10f, rate * 0.45f);
        float w = 2f * MathF.PI * hz / rate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        var f = new Biquad();
        switch (kind)
        {
            case 0: f._b0 = alpha; f._b1 = 0; f._b2 = -alpha; break;
            case 1: f._b0 = (1 - cos) / 2; f._b1 = 1 - cos; f._b2 = (1 - cos) / 2; break;
            default: f._b0 = (1 + cos) / 2; f._b1 = -(1 + cos); f._b2 = (1 + cos) / 2; break;
        }
        f._b0 /= a0; f._b1 /= a0; f._b2 /= a0;
        f._a1 = -2f * cos / a0;
        f._a2 = (1f - alpha) / a0;
        return f;
    }

    /// <summary>Moves the centre (or corner) without clearing the filter's memory, for sweeps.</summary>
    public void Retune(float hz, float q, int rate, int kind)
    {
        var n = Make(hz, q, rate, kind);
        _b0 = n._b0; _b1 = n._b1; _b2 = n._b2; _a1 = n._a1; _a2 = n._a2;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>One-pole smoothing low-pass.</summary>
internal struct OnePole
{
    private readonly float _a;
    private float _y;

    public OnePole(float hz, int rate) { _a = 1f - MathF.Exp(-2f * MathF.PI * hz / rate); _y = 0; }

    public float Process(float x) => _y += _a * (x - _y);
}

/// <summary>Shared pieces of the clip synthesis.</summary>
internal static class Dsp
{
    public const int Rate = 22050;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * Rate)];

    /// <summary>Exponential decay with the given time constant.</summary>
    public static float Decay(float t, float tau) => t < 0 ? 0 : MathF.Exp(-t / tau);

    /// <summary>Linear fade-in over <paramref name="attack"/> seconds (removes clicks at a start).</summary>
    public static float Attack(float t, float attack) => t <= 0 ? 0 : t >= attack ? 1 : t / attack;

    public static float MidiHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Scales the samples so the loudest reaches <paramref name="peak"/>.</summary>
    public static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click; the fade-in is short enough to keep an attack.</summary>
    public static void EdgeFades(float[] s, float fadeIn = 0.0005f, float fadeOut = 0.004f)
    {
        int n = Math.Min(s.Length / 2, (int)(fadeIn * Rate));
        for (int i = 0; i < n; i++) s[i] *= i / (float)n;
        n = Math.Min(s.Length / 2, (int)(fadeOut * Rate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>
    /// A plucked string (delay line with an averaging loss filter) added into <paramref name="into"/>
    /// from <paramref name="start"/> seconds. <paramref name="damping"/> near 1 rings long; <paramref name="bright"/>
    /// in [0, 1] shapes the pluck (0 soft thumb, 1 hard pick).
    /// </summary>
    public static void Pluck(float[] into, float start, float hz, float seconds, float gain, float damping, float bright, ref SynthNoise noise)
    {
        int len = Math.Max(2, (int)MathF.Round(Rate / hz));
        var line = new float[len];
        var soft = new OnePole(800f + 6000f * bright, Rate);
        for (int i = 0; i < len; i++) line[i] = soft.Process(noise.Next());
        int from = (int)(start * Rate);
        int count = Math.Min((int)(seconds * Rate), into.Length - from);
        int idx = 0;
        for (int i = 0; i < count; i++)
        {
            int next = idx + 1 == len ? 0 : idx + 1;
            float v = line[idx];
            line[idx] = damping * 0.5f * (v + line[next]);
            idx = next;
            // A short release at the note's end avoids a click when it is cut.
            float tail = count - i < 200 ? (count - i) / 200f : 1f;
            if (from + i >= 0) into[from + i] += v * gain * tail;
        }
    }
}
