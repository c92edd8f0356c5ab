using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>Shows an object while the pointer is over this control.</summary>
public class hoverShow : Component
{
    public GameObject? target;
    protected override void OnPointerEnter() => target?.SetActive(true);
    protected override void OnPointerExit() => target?.SetActive(false);
}
