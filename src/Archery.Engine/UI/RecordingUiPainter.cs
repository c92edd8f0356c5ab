using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// A painter with no screen: it keeps every call so tests can see what the UI would show. Text is measured
/// with <see cref="UiTextMetrics"/>. It knows the pictures named in <see cref="KnownSprites"/> (all, when null).
/// </summary>
public sealed class RecordingUiPainter : IUiPainter
{
    public readonly List<UiPaintCall> Calls = new();
    public HashSet<string>? KnownSprites { get; set; }

    public void Clear() => Calls.Clear();

    public void FillShape(ScreenRect rect, Color color, UiShape shape, float cornerRadius, float lineWidth, UiFill fill)
        => Calls.Add(new UiPaintCall(UiPaintKind.Shape, rect, color, shape, fill));

    public bool DrawSprite(string key, ScreenRect rect, Color tint, UiFill fill)
    {
        if (KnownSprites != null && !KnownSprites.Contains(key)) return false;
        Calls.Add(new UiPaintCall(UiPaintKind.Sprite, rect, tint, Fill: fill, SpriteKey: key));
        return true;
    }

    public void DrawText(string text, Vector2 topLeft, float sizePx, Color color, bool bold)
    {
        var size = MeasureText(text, sizePx, bold);
        Calls.Add(new UiPaintCall(UiPaintKind.Text, new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y), color, Text: text, SizePx: sizePx, Bold: bold));
    }

    public Vector2 MeasureText(string text, float sizePx, bool bold) => UiTextMetrics.Measure(text, sizePx, bold);

    /// <summary>The texts drawn, in draw order (outline and shadow copies included).</summary>
    public List<string> Texts()
    {
        var list = new List<string>();
        foreach (var c in Calls) if (c.Kind == UiPaintKind.Text && c.Text != null) list.Add(c.Text);
        return list;
    }
}
