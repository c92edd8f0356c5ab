namespace Archery.Game.Content;

/// <summary>
/// The background tune: eight bars of a light folk air in D major at 96 beats a minute (20 seconds),
/// a plucked melody over a soft pad, a plucked bass, a frame drum and a shaker, in a small room. It
/// ends on the dominant so that it runs back into its own start when it is played again.
/// </summary>
internal static class MusicTrack
{
    public const float Bpm = 96f;
    public const int Bars = 8;
    public static float Beat => 60f / Bpm;
    public static float Seconds => Bars * 4 * Beat;

    // One chord a bar (MIDI notes, root first).
    private static readonly int[][] Chords =
    [
        [50, 54, 57], // D
        [47, 50, 54], // Bm
        [43, 47, 50], // G
        [45, 49, 52], // A
        [50, 54, 57], // D
        [43, 47, 50], // G
        [40, 43, 47], // Em
        [45, 49, 52, 55], // A7
    ];

    // Melody as (note, length in eighths), eight eighths a bar.
    private static readonly (int Note, int Eighths)[] Melody =
    [
        (69, 2), (66, 1), (69, 1), (74, 3), (71, 1),
        (71, 2), (74, 1), (71, 1), (66, 3), (69, 1),
        (67, 2), (71, 1), (74, 1), (76, 2), (74, 2),
        (73, 2), (69, 2), (76, 4),
        (78, 2), (76, 1), (74, 1), (69, 3), (66, 1),
        (67, 2), (71, 2), (74, 2), (71, 2),
        (71, 2), (67, 1), (71, 1), (76, 3), (74, 1),
        (73, 3), (71, 1), (69, 4),
    ];

    public static float[] Render()
    {
        var mix = Dsp.Buffer(Seconds);
        var noise = new SynthNoise(97);
        float bar = 4 * Beat, eighth = Beat / 2;

        Pad(mix);

        // Bass: the chord's root on beats one and three, its fifth on beat three of every other bar.
        for (int b = 0; b < Bars; b++)
        {
            int root = Chords[b][0] - 12;
            Dsp.Pluck(mix, b * bar, Dsp.MidiHz(root), 2 * Beat, 0.55f, 0.996f, 0.25f, ref noise);
            int second = b % 2 == 1 ? root + 7 : root;
            Dsp.Pluck(mix, b * bar + 2 * Beat, Dsp.MidiHz(second), 2 * Beat, 0.5f, 0.996f, 0.25f, ref noise);
        }

        // Melody, with a touch of swing on the off-beats.
        float at = 0;
        foreach (var (note, eighths) in Melody)
        {
            bool offBeat = MathF.Abs(at / eighth % 2 - 1) < 0.01f;
            float start = at + (offBeat ? eighth * 0.08f : 0);
            float length = eighths * eighth + 0.35f;
            Dsp.Pluck(mix, start, Dsp.MidiHz(note), MathF.Min(length, Seconds - start), 0.42f, 0.9975f, 0.55f, ref noise);
            at += eighths * eighth;
        }

        Drums(mix, ref noise);
        Room(mix);
        Dsp.Normalise(mix, 0.8f);
        Dsp.EdgeFades(mix, 0.01f, 0.05f);
        return mix;
    }

    /// <summary>Sustained chords from a small wavetable organ, two slightly detuned voices a note, gently filtered.</summary>
    private static void Pad(float[] mix)
    {
        const int tableSize = 1024;
        var table = new float[tableSize];
        for (int i = 0; i < tableSize; i++)
        {
            float p = i * MathF.PI * 2 / tableSize;
            table[i] = MathF.Sin(p) + 0.35f * MathF.Sin(2 * p) + 0.15f * MathF.Sin(3 * p) + 0.06f * MathF.Sin(4 * p);
        }
        float bar = 4 * Beat;
        var pad = new float[mix.Length];
        for (int b = 0; b < Bars; b++)
        {
            int from = (int)(b * bar * Dsp.Rate);
            int count = Math.Min(pad.Length - from, (int)((bar + 0.4f) * Dsp.Rate));
            foreach (int note in Chords[b])
            {
                for (int v = 0; v < 2; v++)
                {
                    float hz = Dsp.MidiHz(note) * (v == 0 ? 0.997f : 1.003f);
                    float step = hz * tableSize / Dsp.Rate, phase = v * 300;
                    for (int i = 0; i < count; i++)
                    {
                        float t = i / (float)Dsp.Rate;
                        float env = Dsp.Attack(t, 0.35f) * (t > bar ? MathF.Max(0, 1 - (t - bar) / 0.4f) : 1f);
                        pad[from + i] += table[(int)phase & (tableSize - 1)] * env * 0.06f;
                        phase += step;
                        if (phase >= tableSize) phase -= tableSize;
                    }
                }
            }
        }
        var soft = new OnePole(1400f, Dsp.Rate);
        for (int i = 0; i < mix.Length; i++) mix[i] += soft.Process(pad[i]);
    }

    /// <summary>A frame drum on beats one and three, a lighter tap on four, and a shaker on the eighths.</summary>
    private static void Drums(float[] mix, ref SynthNoise noise)
    {
        int beats = Bars * 4;
        for (int k = 0; k < beats; k++)
        {
            int inBar = k % 4;
            float gain = inBar == 0 ? 0.5f : inBar == 2 ? 0.38f : inBar == 3 ? 0.18f : 0f;
            if (gain > 0) Drum(mix, k * Beat, gain, ref noise);
        }
        var hp = Biquad.HighPass(6000f, 0.7f, Dsp.Rate);
        for (int e = 0; e < beats * 2; e++)
        {
            int from = (int)(e * Beat / 2 * Dsp.Rate);
            float gain = e % 2 == 0 ? 0.05f : 0.08f;
            int count = Math.Min(mix.Length - from, (int)(0.06f * Dsp.Rate));
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)Dsp.Rate;
                mix[from + i] += hp.Process(noise.Next()) * gain * Dsp.Attack(t, 0.008f) * Dsp.Decay(t, 0.018f);
            }
        }
    }

    private static void Drum(float[] mix, float start, float gain, ref SynthNoise noise)
    {
        int from = (int)(start * Dsp.Rate);
        int count = Math.Min(mix.Length - from, (int)(0.35f * Dsp.Rate));
        var skin = Biquad.LowPass(500f, 0.7f, Dsp.Rate);
        float phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Dsp.Rate;
            phase += MathF.PI * 2 * (75f + 40f * Dsp.Decay(t, 0.02f)) / Dsp.Rate;
            float v = MathF.Sin(phase) * Dsp.Decay(t, 0.12f) + skin.Process(noise.Next()) * Dsp.Decay(t, 0.02f) * 0.5f;
            mix[from + i] += v * gain * Dsp.Attack(t, 0.002f);
        }
    }

    /// <summary>A small room: four feedback combs into two all-passes, mixed in lightly.</summary>
    private static void Room(float[] mix)
    {
        ReadOnlySpan<int> combLengths = [1116 / 2, 1188 / 2, 1277 / 2, 1356 / 2];
        var combs = new float[4][];
        var idx = new int[4];
        var lowState = new float[4];
        for (int c = 0; c < 4; c++) combs[c] = new float[combLengths[c]];
        var ap1 = new float[556 / 2];
        var ap2 = new float[441 / 2];
        int i1 = 0, i2 = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            float x = mix[i] * 0.25f, wet = 0;
            for (int c = 0; c < 4; c++)
            {
                float y = combs[c][idx[c]];
                lowState[c] = y * 0.6f + lowState[c] * 0.4f;
                combs[c][idx[c]] = x + lowState[c] * 0.78f;
                idx[c] = (idx[c] + 1) % combs[c].Length;
                wet += y;
            }
            float b = ap1[i1];
            ap1[i1] = wet + b * 0.5f;
            wet = b - wet * 0.5f;
            i1 = (i1 + 1) % ap1.Length;
            b = ap2[i2];
            ap2[i2] = wet + b * 0.5f;
            wet = b - wet * 0.5f;
            i2 = (i2 + 1) % ap2.Length;
            mix[i] += wet * 0.35f;
        }
    }
}
