namespace Archery.Engine;

/// <summary>
/// The visible part of an image, handed to the painter with the image's whole rect. <see cref="Amount"/>
/// is held to [0, 1] here (NaN counts as 0), so the painter and the helpers below take it as it is.
/// </summary>
public readonly record struct UiFill(UiFillMethod Method, float Amount, bool Reversed)
{
    public float Amount { get; } = Amount > 0 ? (Amount < 1 ? Amount : 1f) : 0f;

    public bool IsFull => Amount >= 1f;

    /// <summary>The whole shape.</summary>
    public static UiFill Full => new(UiFillMethod.Horizontal, 1f, false);

    /// <summary>For Horizontal and Vertical fills, the part of <paramref name="rect"/> that shows; the whole rect for Radial.</summary>
    public ScreenRect Crop(ScreenRect rect)
    {
        if (IsFull || Method == UiFillMethod.Radial) return rect;
        if (Method == UiFillMethod.Horizontal)
        {
            float w = rect.Width * Amount;
            return Reversed ? rect with { X = rect.Right - w, Width = w } : rect with { Width = w };
        }
        float h = rect.Height * Amount;
        return Reversed ? rect with { Height = h } : rect with { Y = rect.Bottom - h, Height = h };
    }

    /// <summary>For Radial fills, the swept angle in degrees (clockwise from twelve o'clock, or anticlockwise when reversed).</summary>
    public float SweepDegrees => Amount * 360f;
}
