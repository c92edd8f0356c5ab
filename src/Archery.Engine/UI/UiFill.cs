namespace Archery.Engine;

/// <summary>The visible part of an image, handed to the painter with the image's whole rect.</summary>
public readonly record struct UiFill(UiFillMethod Method, float Amount, bool Reversed)
{
    public static readonly UiFill Full = new(UiFillMethod.Horizontal, 1f, false);

    public bool IsFull => Amount >= 1f;

    /// <summary>For Horizontal and Vertical fills, the part of <paramref name="rect"/> that shows; the whole rect for Radial.</summary>
    public ScreenRect Crop(ScreenRect rect)
    {
        if (IsFull || Method == UiFillMethod.Radial) return rect;
        float a = Amount <= 0 ? 0 : Amount;
        if (Method == UiFillMethod.Horizontal)
        {
            float w = rect.Width * a;
            return Reversed ? rect with { X = rect.Right - w, Width = w } : rect with { Width = w };
        }
        float h = rect.Height * a;
        return Reversed ? rect with { Height = h } : rect with { Y = rect.Bottom - h, Height = h };
    }

    /// <summary>For Radial fills, the swept angle in degrees (clockwise from twelve o'clock, or anticlockwise when reversed).</summary>
    public float SweepDegrees => (Amount <= 0 ? 0 : Amount >= 1 ? 1 : Amount) * 360f;
}
