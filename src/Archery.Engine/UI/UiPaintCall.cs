using System.Numerics;

namespace Archery.Engine;

/// <summary>One call a <see cref="RecordingUiPainter"/> received. Text calls carry the top-left corner in <see cref="Rect"/> with the measured size.</summary>
public readonly record struct UiPaintCall(
    UiPaintKind Kind, ScreenRect Rect, Color Color, UiShape Shape = UiShape.Rect, UiFill Fill = default,
    string? Text = null, float SizePx = 0, bool Bold = false, string? SpriteKey = null)
{
    public Vector2 Centre => Rect.Centre;
}
