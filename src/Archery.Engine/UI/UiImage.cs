namespace Archery.Engine;

/// <summary>
/// A filled shape or a picture. With a <see cref="sprite"/> key the painter may show a picture it knows
/// by that name (tinted by the drawn colour); otherwise, or when it knows none, the <see cref="shape"/> is
/// filled with the drawn colour. <see cref="fillAmount"/> below 1 shows only part of it (hold bars,
/// timers); 0 draws nothing. Images catch the pointer by default: clear <see cref="raycastTarget"/> on
/// overlays (crosshair, scope) that must let the pointer through to the game.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public string? sprite;
    public UiShape shape = UiShape.Rect;
    /// <summary>Corner radius of a RoundedRect, in reference pixels.</summary>
    public float cornerRadius = 8f;
    /// <summary>Line width of a Ring or Crosshair, in reference pixels.</summary>
    public float lineWidth = 2f;
    public float fillAmount = 1f;
    public UiFillMethod fillMethod = UiFillMethod.Horizontal;
    public bool fillReversed;

    public UiImage() => raycastTarget = true;

    internal UiFill Fill
    {
        get
        {
            float a = fillAmount;
            if (!(a > 0)) a = 0; // NaN too
            else if (a > 1) a = 1;
            return new UiFill(fillMethod, a, fillReversed);
        }
    }

    internal override void Paint(UiSystem ui, IUiPainter painter, in UiLayoutEntry e, Color dim)
    {
        var fill = Fill;
        if (fill.Amount <= 0) return;
        var c = color * tint * dim;
        if (c.a == 0) return;
        if (sprite != null && painter.DrawSprite(sprite, e.Rect, c, fill)) return;
        float s = MathF.Min(e.Scale.X, e.Scale.Y);
        painter.FillShape(e.Rect, c, shape, MathF.Max(0, cornerRadius * s), MathF.Max(0, lineWidth * s), fill);
    }
}
