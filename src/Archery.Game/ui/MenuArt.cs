/*
 * Draws the menu's small pictures by stacking Kit images and texts under one node, without any
 * image files. Each builder places a node or image under the caller's parent, hangs the parts on
 * it and returns the object or component the caller goes on to use. Padlock, Medal, Coin and
 * TargetBadge scale their shapes from one size, while Switch has fixed measures. Parts made later
 * are expected to lie over earlier ones, so the order of the calls is part of each picture. Label
 * is the exception: it builds nothing and only adjusts a button made earlier.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>Small pictures of the menu drawn from shapes: padlock, medal, coin, target badge, switch.</summary>
public static class MenuArt
{
    public static readonly Color Card = new(22, 30, 48, 228);
    /// <summary>
    /// Panel's edge colour when the caller gives none; an alpha of 28 out of 255 leaves only a
    /// faint rim.
    /// </summary>
    public static readonly Color CardEdge = new(255, 255, 255, 28);
    public static readonly Color Locked = new(52, 60, 78);
    public static readonly Color LockedText = new(150, 158, 178);
    public static readonly Color Open = new(44, 122, 214);
    public static readonly Color Cleared = new(38, 150, 96);
    public static readonly Color ClearedStrip = new(20, 98, 60);
    public static readonly Color Soon = new(84, 92, 112);
    public static readonly Color CoinDark = new(140, 96, 10);
    /// <summary>
    /// Indexed by medal number less one, in step with MedalNames: 1 is gold, 2 silver, 3 bronze.
    /// Reorder both arrays together.
    /// </summary>
    public static readonly Color[] MedalColors = { Color.Gold, Color.Silver, Color.Bronze };
    public static readonly string[] MedalNames = { "Gold", "Silver", "Bronze" };

    /// <summary>A padlock: a shackle ring above a body with a keyhole; <paramref name="size"/> is the body width.</summary>
    public static GameObject Padlock(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, float size, Color color)
    {
        // The parts overlap on purpose: shackle 0.72 plus body 0.78 is 1.5 times the size in a
        // node 1.25 high. At size 40 that is 28.8 + 31.2 in 50, so the body, made second, covers
        // the lowest 10 of the ring and leaves an arch.
        var root = Kit.Node(e, name, parent, anchor, pos, new Vector2(size, size * 1.25f));
        var shackle = Kit.Image(e, "Shackle", root.Transform, UiAnchor.Top, Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f), color, UiShape.Ring, pivot: UiAnchor.Top);
        shackle.lineWidth = MathF.Max(2f, size * 0.13f);
        var body = Kit.Image(e, "Body", root.Transform, UiAnchor.Bottom, Vector2.Zero, new Vector2(size, size * 0.78f), color, pivot: UiAnchor.Bottom);
        body.cornerRadius = size * 0.14f;
        Kit.Image(e, "Keyhole", body.Transform, UiAnchor.Centre, new Vector2(0, -size * 0.06f), new Vector2(size * 0.2f, size * 0.2f), new Color(0, 0, 0, 120), UiShape.Circle);
        // Overlaps the round hole so the two read as one keyhole: the hole spans -0.16 to 0.04 of
        // the size, the slot -0.01 to 0.21.
        Kit.Image(e, "KeySlot", body.Transform, UiAnchor.Centre, new Vector2(0, size * 0.1f), new Vector2(size * 0.08f, size * 0.22f), new Color(0, 0, 0, 120), UiShape.Rect);
        return root;
    }

    /// <summary>A medal with its ribbon; <paramref name="size"/> is the disc's diameter.</summary>
    public static GameObject Medal(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, float size, int medal, bool label = false)
    {
        var root = Kit.Node(e, name, parent, anchor, pos, new Vector2(size, size * 1.45f));
        // The ribbons are centred 0.17 either side of the middle and 0.3 wide, which leaves a gap
        // of 0.04 of the size between them. They reach 0.17 into the disc's area, and the disc,
        // made after them, hides their ends.
        Kit.Image(e, "RibbonL", root.Transform, UiAnchor.Top, new Vector2(-size * 0.17f, 0), new Vector2(size * 0.3f, size * 0.62f), new Color(206, 52, 62), UiShape.Rect, pivot: UiAnchor.Top);
        Kit.Image(e, "RibbonR", root.Transform, UiAnchor.Top, new Vector2(size * 0.17f, 0), new Vector2(size * 0.3f, size * 0.62f), new Color(44, 92, 204), UiShape.Rect, pivot: UiAnchor.Top);
        // The medal must be 1 to 3; any other number throws here, when the node and ribbons
        // already exist.
        var disc = Kit.Image(e, "Disc", root.Transform, UiAnchor.Bottom, Vector2.Zero, new Vector2(size, size), MedalColors[medal - 1], UiShape.Circle, pivot: UiAnchor.Bottom);
        Kit.Image(e, "Edge", disc.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(size, size), new Color(0, 0, 0, 70), UiShape.Ring).lineWidth = MathF.Max(1.5f, size * 0.06f);
        Kit.Image(e, "Rim", disc.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f), new Color(255, 255, 255, 130), UiShape.Ring).lineWidth = MathF.Max(1f, size * 0.05f);
        if (label)
            Kit.Text(e, "Name", disc.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(size, size * 0.4f), MedalNames[medal - 1].ToUpperInvariant(), size * 0.2f, new Color(60, 40, 10), bold: true, shadow: false);
        else
            Kit.Text(e, "Star", disc.Transform, UiAnchor.Centre, new Vector2(0, -size * 0.02f), new Vector2(size, size), "★", 16, new Color(255, 255, 255, 210), bold: true, shadow: false);
        return root;
    }

    /// <summary>A gold coin with a dollar mark.</summary>
    public static GameObject Coin(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, float size, Vector2? pivot = null)
    {
        var coin = Kit.Image(e, name, parent, anchor, pos, new Vector2(size, size), Kit.Accent, UiShape.Circle, pivot: pivot);
        Kit.Image(e, "Edge", coin.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(size * 0.78f, size * 0.78f), new Color(200, 140, 20), UiShape.Ring).lineWidth = MathF.Max(1f, size * 0.06f);
        // Two fixed text sizes instead of a scaled one, as each text size has its own font: a coin
        // of 36 or more gets 24, a smaller one 20.
        Kit.Text(e, "Mark", coin.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(size, size), "$", size >= 36 ? 24 : 20, CoinDark, bold: true, shadow: false);
        return coin.GameObject;
    }

    /// <summary>A small target badge in the session's colours.</summary>
    public static GameObject TargetBadge(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, float size, Color outer)
    {
        var root = Kit.Node(e, name, parent, anchor, pos, new Vector2(size, size));
        var colors = new[] { outer, RingTarget.White, RingTarget.Blue, RingTarget.Red, RingTarget.Gold };
        for (int i = 0; i < colors.Length; i++)
        {
            // Largest disc first, so each smaller one leaves a band of the last showing. At size
            // 50 the diameters are 50, 41, 32, 23 and 14.
            float d = size * (1f - i * 0.18f);
            Kit.Image(e, "Ring" + i, root.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(d, d), colors[i], UiShape.Circle);
        }
        return root;
    }

    /// <summary>
    /// An on/off switch with a label; the knob and green track show while it is on. The toggle itself
    /// only mirrors the saved setting; <paramref name="onClick"/> changes the setting.
    /// </summary>
    public static UiToggle Switch(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, string label, Action onClick)
    {
        var go = Kit.Node(e, name, parent, anchor, pos, new Vector2(170, 52));
        var back = go.AddComponent<UiImage>();
        back.color = Kit.Panel;
        back.shape = UiShape.RoundedRect;
        back.cornerRadius = 26;
        Kit.Text(e, "Label", go.Transform, UiAnchor.Left, new Vector2(18, 0), new Vector2(80, 52), label, 20, Kit.TextLight, UiHorizontalAlign.Left, bold: true, pivot: UiAnchor.Left);
        var track = Kit.Image(e, "Track", go.Transform, UiAnchor.Right, new Vector2(-14, 0), new Vector2(58, 30), new Color(90, 98, 116), pivot: UiAnchor.Right);
        track.cornerRadius = 15;
        Kit.Image(e, "KnobOff", track.Transform, UiAnchor.Left, new Vector2(3, 0), new Vector2(24, 24), new Color(200, 204, 214), UiShape.Circle, pivot: UiAnchor.Left);
        // Same size as the track, so while shown it covers both the grey track and the off knob;
        // hiding it uncovers them. No knob has to move.
        var on = Kit.Image(e, "On", track.Transform, UiAnchor.Centre, Vector2.Zero, new Vector2(58, 30), Kit.ButtonGreen);
        on.cornerRadius = 15;
        Kit.Image(e, "KnobOn", on.Transform, UiAnchor.Right, new Vector2(-3, 0), new Vector2(24, 24), Color.White, UiShape.Circle, pivot: UiAnchor.Right);
        var toggle = go.AddComponent<UiToggle>();
        toggle.checkmark = on.GameObject;
        // The toggle's new value is dropped, so onClick has to work out the new state from the
        // setting itself.
        toggle.onValueChanged.Add(_ => onClick());
        // Added after the toggle because buttonFeedback looks up its control just once, in Awake.
        go.AddComponent<buttonFeedback>();
        return toggle;
    }

    /// <summary>Sets a button's label size (the menu keeps to a few text sizes, each drawn from its own font).</summary>
    public static UiButton Label(UiButton button, float size)
    {
        // Kit.Button makes this child only for a non-empty label; a button without one comes back
        // unchanged.
        var t = button.GameObject.FindChild("Label")?.GetComponent<UiText>();
        if (t != null) t.fontSize = size;
        return button;
    }

    /// <summary>A rounded panel with a faint edge.</summary>
    public static UiImage Panel(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius = 18,
        Vector2? pivot = null, Color? edgeColor = null)
    {
        var edge = Kit.Image(e, name, parent, anchor, pos, size, edgeColor ?? CardEdge, pivot: pivot, blocksPointer: true);
        edge.cornerRadius = radius;
        // Four units smaller both ways, which leaves a rim of 2 all round; the radius drops by 2
        // as well, so the corners stay parallel. The returned image is the rim, so recolouring it
        // leaves this fill as it was.
        var fill = Kit.Image(e, "Fill", edge.Transform, UiAnchor.Centre, Vector2.Zero, size - new Vector2(4, 4), color);
        fill.cornerRadius = MathF.Max(0, radius - 2);
        return edge;
    }
}
