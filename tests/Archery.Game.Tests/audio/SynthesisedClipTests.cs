/*
 * Measures the game's synthesised clips instead of listening to them. The clips come from one bank
 * that the tests share and only read, and Clip picks one by name. Length, loudness, offset and
 * clean ends are read straight from the samples; pitch and tone colour come from Spectrum, which
 * turns a stretch of samples into a mean frequency and a strongest one. The creak is judged by its
 * energy over time instead, and the music also by its loudness second by second.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Audio;

/// <summary>The game's own clips: every name a caller sends has one, and each is a clean sound of the right kind.</summary>
public class SynthesisedClipTests
{
    /// <summary>
    /// Built once for the class from an engine that is disposed before a test runs, so the tests
    /// rely on the samples staying readable after that.
    /// </summary>
    private static readonly SoundBank Bank = GameBank();

    private static SoundBank GameBank()
    {
        using var e = new GameEngine();
        return SoundBank.Of(e);
    }

    /// <summary>
    /// These two clips have properties of their own on the bank, so they are picked apart from the
    /// named effects.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        "canArround" => Bank.CanArround,
        "backgroundMusic" => Bank.Music,
        _ => Bank.Effect(name)!,
    };

    [Fact]
    public void The_audio_manager_of_a_scene_lists_every_clip_name_the_game_sends()
    {
        using var s = new StageHarness(StageHarness.Straight());
        var am = AudioRig.Manager(s.Engine);
        // The comparison covers order and exact spelling. Requests match names exactly, so a
        // tidied spelling here would silence its callers.
        Assert.Equal(new[] { "buttonUi", "button", "arrowPul", "arrowReleas", "arrowGo", "canHit", "arrowHit" }, am.audioName);
        Assert.Equal(am.audioName, am.audioClip.Select(c => c!.name));
        Assert.NotNull(am.canArroundSound);
        Assert.True(am.backgroundMusic!.length >= 15f);
        Assert.NotNull(s.Engine.Find("AudioManager")!.GetComponent<AudioSource>());
    }

    /// <summary>
    /// Power spectrum summed over Hann-windowed frames of 512 samples (bins about 43 Hz apart at the
    /// clips' rate): its power-weighted mean frequency and its strongest bin, within [from, to] Hz.
    /// </summary>
    private static (double Centroid, double Peak) Spectrum(ReadOnlySpan<float> x, int rate, double from = 40, double to = 8000)
    {
        const int n = 512;
        var power = new double[n / 2];
        var frame = new double[n];
        var cos = new double[n];
        var sin = new double[n];
        // One full turn of cosine and sine. The angle for bin k at sample i repeats every n steps,
        // so k * i % n finds it: k = 3 and i = 200 give 600, entry 88.
        for (int i = 0; i < n; i++) { cos[i] = Math.Cos(2 * Math.PI * i / n); sin[i] = Math.Sin(2 * Math.PI * i / n); }
        // Frames overlap by half, and a tail shorter than a frame is left out. Fewer than 512
        // samples would give no frame at all.
        for (int start = 0; start + n <= x.Length; start += n / 2)
        {
            // The window fades each frame to zero at both ends; without it the cut edges would
            // smear power over bins where the sound has none.
            for (int i = 0; i < n; i++) frame[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
            // Bin 0 is the constant offset, not a tone, so it is skipped.
            for (int k = 1; k < n / 2; k++)
            {
                double re = 0, im = 0;
                for (int i = 0; i < n; i++)
                {
                    int j = k * i % n;
                    re += frame[i] * cos[j];
                    im -= frame[i] * sin[j];
                }
                power[k] += re * re + im * im;
            }
        }
        double sum = 0, weighted = 0, best = 0, bestHz = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double hz = k * (double)rate / n;
            if (hz < from || hz > to) continue;
            sum += power[k];
            weighted += power[k] * hz;
            if (power[k] > best) { best = power[k]; bestHz = hz; }
        }
        // With no power in the band the division is 0 / 0: the centroid becomes NaN and the peak
        // stays 0.
        return (weighted / sum, bestHz);
    }

    [Theory]
    [InlineData("buttonUi", 0.05f, 0.2f, 700, 3500)]
    [InlineData("button", 0.1f, 0.3f, 500, 1500)]
    [InlineData("arrowPul", 0.5f, 1.2f, 300, 2000)]   // a creak: wood resonances
    [InlineData("arrowReleas", 0.4f, 1.0f, 60, 500)]  // a twang: a low string
    [InlineData("arrowGo", 0.3f, 1.0f, 600, 3500)]    // a whoosh: air
    [InlineData("canHit", 0.3f, 0.8f, 600, 3000)]     // a clank: tin
    [InlineData("arrowHit", 0.2f, 0.6f, 40, 350)]     // a thud: low and dull
    [InlineData("canArround", 0.8f, 2.5f, 300, 2500)] // a clatter
    public void Each_clip_is_clean_and_sits_where_its_sound_belongs(string name, float minSeconds, float maxSeconds, double lowHz, double highHz)
    {
        var clip = Clip(name);
        var x = clip.Samples;
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        float peak = 0;
        double mean = 0;
        foreach (var v in x)
        {
            Assert.False(float.IsNaN(v));
            peak = MathF.Max(peak, MathF.Abs(v));
            mean += v;
        }
        Assert.InRange(peak, 0.5f, 0.97f); // loud enough, never clipped
        // The mean would drift from zero if the clip carried a constant offset.
        Assert.InRange(mean / x.Length, -0.02, 0.02);
        Assert.True(MathF.Abs(x[0]) < 0.05f && MathF.Abs(x[^1]) < 0.01f, "starts and ends without a click");
        var (centroid, _) = Spectrum(x, clip.sampleRate);
        Assert.InRange(centroid, lowHz, highHz);
    }

    [Fact]
    public void The_twang_is_pitched_low_like_a_bowstring()
    {
        var clip = Clip("arrowReleas");
        var (_, strongest) = Spectrum(clip.Samples, clip.sampleRate);
        // Overtones pull the centroid up, so the pitch is read from the strongest bin. With bins
        // about 43 Hz apart only those near 86 and 129 Hz pass.
        Assert.InRange(strongest, 80, 160);
    }

    [Fact]
    public void The_creak_is_a_train_of_many_small_snaps()
    {
        var clip = Clip("arrowPul");
        var x = clip.Samples;
        int window = clip.sampleRate / 200; // 5 ms
        var energy = new List<double>();
        for (int i = 0; i + window <= x.Length; i += window)
        {
            double e = 0;
            for (int k = 0; k < window; k++) e += x[i + k] * x[i + k];
            energy.Add(e);
        }
        double avg = energy.Average();
        // An onset is a window well above the average and over twice the one before it. The second
        // condition counts only the rise: with an average of 1, energies of 0.2, 3 and 2.5 give
        // one onset, not two.
        int onsets = 0;
        for (int i = 1; i < energy.Count; i++)
            if (energy[i] > 1.5 * avg && energy[i] > 2 * energy[i - 1]) onsets++;
        Assert.InRange(onsets, 15, 80);
    }

    [Fact]
    public void The_second_button_sound_steps_up()
    {
        var clip = Clip("button");
        var x = clip.Samples;
        // This is a third of the length: the first third is compared with the last, and the
        // middle, where the pitch may be changing, is left out.
        int half = x.Length / 3;
        var (_, early) = Spectrum(x[..half], clip.sampleRate, 300, 2000);
        var (_, late) = Spectrum(x[(2 * half)..], clip.sampleRate, 300, 2000);
        // The factor is more than bin spacing can fake: above 300 Hz, two bins of about 43 Hz add
        // less than 30 %.
        Assert.True(late > early * 1.3, $"{early} Hz then {late} Hz");
    }

    [Fact]
    public void The_music_is_a_long_clean_track()
    {
        var music = Clip("backgroundMusic");
        Assert.InRange(music.length, 15f, 60f);
        float peak = 0;
        foreach (var v in music.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.InRange(peak, 0.5f, 0.97f);
        // Sound in every second of it, no dead stretch.
        int second = music.sampleRate;
        // Only whole seconds are measured; a shorter rest at the end is not checked.
        for (int s = 0; s + second <= music.SampleCount; s += second)
        {
            double rms = 0;
            foreach (var v in music.Samples.Slice(s, second)) rms += v * v;
            Assert.True(Math.Sqrt(rms / second) > 0.02, "silent at " + s / second + " s");
        }
    }
}
