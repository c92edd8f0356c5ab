/*
 * Builds a screen from a solid-colour camera and one canvas with a ring icon, a title, a status
 * line and a bar. Build creates the widgets first, then hands the bar and the status label to a
 * SceneLoader component, which needs both references.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game.Stage;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>The loading screen between the menu or a stage and the next stage.</summary>
public static class LoadingScene
{
    public static void Build(GameEngine e)
    {
        var cam = Kit.Obj(e, "Main Camera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(22, 30, 48);
        var ui = Kit.Canvas(e, "UI", 0).Transform;
        var bg = Kit.FullNode(e, "Background", ui).AddComponent<UiImage>();
        bg.color = new Color(22, 30, 48);
        bg.shape = UiShape.Rect;
        RingIcon(e, ui);
        Kit.Text(e, "Title", ui, UiAnchor.Centre, new Vector2(0, 40), new Vector2(800, 80), "ARCHERY", 64, Kit.Accent, bold: true);
        var label = Kit.Text(e, "Status", ui, UiAnchor.Centre, new Vector2(0, 170), new Vector2(600, 40), "Loading", 26, Kit.TextDim);
        Kit.Image(e, "BarBack", ui, UiAnchor.Centre, new Vector2(0, 125), new Vector2(520, 20), new Color(255, 255, 255, 40)).cornerRadius = 10;
        // The fill is 8 units smaller than its backing each way, leaving a 4-unit rim, and each
        // corner radius is half the height, giving round ends.
        var bar = Kit.Image(e, "Bar", ui, UiAnchor.Centre, new Vector2(0, 125), new Vector2(512, 12), Kit.Accent);
        bar.cornerRadius = 6;
        var loader = Kit.Obj(e, "SceneLoader").AddComponent<SceneLoader>();
        loader.progressBar = bar;
        loader.progressText = label;
    }

    private static void RingIcon(GameEngine e, Transform ui)
    {
        var colors = new[] { RingTarget.White, RingTarget.Black, RingTarget.Blue, RingTarget.Red, RingTarget.Gold };
        for (int i = 0; i < colors.Length; i++)
        {
            // Diameters run 200, 162, 124, 86, 48, largest first, so no ring hides one created
            // after it.
            float d = 200 - i * 38;
            Kit.Image(e, "Ring" + i, ui, UiAnchor.Centre, new Vector2(0, -140), new Vector2(d, d), colors[i], UiShape.Circle);
        }
    }
}
