using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Where a widget sits inside its parent, in reference pixels (1280×720, origin top left, y down).
/// Not stretched: the <see cref="anchor"/> point of the parent plus <see cref="position"/> is where the
/// widget's <see cref="pivot"/> lands, and the widget is <see cref="size"/> big. Stretched on an axis:
/// the widget spans the parent on that axis less the <see cref="margin"/> (position still shifts it).
/// The object's local scale (x, y) scales the widget about its pivot, and everything inside it.
/// An object with no UiRect takes its parent's rect whole. The transform's position is not used.
/// </summary>
public sealed class UiRect : Component, IEngineAware
{
    public Vector2 anchor = UiAnchor.Centre;
    public Vector2 pivot = UiAnchor.Centre;
    public Vector2 position;
    public Vector2 size = new(100, 100);
    public UiStretch stretch = UiStretch.None;
    public UiEdges margin = UiEdges.None;

    void IEngineAware.OnAttached() => Engine.Ui.Register(this);

    /// <summary>Places the widget; the pivot defaults to the anchor so a corner widget grows inward from its corner.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        this.anchor = anchor;
        this.position = position;
        this.size = size;
        this.pivot = pivot ?? anchor;
        stretch = UiStretch.None;
        return this;
    }

    /// <summary>Fills the parent, less the given insets.</summary>
    public UiRect Fill(UiEdges margin = default)
    {
        stretch = UiStretch.Both;
        this.margin = margin;
        position = Vector2.Zero;
        pivot = UiAnchor.Centre;
        return this;
    }

    /// <summary>The UiRect of an object, added when it has none.</summary>
    public static UiRect Of(GameObject go) => go.GetComponent<UiRect>() ?? go.AddComponent<UiRect>();

    internal ScreenRect Resolve(in ScreenRect parent, Vector2 parentScale, out Vector2 scale)
    {
        var ls = Transform.LocalScale;
        scale = new Vector2(parentScale.X * ls.X, parentScale.Y * ls.Y);
        bool sx = stretch is UiStretch.Horizontal or UiStretch.Both;
        bool sy = stretch is UiStretch.Vertical or UiStretch.Both;
        Axis(parent.X, parent.Width, parentScale.X, ls.X, anchor.X, pivot.X, position.X, size.X, sx, margin.Left, margin.Right, out float x, out float w);
        Axis(parent.Y, parent.Height, parentScale.Y, ls.Y, anchor.Y, pivot.Y, position.Y, size.Y, sy, margin.Top, margin.Bottom, out float y, out float h);
        return new ScreenRect(x, y, w, h);
    }

    private static void Axis(float pStart, float pLen, float ps, float ls, float anchor, float pivot, float pos, float size,
        bool stretched, float m0, float m1, out float start, out float len)
    {
        float baseLen, pivotAt;
        if (stretched)
        {
            baseLen = MathF.Max(0, pLen - (m0 + m1) * ps);
            pivotAt = pStart + m0 * ps + pivot * baseLen + pos * ps;
        }
        else
        {
            baseLen = MathF.Max(0, size * ps);
            pivotAt = pStart + anchor * pLen + pos * ps;
        }
        len = baseLen * MathF.Abs(ls);
        start = pivotAt - pivot * len;
    }
}
