namespace Archery.Engine;

/// <summary>
/// A control: the object it sits on, and every widget below it, answer the pointer as one. When the topmost
/// raycast-target graphic under the pointer belongs to a control, the components of the control's object get
/// OnPointerEnter / OnPointerExit as the pointer comes and goes, and OnPointerClick when the pointer is
/// pressed and released over it. A control that is not <see cref="interactable"/> gets no click and is drawn
/// with <see cref="disabledTint"/>; a disabled control component gets no pointer calls at all.
/// </summary>
public abstract class UiSelectable : Component, IEngineAware
{
    public bool interactable = true;
    /// <summary>Off: no OnPointerEnter / OnPointerExit (clicks still come).</summary>
    public bool pointerEvents = true;
    public Color disabledTint = new(200, 200, 200, 128);

    /// <summary>The pointer is over this control.</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>A press began over this control and has not been released yet.</summary>
    public bool IsPressed { get; internal set; }

    void IEngineAware.OnAttached() => Engine.Ui.Register(this);

    internal bool CanClick => interactable && IsActiveAndEnabled;
}
