namespace Archery.Engine;

/// <summary>A push button: a click runs the <see cref="onClick"/> actions in order, then the other components' OnPointerClick.</summary>
public sealed class UiButton : UiSelectable
{
    public readonly List<Action> onClick = new();

    protected internal override void OnPointerClick()
    {
        for (int i = 0; i < onClick.Count; i++) onClick[i]();
    }
}
