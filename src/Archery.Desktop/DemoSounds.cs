using Archery.Engine;

namespace Archery.Desktop;

/// <summary>The demo range's sounds, made in code: a wooden click and a soft breeze that loops.</summary>
public static class DemoSounds
{
    public const int Rate = 44100;

    public static AudioClip Click() => AudioClip.Generate("click", 0.09f, Rate, t =>
        MathF.Exp(-t * 60f) * (0.6f * MathF.Sin(MathF.Tau * 880f * t) + 0.3f * MathF.Sin(MathF.Tau * 1760f * t)));

    /// <summary>Smoothed noise whose loudness swells twice over the clip, so the loop point is quiet and seamless enough.</summary>
    public static AudioClip Breeze()
    {
        const float seconds = 6f;
        uint s = 12345;
        float low = 0;
        return AudioClip.Generate("breeze", seconds, Rate, t =>
        {
            s = s * 1664525u + 1013904223u;
            float white = (s >> 8) / 8388608f - 1f;
            low += (white - low) * 0.02f;
            float swell = 0.55f + 0.45f * MathF.Sin(MathF.Tau * t * 2f / seconds - MathF.PI / 2);
            return low * 2.5f * swell;
        });
    }
}
