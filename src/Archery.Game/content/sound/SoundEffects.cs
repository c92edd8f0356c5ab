namespace Archery.Game.Content;

/// <summary>
/// The game's short sounds, made from scratch: each is a small physical sketch of what it names (a
/// creaking bow limb, a plucked bowstring, air rushing past a shaft, a tin can ringing, an arrow
/// sinking into straw). Each uses its own noise seed, so every run makes the same clips.
/// </summary>
internal static class SoundEffects
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>First button sound: a short bright tick with a falling pitch.</summary>
    public static float[] ButtonUi()
    {
        var s = Dsp.Buffer(0.09f);
        var noise = new SynthNoise(11);
        var hp = Biquad.HighPass(2500f, 0.7f, Dsp.Rate);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float hz = 880f + 520f * Dsp.Decay(t, 0.012f);
            phase += Tau * hz / Dsp.Rate;
            float tone = MathF.Sin(phase) * Dsp.Decay(t, 0.025f) * Dsp.Attack(t, 0.001f);
            float click = hp.Process(noise.Next()) * Dsp.Decay(t, 0.002f);
            s[i] = 0.8f * tone + 0.5f * click;
        }
        return Finish(s, 0.8f);
    }

    /// <summary>Second button sound: a soft two-note "bloop" going up, like a confirmation.</summary>
    public static float[] Button()
    {
        var s = Dsp.Buffer(0.18f);
        Blip(s, 0f, 660f, 0.07f);
        Blip(s, 0.065f, 990f, 0.1f);
        return Finish(s, 0.75f);
    }

    private static void Blip(float[] s, float start, float hz, float length)
    {
        int from = (int)(start * Dsp.Rate);
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)Dsp.Rate;
            if (t > length) break;
            // Round tone: a sine with a little of its octave, rising slightly as it starts.
            float f = hz * (1f + 0.04f * (1f - Dsp.Decay(t, 0.01f)));
            float env = Dsp.Attack(t, 0.004f) * Dsp.Decay(t, length * 0.35f);
            s[i] += env * (MathF.Sin(Tau * f * t) + 0.25f * MathF.Sin(2f * Tau * f * t));
        }
    }

    /// <summary>
    /// The bow being drawn: a creak, which is stick-slip friction in the limbs — a train of tiny
    /// irregular snaps whose rate climbs as the draw tightens, each ringing the wooden body's
    /// resonances — over a faint strain of the string.
    /// </summary>
    public static float[] ArrowPul()
    {
        const float length = 0.85f;
        var s = Dsp.Buffer(length);
        var noise = new SynthNoise(23);
        var wood1 = Biquad.BandPass(380f, 9f, Dsp.Rate);
        var wood2 = Biquad.BandPass(870f, 11f, Dsp.Rate);
        var wood3 = Biquad.BandPass(1700f, 14f, Dsp.Rate);
        var strain = Biquad.BandPass(240f, 3f, Dsp.Rate);
        float nextSnap = 0.02f, snap = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float draw = t / length;
            float impulse = 0;
            if (t >= nextSnap)
            {
                // Snaps come 22 to 70 times a second, jittered, with uneven strength.
                float rate = 22f + 48f * draw * draw;
                nextSnap = t + (0.7f + 0.6f * noise.Unit()) / rate;
                snap = 0.4f + 0.6f * noise.Unit();
                impulse = snap;
            }
            float grain = noise.Next() * 0.05f;
            float x = impulse + grain * snap;
            float body = 1.0f * wood1.Process(x) + 0.7f * wood2.Process(x) + 0.35f * wood3.Process(x);
            float tension = strain.Process(noise.Next()) * 0.08f * draw;
            float env = Dsp.Attack(t, 0.06f) * (t > length - 0.12f ? (length - t) / 0.12f : 1f);
            s[i] = (body + tension) * env;
        }
        return Finish(s, 0.85f);
    }

    /// <summary>
    /// The arrow loosed: the bowstring's twang — a low plucked string whose pitch drops sharply as the
    /// tension goes, with a slap of string on the arm guard and a breath of air.
    /// </summary>
    public static float[] ArrowReleas()
    {
        var s = Dsp.Buffer(0.75f);
        var noise = new SynthNoise(37);
        var slapFilter = Biquad.BandPass(1800f, 1.2f, Dsp.Rate);
        var air = Biquad.BandPass(1200f, 0.8f, Dsp.Rate);
        Span<float> phases = stackalloc float[12];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            // Pitch falls from about 1.5× to the resting note within a few hundredths of a second.
            float f0 = 98f * (1f + 0.5f * Dsp.Decay(t, 0.025f));
            float str = 0;
            for (int h = 1; h <= phases.Length; h++)
            {
                phases[h - 1] += Tau * f0 * h / Dsp.Rate;
                if (f0 * h > Dsp.Rate * 0.45f) continue;
                // Plucked near one end: every harmonic present, the higher ones dying faster.
                float amp = 1f / MathF.Pow(h, 1.1f) * Dsp.Decay(t, 0.32f / (1f + 0.45f * (h - 1)));
                str += amp * MathF.Sin(phases[h - 1]);
            }
            float slap = slapFilter.Process(noise.Next()) * Dsp.Decay(t, 0.008f) * 2.5f;
            float breath = air.Process(noise.Next()) * Dsp.Decay(t, 0.09f) * Dsp.Attack(t, 0.01f) * 0.5f;
            s[i] = str * Dsp.Attack(t, 0.0015f) + slap + breath;
        }
        return Finish(s, 0.9f);
    }

    /// <summary>A can-stage arrow leaving the bow: air rushing past the shaft, falling in pitch as it goes away.</summary>
    public static float[] ArrowGo()
    {
        const float length = 0.6f;
        var s = Dsp.Buffer(length);
        var noise = new SynthNoise(41);
        var band = Biquad.BandPass(2600f, 2.5f, Dsp.Rate);
        var body = Biquad.LowPass(600f, 0.7f, Dsp.Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            if ((i & 31) == 0) band.Retune(2600f - 1900f * (t / length), 2.5f, Dsp.Rate, kind: 0);
            float n = noise.Next();
            // Swells as the arrow passes close, then fades away.
            float env = t < 0.12f ? t / 0.12f : Dsp.Decay(t - 0.12f, 0.16f);
            // A slight flutter of the fletching.
            float flutter = 1f + 0.25f * MathF.Sin(Tau * 38f * t);
            s[i] = (band.Process(n) * 1.4f + body.Process(n) * 0.3f) * env * flutter;
        }
        return Finish(s, 0.8f);
    }

    /// <summary>An arrow striking a can: a tin clank — inharmonic ringing of a thin shell over a sharp tick and a dull dent.</summary>
    public static float[] CanHit()
    {
        var s = Dsp.Buffer(0.55f);
        var noise = new SynthNoise(53);
        TinClink(s, 0f, 1f, 1f, ref noise);
        var tick = Biquad.HighPass(3000f, 0.7f, Dsp.Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float dent = MathF.Sin(Tau * 170f * t) * Dsp.Decay(t, 0.03f) * 0.6f;
            s[i] += tick.Process(noise.Next()) * Dsp.Decay(t, 0.003f) * 1.2f + dent;
        }
        return Finish(s, 0.9f);
    }

    /// <summary>
    /// Cans tumbling off their table: a clatter of clinks of falling strength, each can its own size,
    /// over the rumble of tin rolling on wood.
    /// </summary>
    public static float[] CanArround()
    {
        const float length = 1.5f;
        var s = Dsp.Buffer(length);
        var noise = new SynthNoise(67);
        float at = 0f;
        for (int k = 0; at < length - 0.3f; k++)
        {
            float strength = MathF.Pow(0.82f, k) * (0.6f + 0.4f * noise.Unit());
            float size = 0.85f + 0.3f * noise.Unit();
            TinClink(s, at, strength, size, ref noise);
            at += 0.05f + 0.13f * noise.Unit() + 0.02f * k;
        }
        var roll = Biquad.BandPass(260f, 1.5f, Dsp.Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float wobble = 0.6f + 0.4f * MathF.Sin(Tau * 7f * t + 2f * MathF.Sin(Tau * 1.3f * t));
            float env = Dsp.Attack(t, 0.05f) * (1f - t / length);
            s[i] += roll.Process(noise.Next()) * 0.35f * wobble * env;
        }
        return Finish(s, 0.85f);
    }

    /// <summary>One tin-shell ring: the partials of a thin cylinder, the high ones short-lived.</summary>
    private static void TinClink(float[] s, float start, float gain, float size, ref SynthNoise noise)
    {
        ReadOnlySpan<float> modes = [540f, 1310f, 1725f, 2460f, 3390f, 4150f];
        ReadOnlySpan<float> amps = [1f, 0.8f, 0.6f, 0.45f, 0.3f, 0.2f];
        ReadOnlySpan<float> taus = [0.22f, 0.16f, 0.12f, 0.09f, 0.06f, 0.04f];
        int from = (int)(start * Dsp.Rate);
        int count = Math.Min(s.Length - from, (int)(0.5f * Dsp.Rate));
        Span<float> phase = stackalloc float[modes.Length];
        for (int m = 0; m < phase.Length; m++) phase[m] = noise.Unit() * Tau;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Dsp.Rate;
            float v = 0;
            for (int m = 0; m < modes.Length; m++)
                v += amps[m] * Dsp.Decay(t, taus[m]) * MathF.Sin(phase[m] + Tau * modes[m] / size * t);
            s[from + i] += v * gain * 0.35f * Dsp.Attack(t, 0.0008f);
        }
    }

    /// <summary>
    /// An arrow sinking into the target: a thud — a low body blow whose pitch sags, a muffled burst of
    /// straw and a short wooden knock.
    /// </summary>
    public static float[] ArrowHit()
    {
        var s = Dsp.Buffer(0.4f);
        var noise = new SynthNoise(79);
        var straw = Biquad.LowPass(900f, 0.8f, Dsp.Rate);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float hz = 60f + 55f * Dsp.Decay(t, 0.03f);
            phase += Tau * hz / Dsp.Rate;
            float blow = MathF.Sin(phase) * Dsp.Decay(t, 0.09f) * Dsp.Attack(t, 0.002f);
            float burst = straw.Process(noise.Next()) * Dsp.Decay(t, 0.035f) * 1.6f;
            float knock = MathF.Sin(Tau * 340f * t) * Dsp.Decay(t, 0.018f) * 0.35f;
            s[i] = blow + burst + knock;
        }
        return Finish(s, 0.95f);
    }

    private static float[] Finish(float[] s, float peak)
    {
        Dsp.Normalise(s, peak);
        Dsp.EdgeFades(s);
        return s;
    }
}
