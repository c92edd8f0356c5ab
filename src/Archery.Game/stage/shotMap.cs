using System.Globalization;
using System.Numerics;
using Archery.Engine;
using Archery.Game.UI;

namespace Archery.Game.Stage;

/// <summary>
/// The result card's small target picture: a mark with its points where each arrow of the stage
/// struck the face. It adds the marks of the hits noted by the stage manager as they come.
/// </summary>
public class shotMap : Component
{
    public gamemanager? theManager;
    /// <summary>Pixels (reference) from the centre to the edge of ring 1 on the picture.</summary>
    public float faceRadius = 70f;
    public const float MarkSize = 12f;

    private int _shown;

    /// <summary>Marks on the picture so far.</summary>
    public int Marks => _shown;

    protected override void Update()
    {
        if (theManager == null) return;
        var hits = theManager.Landings;
        for (; _shown < hits.Count; _shown++)
        {
            var (at, points) = hits[_shown];
            // Marks beyond the straw are kept on its edge, so every scoring hit shows.
            if (at.Length() > 1.12f) at = Vector2.Normalize(at) * 1.12f;
            var pos = new Vector2(at.X, -at.Y) * faceRadius;
            var mark = Kit.Image(Engine, "ShotMark" + (_shown + 1), Transform, UiAnchor.Centre, pos, new Vector2(MarkSize, MarkSize), new Color(20, 20, 24), UiShape.Circle);
            Kit.Image(Engine, "Rim", mark.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(MarkSize + 4, MarkSize + 4), Color.White, UiShape.Ring).lineWidth = 2f;
            var label = Kit.Text(Engine, "ShotPoints", mark.Transform, UiAnchor.Centre, new Vector2(14, -12), new Vector2(40, 22),
                points.ToString(CultureInfo.InvariantCulture), 16, Color.White, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Left);
            label.outline = true;
            label.outlineWidth = 2;
        }
    }

    /// <summary>The picture: the straw and the five colour bands of the face, centred on the node.</summary>
    public static shotMap Build(GameEngine e, Transform parent, Vector2 pos, float faceRadius, gamemanager gm)
    {
        var node = Kit.Node(e, "ShotMap", parent, UiAnchor.Top, pos, new Vector2(faceRadius * 2.3f, faceRadius * 2.3f), UiAnchor.Top);
        float straw = faceRadius * 1.12f;
        Kit.Image(e, "Straw", node.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(2 * straw, 2 * straw), RingTarget.Straw, UiShape.Circle);
        var bands = new[] { RingTarget.White, RingTarget.Black, RingTarget.Blue, RingTarget.Red, RingTarget.Gold };
        for (int i = 0; i < bands.Length; i++)
        {
            float r = faceRadius * (1f - i * 0.2f);
            Kit.Image(e, "Band", node.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(2 * r, 2 * r), bands[i], UiShape.Circle);
        }
        var map = node.AddComponent<shotMap>();
        map.theManager = gm;
        map.faceRadius = faceRadius;
        return map;
    }
}
