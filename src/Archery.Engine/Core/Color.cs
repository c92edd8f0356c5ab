/*
 * Stores a colour as four immutable bytes, so tinting, blending and alpha changes return new
 * values. Floats enter through ToByte, which rounds, while Lerp and the product drop fractions.
 */
namespace Archery.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Its colour channels are black, so blending from it to White passes through half-transparent
    /// grey, not faint white.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 40, 40);
    public static readonly Color Green = new(40, 180, 70);
    public static readonly Color Blue = new(40, 90, 220);
    public static readonly Color Yellow = new(250, 210, 40);
    public static readonly Color Grey = new(128, 128, 128);
    public static readonly Color Gold = new(240, 190, 40);
    public static readonly Color Silver = new(200, 205, 215);
    public static readonly Color Bronze = new(190, 120, 60);

    public static Color FromFloats(float r, float g, float b, float a = 1f)
        => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public float R => r / 255f;
    public float G => g / 255f;
    public float B => b / 255f;
    public float A => a / 255f;

    public Color WithAlpha(float alpha) => this with { a = ToByte(alpha) };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps each channel between its two end values; at t = 2, going from 0 to 200 would give
        // 400, beyond a byte.
        t = MathEx.Clamp01(t);
        return new Color(
            (byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t),
            (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));
    }

    /// <summary>Component-wise product, as a tint applies.</summary>
    public static Color operator *(Color x, Color y)
        => new((byte)(x.r * y.r / 255), (byte)(x.g * y.g / 255), (byte)(x.b * y.b / 255), (byte)(x.a * y.a / 255));

    /// <summary>
    /// Clamps before scaling so the cast fits; 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(MathEx.Clamp01(v) * 255f);
}
