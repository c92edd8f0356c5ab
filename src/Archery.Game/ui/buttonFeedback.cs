using System.Numerics;
using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>Makes a button swell a little under the pointer and dip while pressed.</summary>
public class buttonFeedback : Component
{
    private UiSelectable? _control;

    protected override void Awake() => _control = GetComponent<UiSelectable>();

    protected override void Update()
    {
        if (_control == null) return;
        float s = !_control.interactable ? 1f : _control.IsPressed ? 0.95f : _control.IsHovered ? 1.05f : 1f;
        var cur = Transform.LocalScale.X;
        float next = cur + (s - cur) * MathF.Min(1f, Time.unscaledDeltaTime * 18f);
        Transform.LocalScale = new Vector3(next, next, 1f);
    }
}
