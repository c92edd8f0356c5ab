namespace Archery.Engine;

/// <summary>
/// Optional root of a widget tree. Trees are drawn by ascending <see cref="sortOrder"/> (ties in the order the
/// trees appeared), so a higher sort order draws on top and is hit first. Only a canvas on a root object counts;
/// a disabled canvas hides its whole tree.
/// </summary>
public sealed class UiCanvas : Component, IEngineAware
{
    public int sortOrder;

    void IEngineAware.OnAttached() => Engine.Ui.Register(this);
}
