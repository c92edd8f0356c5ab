using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// What the UI needs from a backend to show itself. Everything is in window pixels, origin top left, y down;
/// sizes, radii and line widths are already scaled to the window.
/// </summary>
public interface IUiPainter
{
    /// <summary>Fills a shape. Only the part given by <paramref name="fill"/> shows (see <see cref="UiFill.Crop"/>).</summary>
    void FillShape(ScreenRect rect, Color color, UiShape shape, float cornerRadius, float lineWidth, UiFill fill);

    /// <summary>Draws the picture known by <paramref name="key"/>; false when there is none, and the image falls back to its shape.</summary>
    bool DrawSprite(string key, ScreenRect rect, Color tint, UiFill fill);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float sizePx, Color color, bool bold);

    /// <summary>Width and height of one line of text as <see cref="DrawText"/> would draw it.</summary>
    Vector2 MeasureText(string text, float sizePx, bool bold);
}
