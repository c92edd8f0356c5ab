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

    internal UiFill Fill => new(fillMethod, fillAmount, fillReversed);

    internal override bool HasContent(in UiLayoutEntry e) => Fill.Amount > 0 && DrawnColor(e).a != 0;

    internal override void Paint(IUiPainter painter, in UiLayoutEntry e)
    {
        var fill = Fill;
        var c = DrawnColor(e);
        if (sprite != null && painter.DrawSprite(sprite, e.Rect, c, fill)) return;
        float s = MathF.Min(e.Scale.X, e.Scale.Y);
        painter.FillShape(e.Rect, c, shape, MathF.Max(0, cornerRadius * s), MathF.Max(0, lineWidth * s), fill);
    }
}
