using System.Numerics;
using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>Small helpers the scene builders share: objects with meshes, and UI widgets.</summary>
public static class Kit
{
    public static readonly Color Panel = new(18, 24, 38, 215);
    public static readonly Color PanelLight = new(40, 52, 76, 235);
    public static readonly Color Accent = new(255, 196, 46);
    public static readonly Color ButtonBlue = new(48, 128, 220);
    public static readonly Color ButtonGreen = new(56, 170, 86);
    public static readonly Color ButtonRed = new(210, 64, 56);
    public static readonly Color ButtonGrey = new(110, 118, 132);
    public static readonly Color TextLight = new(246, 246, 240);
    public static readonly Color TextDim = new(190, 198, 214);

    // ---- 3D ---------------------------------------------------------------------------------

    public static GameObject Obj(GameEngine e, string name, Transform? parent = null, Vector3 localPos = default, Quaternion? localRot = null)
    {
        var go = new GameObject(e, name, parent);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalRotation = localRot ?? Quaternion.Identity;
        return go;
    }

    /// <summary>A mesh on its own object, sized by its local scale.</summary>
    public static GameObject Mesh(GameEngine e, string name, Transform? parent, MeshKind kind, Vector3 localPos, Vector3 scale, Color color, Quaternion? localRot = null, bool unlit = false)
    {
        var go = Obj(e, name, parent, localPos, localRot);
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.color = color;
        r.emissive = unlit;
        return go;
    }

    /// <summary>
    /// A solid box: an unscaled object carrying the box collider (so what is parented to it, such as a
    /// standing arrow, is not stretched), with its look on a scaled child.
    /// </summary>
    public static GameObject SolidBox(GameEngine e, string name, Transform? parent, Vector3 localPos, Vector3 size, Color color)
    {
        var go = Obj(e, name, parent, localPos);
        go.AddComponent<BoxCollider>().size = size;
        Mesh(e, name + "Look", go.Transform, MeshKind.Box, Vector3.Zero, size, color);
        return go;
    }

    /// <summary>Marks every mesh of <paramref name="root"/> and below as still scenery, drawn in the scene's batch; returns the root.</summary>
    public static GameObject Still(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        foreach (var r in renderers) r.isStatic = true;
        return root;
    }

    public static Quaternion Euler(float x, float y, float z) => MathEx.FromEuler(x, y, z);

    // ---- UI ---------------------------------------------------------------------------------

    /// <summary>A root for a tree of widgets, drawn by sort order.</summary>
    public static GameObject Canvas(GameEngine e, string name, int sortOrder)
    {
        var go = new GameObject(e, name);
        go.AddComponent<UiCanvas>().sortOrder = sortOrder;
        UiRect.Of(go).Fill();
        return go;
    }

    public static GameObject Node(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(e, name, parent);
        UiRect.Of(go).Place(anchor, pos, size, pivot);
        return go;
    }

    public static GameObject FullNode(GameEngine e, string name, Transform parent)
    {
        var go = new GameObject(e, name, parent);
        UiRect.Of(go).Fill();
        return go;
    }

    public static UiImage Image(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        UiShape shape = UiShape.RoundedRect, bool blocksPointer = false, Vector2? pivot = null)
    {
        var go = Node(e, name, parent, anchor, pos, size, pivot);
        var img = go.AddComponent<UiImage>();
        img.color = color;
        img.shape = shape;
        img.raycastTarget = blocksPointer;
        return img;
    }

    public static UiText Text(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize,
        Color? color = null, UiHorizontalAlign align = UiHorizontalAlign.Centre, bool bold = false, bool shadow = true, Vector2? pivot = null)
    {
        var go = Node(e, name, parent, anchor, pos, size, pivot);
        var t = go.AddComponent<UiText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? TextLight;
        t.alignment = align;
        t.bold = bold;
        t.shadow = shadow;
        return t;
    }

    /// <summary>A dark, full-screen layer that catches the pointer, so nothing behind a panel reacts.</summary>
    public static GameObject Dim(GameEngine e, string name, Transform parent, byte alpha = 150)
    {
        var go = FullNode(e, name, parent);
        var img = go.AddComponent<UiImage>();
        img.color = new Color(0, 0, 0, alpha);
        img.shape = UiShape.Rect;
        img.raycastTarget = true;
        return go;
    }

    /// <summary>A rounded button with a centred label; the actions run on a click, after the click sound.</summary>
    public static UiButton Button(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string label,
        Color color, params Action[] onClick)
    {
        var go = Node(e, name, parent, anchor, pos, size);
        var img = go.AddComponent<UiImage>();
        img.color = color;
        img.shape = UiShape.RoundedRect;
        img.cornerRadius = MathF.Min(size.Y * 0.3f, 18f);
        img.raycastTarget = true;
        var btn = go.AddComponent<UiButton>();
        foreach (var a in onClick) btn.onClick.Add(a);
        go.AddComponent<buttonFeedback>();
        if (label.Length > 0)
        {
            var t = Text(e, "Label", go.Transform, UiAnchor.Centre, Vector2.Zero, size, label, MathF.Min(size.Y * 0.45f, 30f), TextLight, bold: true);
            t.GameObject.GetComponent<UiRect>()!.Fill();
        }
        return btn;
    }

    public static void Show(GameObject? go, bool on) => go?.SetActive(on);
}
