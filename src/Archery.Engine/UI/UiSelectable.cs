namespace Archery.Engine;

/// <summary>
/// A control: the object it sits on, and every widget below it, answer the pointer as one. When the topmost
/// raycast-target graphic under the pointer belongs to a control, the components of the control's object get
/// OnPointerEnter / OnPointerExit as the pointer comes and goes, and OnPointerClick when the pointer is
/// pressed and released over it. A control that is not <see cref="interactable"/> gets no click and is drawn
/// with <see cref="disabledTint"/>; a disabled control component gets no pointer calls at all.
///
/// Every control can also take the keyboard's and the pad's focus (see <see cref="UiFocus"/>): the focused
/// one is ringed, and Enter, Space or the pad's A press it as a click would.
/// </summary>
public abstract class UiSelectable : Component, IEngineAware
{
    public bool interactable = true;
    /// <summary>Off: no OnPointerEnter / OnPointerExit (clicks still come).</summary>
    public bool pointerEvents = true;
    public Color disabledTint = new(200, 200, 200, 128);
    /// <summary>Off: the keys and the pad never put the focus here (a control that only answers a drag onto it).</summary>
    public bool focusable = true;
    /// <summary>
    /// Where the focus lands when a screen or panel comes up: the reachable control with the highest value
    /// wins, ties go to the first in reading order (so 0 everywhere means the top-left one).
    /// </summary>
    public int focusPriority;

    /// <summary>The keys' and the pad's focus is on this control (a text field on it also has the keyboard, see <see cref="UiTextField.IsFocused"/>).</summary>
    public bool HasFocus { get; internal set; }

    // The focus's count of refreshes when this control was last reachable.
    internal int ReachStamp = -1;
    // The player moved the focus here (keys, pad or a click), rather than the screen putting it here.
    internal bool FocusChosen;

    /// <summary>The pointer is over this control.</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>A press began over this control and has not been released yet.</summary>
    public bool IsPressed { get; internal set; }

    void IEngineAware.OnAttached() => Engine.Ui.Register(this);

    internal bool CanClick => interactable && IsActiveAndEnabled;
}
