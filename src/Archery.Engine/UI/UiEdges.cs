namespace Archery.Engine;

/// <summary>Insets from the four sides of the parent, in reference pixels (used by stretched widgets).</summary>
public readonly record struct UiEdges(float Left, float Top, float Right, float Bottom)
{
    public static readonly UiEdges None = new(0, 0, 0, 0);
}
