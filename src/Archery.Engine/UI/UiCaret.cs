namespace Archery.Engine;

/// <summary>
/// The caret of a <see cref="UiTextField"/>: a thin bar after the character before the caret, drawn on
/// the field's text object (beside its <see cref="UiText"/>, in the same rect) while the field has the
/// keyboard. It blinks, and shows steadily for a moment after each edit or move.
/// </summary>
public sealed class UiCaret : UiGraphic
{
    public const float BlinkSeconds = 0.53f;

    public UiTextField? textField;
    /// <summary>Bar width in reference pixels.</summary>
    public float width = 2f;

    // The width of the text before the caret, as last measured.
    private string? _measuredText;
    private int _measuredCaret = -1;
    private float _measuredSizePx;
    private IUiPainter? _measuredBy;
    private float _prefixWidth, _fullWidth;

    public UiCaret() => color = Color.Black;

    /// <summary>Whether the caret is in its shown half of the blink now.</summary>
    public bool BlinkOn
    {
        get
        {
            if (textField == null || !textField.IsFocused) return false;
            double since = Engine.Time.realtimeSinceStartup - textField.LastCaretMove;
            return since < 0 || (int)(since / BlinkSeconds) % 2 == 0;
        }
    }

    internal override bool HasContent(in UiLayoutEntry e) => BlinkOn && DrawnColor(e).a != 0 && textField!.textComponent != null;

    internal override void Paint(IUiPainter painter, in UiLayoutEntry e)
    {
        var label = textField!.textComponent!;
        float sizePx = label.fontSize * e.Scale.Y;
        string text = textField.text;
        int caret = Math.Min(textField.caretPosition, text.Length);
        if (!ReferenceEquals(painter, _measuredBy) || !ReferenceEquals(text, _measuredText) || caret != _measuredCaret || sizePx != _measuredSizePx)
        {
            _prefixWidth = caret == 0 ? 0f : painter.MeasureText(text[..caret], sizePx, label.bold).X;
            _fullWidth = text.Length == 0 ? 0f : painter.MeasureText(text, sizePx, label.bold).X;
            _measuredBy = painter;
            _measuredText = text;
            _measuredCaret = caret;
            _measuredSizePx = sizePx;
        }
        var rect = label.GameObject == GameObject ? e.Rect : label.ScreenRect;
        float left = label.alignment switch
        {
            UiHorizontalAlign.Centre => rect.X + (rect.Width - _fullWidth) * 0.5f,
            UiHorizontalAlign.Right => rect.Right - _fullWidth,
            _ => rect.X,
        };
        float h = sizePx * 1.1f;
        float top = label.verticalAlignment switch
        {
            UiVerticalAlign.Top => rect.Y,
            UiVerticalAlign.Bottom => rect.Bottom - h,
            _ => rect.Y + (rect.Height - h) * 0.5f,
        };
        float w = MathF.Max(1f, width * e.Scale.X);
        painter.FillShape(new ScreenRect(left + _prefixWidth, top, w, h), DrawnColor(e), UiShape.Rect, 0, 0, new UiFill(UiFillMethod.Horizontal, 1f, false));
    }
}
