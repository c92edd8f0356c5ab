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

    internal abstract void Paint(UiSystem ui, IUiPainter painter, in UiLayoutEntry entry, Color dim);
}
