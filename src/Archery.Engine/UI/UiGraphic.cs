namespace Archery.Engine;

/// <summary>
/// A drawn widget: its colour and whether it catches the pointer. Drawn colour = <see cref="color"/> ×
/// <see cref="tint"/> (× the disabled tint inside a switched-off control). A disabled graphic is neither
/// drawn nor hit; a fully transparent one is not drawn but still hit when it is a raycast target.
/// </summary>
public abstract class UiGraphic : Component, IEngineAware
{
    public Color color = Color.White;
    /// <summary>Extra multiplier for state changes (greying, fading) that leaves <see cref="color"/> alone.</summary>
    public Color tint = Color.White;
    public bool raycastTarget;

    void IEngineAware.OnAttached() => Engine.Ui.Register(this);

    /// <summary>This widget's rect in window pixels for the current screen size.</summary>
    public ScreenRect ScreenRect => Engine.Ui.ScreenRectOf(GameObject);

    /// <summary>Drawn in the current frame: shown in the hierarchy, enabled, not fully transparent.</summary>
    public bool IsVisible => Engine.Ui.IsDrawn(this);

    /// <summary>The colour drawn at a place in the layout: <see cref="color"/> × <see cref="tint"/> × the entry's dimming.</summary>
    internal Color DrawnColor(in UiLayoutEntry entry) => color * tint * entry.Dim;

    /// <summary>Painting this entry would put something on screen (not fully transparent, not empty).</summary>
    internal abstract bool HasContent(in UiLayoutEntry entry);

    /// <summary>Paints the entry; called only when <see cref="HasContent"/> holds.</summary>
    internal abstract void Paint(IUiPainter painter, in UiLayoutEntry entry);
}
