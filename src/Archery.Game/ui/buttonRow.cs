using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>
/// A row of buttons on a panel, left to right, whose buttons can be hidden: the buttons shown stand
/// side by side, <see cref="gap"/> apart, centred on <see cref="centreX"/>, so a lone button is in the
/// middle of the row rather than in its slot at one side.
/// </summary>
public class buttonRow : Component
{
    public UiButton?[] buttons = System.Array.Empty<UiButton?>();
    public float gap = 20f;
    public float centreX;

    /// <summary>Takes the row's buttons, left to right, and places those shown now.</summary>
    public buttonRow Set(params UiButton?[] row)
    {
        buttons = row;
        Arrange();
        return this;
    }

    protected override void Start() => Arrange();

    // After the frame's steps, which may show and hide the buttons, and before the panel is drawn
    // (whoever hides one as the panel opens places the row at once, so a click at once lands).
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        float width = 0;
        int shown = 0;
        foreach (var b in buttons)
        {
            if (b == null || !b.GameObject.ActiveSelf) continue;
            width += UiRect.Of(b.GameObject).size.X;
            shown++;
        }
        if (shown == 0) return;
        width += gap * (shown - 1);
        float left = centreX - width / 2f;
        foreach (var b in buttons)
        {
            if (b == null || !b.GameObject.ActiveSelf) continue;
            var r = UiRect.Of(b.GameObject);
            // Placed by their centres (the panels' buttons hang from the card's bottom by their centre line).
            float x = left + r.size.X * (r.pivot.X);
            if (r.position.X != x) r.position = new System.Numerics.Vector2(x, r.position.Y);
            left += r.size.X + gap;
        }
    }
}
