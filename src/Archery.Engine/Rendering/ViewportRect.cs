namespace Archery.Engine;

/// <summary>
/// A camera's share of the screen in normalised coordinates: (0, 0) is the bottom-left corner and
/// (1, 1) the top-right, like the game's screen positions (y up).
/// </summary>
public readonly record struct ViewportRect(float x, float y, float width, float height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);

    /// <summary>The part of the rectangle that lies on the screen.</summary>
    public ViewportRect Clamped()
    {
        float x0 = MathEx.Clamp01(x), y0 = MathEx.Clamp01(y);
        float x1 = MathEx.Clamp01(x + width), y1 = MathEx.Clamp01(y + height);
        return new ViewportRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A rectangle in screen pixels, origin bottom left, y up.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height);
