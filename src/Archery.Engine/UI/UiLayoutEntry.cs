using System.Numerics;

namespace Archery.Engine;

/// <summary>One graphic laid out for this frame, in draw order.</summary>
internal struct UiLayoutEntry
{
    public UiGraphic Graphic;
    public ScreenRect Rect;
    public Vector2 Scale;
    /// <summary>The nearest control at or above the graphic's object, or null.</summary>
    public UiSelectable? Control;
    /// <summary>White, or the disabled tint of a switched-off control the graphic is inside.</summary>
    public Color Dim;
}
