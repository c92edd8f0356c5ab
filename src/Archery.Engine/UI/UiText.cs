using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// A text label, aligned inside its rect. Lines break at '\n' only. Sizes are reference pixels and scale with
/// the window. Text does not catch the pointer unless <see cref="raycastTarget"/> is set.
/// </summary>
public sealed class UiText : UiGraphic
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private string _text = "";
    private string[]? _lines; // null while the text is one line

    // Line widths as last measured, for the painter, size and weight below; a new text measures again.
    private float[] _lineWidths = new float[1];
    private IUiPainter? _measuredBy;
    private float _measuredSizePx;
    private bool _measuredBold;

    public float fontSize = 24f;
    public UiHorizontalAlign alignment = UiHorizontalAlign.Left;
    public UiVerticalAlign verticalAlignment = UiVerticalAlign.Middle;
    public bool bold;
    public bool outline;
    public Color outlineColor = Color.Black;
    /// <summary>Outline thickness in reference pixels.</summary>
    public float outlineWidth = 2f;
    public bool shadow;
    public Color shadowColor = new(0, 0, 0, 160);
    /// <summary>Shadow offset in reference pixels (right, down).</summary>
    public Vector2 shadowOffset = new(2, 2);

    public UiText() => color = Color.Black;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _lines = value.Contains('\n') ? value.Split('\n') : null;
            _measuredBy = null;
        }
    }

    internal int LineCount => _lines?.Length ?? 1;
    internal string Line(int i) => _lines == null ? _text : _lines[i];

    internal override bool HasContent(in UiLayoutEntry e) => _text.Length > 0 && fontSize * e.Scale.Y > 0 && DrawnColor(e).a != 0;

    internal override void Paint(IUiPainter painter, in UiLayoutEntry e)
    {
        var c = DrawnColor(e);
        float sizePx = fontSize * e.Scale.Y;
        float lineH = sizePx * LineSpacing;
        int n = LineCount;
        float blockH = sizePx + (n - 1) * lineH;
        float top = verticalAlignment switch
        {
            UiVerticalAlign.Top => e.Rect.Y,
            UiVerticalAlign.Bottom => e.Rect.Bottom - blockH,
            _ => e.Rect.Y + (e.Rect.Height - blockH) * 0.5f,
        };
        float fade = c.a / 255f;
        MeasureLines(painter, sizePx);
        for (int i = 0; i < n; i++)
        {
            var line = Line(i);
            if (line.Length == 0) continue;
            float w = _lineWidths[i];
            float left = alignment switch
            {
                UiHorizontalAlign.Centre => e.Rect.X + (e.Rect.Width - w) * 0.5f,
                UiHorizontalAlign.Right => e.Rect.Right - w,
                _ => e.Rect.X,
            };
            var at = new Vector2(left, top + i * lineH);
            if (shadow)
                painter.DrawText(line, at + shadowOffset * e.Scale, sizePx, Faded(shadowColor, fade), bold);
            if (outline)
            {
                float o = outlineWidth * e.Scale.Y;
                var oc = Faded(outlineColor, fade);
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) painter.DrawText(line, at + new Vector2(dx * o, dy * o), sizePx, oc, bold);
            }
            painter.DrawText(line, at, sizePx, c, bold);
        }
    }

    /// <summary>Fills the line widths unless they were measured by this painter at this size and weight.</summary>
    private void MeasureLines(IUiPainter painter, float sizePx)
    {
        if (ReferenceEquals(_measuredBy, painter) && _measuredSizePx == sizePx && _measuredBold == bold) return;
        int n = LineCount;
        if (_lineWidths.Length < n) _lineWidths = new float[n];
        for (int i = 0; i < n; i++)
        {
            var line = Line(i);
            _lineWidths[i] = line.Length == 0 ? 0f : painter.MeasureText(line, sizePx, bold).X;
        }
        _measuredBy = painter;
        _measuredSizePx = sizePx;
        _measuredBold = bold;
    }

    // Outline and shadow fade along with the text itself.
    private static Color Faded(Color c, float fade) => c with { a = (byte)(c.a * fade) };
}
