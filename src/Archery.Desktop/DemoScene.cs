/*
 * Builds the demo range in code from one call to Build: light and sky, the main camera, ground,
 * target and scenery, a second camera, then the interface. The private builders share the Mesh,
 * Text and Image helpers and pass nothing to each other; BuildInterface finds both cameras by name
 * and attaches the components that tie them to the screen. After that the scene runs by its
 * components: DemoAim turns the view, DemoAimReadout names the ring under the crosshair from the
 * tags set here, and DemoPictureInPicture keeps the second camera on its frame.
 */
using System.Numerics;
using Archery.Engine;
using EColor = Archery.Engine.Color;

namespace Archery.Desktop;

/// <summary>
/// A practice range the window opens until the game's scenes are registered: grass, a turning sky,
/// a ring target on its stand 20 m down the lane, trees and hills, a close-up camera of the target in
/// the corner, a crosshair and a button that counts clicks.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 0;
    /// <summary>
    /// Moves the target and the aim of both cameras. The subtitle's "20 m", the lane and the side
    /// markers are written out separately and do not follow it.
    /// </summary>
    public const float TargetDistance = 20f;
    /// <summary>
    /// Height of the face's centre above the ground. The boss, the rings and both cameras use it;
    /// the legs and the rail have heights of their own.
    /// </summary>
    public const float TargetHeight = 1.4f;
    /// <summary>Outer radius of the ring face; each of the ten rings is a tenth of it wide.</summary>
    public const float FaceRadius = 0.8f;

    /// <summary>Ring colours from the centre out: gold ×2, red ×2, blue ×2, black ×2, white ×2.</summary>
    public static readonly EColor[] RingColours =
    {
        new(250, 205, 40), new(250, 205, 40),
        new(226, 48, 44), new(226, 48, 44),
        new(40, 142, 222), new(40, 142, 222),
        new(32, 32, 36), new(32, 32, 36),
        new(242, 242, 236), new(242, 242, 236),
    };

    /// <summary>
    /// BuildInterface has to come last: it looks up "Main Camera" and "Target Camera" by name and
    /// uses the results without a null check, so renaming either object here breaks it.
    /// </summary>
    public static void Build(GameEngine e)
    {
        var settings = RenderSettings.Of(e);
        settings.ambientLight = new EColor(112, 122, 142);

        var sun = new GameObject(e, "Sun");
        sun.Transform.EulerAngles = new Vector3(50, 28, 0);
        settings.sun = sun.AddComponent<Light>();
        new GameObject(e, "Sky").AddComponent<DemoSkyTurner>();

        var camGo = new GameObject(e, "Main Camera");
        camGo.Transform.Position = new Vector3(0, 1.55f, 0);
        // From 1.55 m up to a point 1.4 m up and 20 m away, this tilts the view down by about 0.4
        // degrees. DemoAim takes this rotation as its rest position, so its yaw and pitch limits
        // are measured from the target's centre.
        camGo.Transform.LookAt(new Vector3(0, TargetHeight, TargetDistance));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.farClipPlane = 1500;
        camGo.AddComponent<DemoAim>();

        BuildGround(e);
        BuildTarget(e, new Vector3(0, 0, TargetDistance));
        BuildSurroundings(e);

        var closeUp = new GameObject(e, "Target Camera");
        // Works out at (0.9, 1.75, 15.8): 4.2 m in front of the target, a little to one side and
        // above, so the face is seen at a slant.
        closeUp.Transform.Position = new Vector3(0.9f, TargetHeight + 0.35f, TargetDistance - 4.2f);
        closeUp.Transform.LookAt(new Vector3(0, TargetHeight, TargetDistance));
        var pip = closeUp.AddComponent<Camera>();
        pip.fieldOfView = 30;
        pip.depth = 1;
        // Only a starting value: DemoPictureInPicture overwrites it in LateUpdate with the
        // rectangle of the interface frame.
        pip.rect = new ViewportRect(0.765f, 0.7f, 0.21f, 0.21f);

        BuildInterface(e);
    }

    /// <summary>
    /// The position is in world space without a parent and relative to the parent with one;
    /// rotation and scale are set as local values in both cases. A null euler leaves the rotation
    /// as created. No collider is added, so a caller that wants the aim ray to meet the mesh adds
    /// one itself.
    /// </summary>
    private static MeshRenderer Mesh(GameEngine e, string name, MeshKind kind, Vector3 pos, Vector3 scale, EColor colour, Vector3? euler = null, Transform? parent = null)
    {
        var go = new GameObject(e, name, parent);
        if (parent == null) go.Transform.Position = pos; else go.Transform.LocalPosition = pos;
        if (euler is Vector3 angles) go.Transform.LocalEulerAngles = angles;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.color = colour;
        return r;
    }

    private static void BuildGround(GameEngine e)
    {
        Mesh(e, "Ground", MeshKind.Plane, Vector3.Zero, new Vector3(1200, 1, 1200), new EColor(88, 146, 60));
        // Lifted 1 cm above the ground plane, because two planes at the same height would flicker
        // through each other.
        Mesh(e, "Lane", MeshKind.Plane, new Vector3(0, 0.01f, 11), new Vector3(7, 1, 25), new EColor(98, 156, 66));
        Mesh(e, "Shooting Line", MeshKind.Box, new Vector3(0, 0.02f, 1.2f), new Vector3(7, 0.02f, 0.1f), new EColor(245, 245, 240));
        // Gives pairs at 5, 10 and 15 m, with side mirroring them across the lane. A centre at 0.2
        // with a height of 0.4 stands each post on the ground.
        for (int z = 5; z <= 15; z += 5)
            foreach (int side in new[] { -1, 1 })
                Mesh(e, "Marker " + z, MeshKind.Box, new Vector3(3.6f * side, 0.2f, z), new Vector3(0.1f, 0.4f, 0.1f), new EColor(240, 240, 235));
    }

    private static void BuildTarget(GameEngine e, Vector3 at)
    {
        var stand = new GameObject(e, "Target");
        // Everything below is a child of this object, so its z is measured from the target's
        // position, and a smaller z is nearer the shooter.
        stand.Transform.Position = at;
        var wood = new EColor(122, 86, 52);
        // The side factor mirrors both the offset and the roll, so the two front legs lean in
        // opposite directions.
        foreach (int side in new[] { -1, 1 })
            Mesh(e, "Leg", MeshKind.Box, new Vector3(0.62f * side, 1.05f, 0.25f), new Vector3(0.08f, 2.3f, 0.08f), wood, new Vector3(-8, 0, 6 * side), stand.Transform);
        Mesh(e, "Back Leg", MeshKind.Box, new Vector3(0, 1.0f, 0.75f), new Vector3(0.08f, 2.3f, 0.08f), wood, new Vector3(28, 0, 0), stand.Transform);
        Mesh(e, "Rail", MeshKind.Box, new Vector3(0, 0.42f, 0.18f), new Vector3(1.5f, 0.08f, 0.08f), wood, null, stand.Transform);

        // The straw boss behind the face.
        Mesh(e, "Boss", MeshKind.Cylinder, new Vector3(0, TargetHeight, 0.15f), new Vector3(FaceRadius * 2.35f, 0.26f, FaceRadius * 2.35f),
            new EColor(204, 174, 110), new Vector3(90, 0, 0), stand.Transform);

        // Ten discs facing the shooter, the smaller ones a little in front, so the disc in front under
        // any point is the ring that point lies in.
        const float thickness = 0.02f, step = 0.003f;
        // The boss's front surface: its centre at 0.15 less half its thickness of 0.26, which
        // gives 0.02. Change this together with the boss.
        float backFace = 0.15f - 0.13f;
        // Ring 1 is the innermost and scores 10, ring 10 the outermost and scores 1. Ring 3, for
        // example, scores 8 and has a radius of 0.24. The colour table needs an entry for each of
        // the ten.
        for (int ring = 1; ring <= 10; ring++)
        {
            int points = 11 - ring;
            float radius = FaceRadius * ring / 10f;
            var colour = RingColours[ring - 1];
            // Colours come in pairs, so the outer ring of each pair is darkened slightly to keep
            // the border between them visible.
            if (ring % 2 == 0) colour = EColor.Lerp(colour, EColor.Black, 0.06f);
            // The largest disc has its back against the boss: ring 10 is centred at 0.02 - 0.01 =
            // 0.01. Each smaller one sits 3 mm nearer the shooter, down to -0.017 for ring 1. With
            // equal depths the discs would share one front surface, and neither the picture nor
            // the ray could tell the rings apart.
            float z = backFace - thickness * 0.5f - (10 - ring) * step;
            var r = Mesh(e, "Ring " + points, MeshKind.Cylinder, new Vector3(0, TargetHeight, z),
                new Vector3(radius * 2, thickness, radius * 2), colour, new Vector3(90, 0, 0), stand.Transform);
            // DemoAimReadout parses this tag as a whole number to name the ring, so it must stay
            // plain digits; a tag that does not parse reads as off the target.
            r.GameObject.Tag = points.ToString();
            // In this scene only the rings are given colliders. The centre pin has none, so a ray
            // through the middle passes it and meets the ring worth 10.
            r.GameObject.AddComponent<CylinderCollider>();
        }
        // A small pin at the very centre.
        Mesh(e, "Centre", MeshKind.Cylinder, new Vector3(0, TargetHeight, backFace - thickness - 10 * step), new Vector3(0.012f, 0.004f, 0.012f),
            new EColor(40, 30, 20), new Vector3(90, 0, 0), stand.Transform);
    }

    private static void BuildSurroundings(GameEngine e)
    {
        var trunk = new EColor(106, 76, 50);
        var pine = new EColor(44, 104, 56);
        var leaf = new EColor(72, 134, 58);
        (float X, float Z, float S, bool Round)[] trees =
        {
            (-9, 14, 1.0f, false), (-12, 24, 1.3f, false), (-7.5f, 30, 0.9f, true), (-16, 8, 1.1f, true),
            (10, 12, 1.2f, false), (13, 22, 1.0f, true), (8, 31, 1.4f, false), (18, 6, 1.0f, false),
            (-22, 38, 1.6f, false), (24, 40, 1.5f, false), (-4, 46, 1.3f, true), (5, 52, 1.5f, false),
            (-30, 20, 1.2f, true), (32, 28, 1.3f, true), (-14, 60, 1.8f, false), (16, 66, 1.7f, false),
        };
        int n = 0;
        foreach (var t in trees)
        {
            n++;
            // S scales the whole tree. At S = 1.3 the trunk is 2.86 m high and its centre is at
            // 1.43, which puts its foot on the ground. The crown's centre is set from the trunk's
            // top, low enough for the crown to overlap it and leave no gap.
            float h = 2.2f * t.S;
            Mesh(e, "Trunk " + n, MeshKind.Cylinder, new Vector3(t.X, h * 0.5f, t.Z), new Vector3(0.35f * t.S, h, 0.35f * t.S), trunk);
            if (t.Round)
                Mesh(e, "Crown " + n, MeshKind.Sphere, new Vector3(t.X, h + 1.1f * t.S, t.Z), new Vector3(3.0f * t.S, 2.8f * t.S, 3.0f * t.S), leaf);
            else
                Mesh(e, "Crown " + n, MeshKind.Cone, new Vector3(t.X, h + 1.6f * t.S, t.Z), new Vector3(2.8f * t.S, 4.4f * t.S, 2.8f * t.S), pine);
        }
        var hill = new EColor(78, 128, 66);
        // The hills are flattened spheres centred below the ground, so just their upper part
        // shows. This one is 60 high around -10, so it rises to about 20.
        Mesh(e, "Hill 1", MeshKind.Sphere, new Vector3(-120, -10, 300), new Vector3(260, 60, 160), hill);
        Mesh(e, "Hill 2", MeshKind.Sphere, new Vector3(110, -14, 340), new Vector3(300, 70, 180), EColor.Lerp(hill, EColor.Black, 0.08f));
        Mesh(e, "Hill 3", MeshKind.Sphere, new Vector3(320, -8, 200), new Vector3(240, 50, 200), hill);
        Mesh(e, "Hill 4", MeshKind.Sphere, new Vector3(-330, -8, 160), new Vector3(220, 46, 220), EColor.Lerp(hill, EColor.White, 0.05f));

        var straw = new EColor(214, 184, 104);
        // The roll of 90 degrees lays the cylinder on its side, so its diameter of 1.0 becomes the
        // height and a centre at 0.5 rests it on the ground. The middle angle only varies the
        // direction the bales face.
        Mesh(e, "Bale 1", MeshKind.Cylinder, new Vector3(-5.2f, 0.5f, 9f), new Vector3(1.0f, 1.4f, 1.0f), straw, new Vector3(0, 20, 90));
        Mesh(e, "Bale 2", MeshKind.Cylinder, new Vector3(5.6f, 0.5f, 12f), new Vector3(1.0f, 1.4f, 1.0f), straw, new Vector3(0, -35, 90));
        Mesh(e, "Bale 3", MeshKind.Cylinder, new Vector3(-6.4f, 0.5f, 10.4f), new Vector3(1.0f, 1.4f, 1.0f), straw, new Vector3(0, 75, 90));
        Mesh(e, "Bench", MeshKind.Box, new Vector3(-2.4f, 0.45f, -0.6f), new Vector3(1.6f, 0.08f, 0.45f), new EColor(130, 92, 58));
        Mesh(e, "Quiver", MeshKind.Capsule, new Vector3(-2.0f, 0.75f, -0.6f), new Vector3(0.16f, 0.22f, 0.16f), new EColor(150, 60, 40), new Vector3(12, 0, 8));
    }

    /// <summary>
    /// Offsets count right and down from the anchor, as the title's (32, 22) from the top left
    /// shows; things anchored at the bottom or right therefore use negative offsets to move
    /// inwards.
    /// </summary>
    private static void BuildInterface(GameEngine e)
    {
        var canvas = new GameObject(e, "Canvas");
        canvas.AddComponent<UiCanvas>();
        UiRect.Of(canvas).Fill();

        var title = Text(e, canvas, "Title", "ARCHERY", 44, true, UiAnchor.TopLeft, new Vector2(32, 22), new Vector2(420, 52));
        title.color = EColor.White;
        title.shadow = true;
        var sub = Text(e, canvas, "Subtitle", "Practice range \u00b7 target at 20 m", 22, false, UiAnchor.TopLeft, new Vector2(34, 76), new Vector2(520, 30));
        sub.color = new EColor(245, 245, 240);
        sub.shadow = true;

        // The close-up camera's picture sits in this frame, wherever the layout puts it.
        var frame = new GameObject(e, "Target Camera Frame", canvas.Transform);
        // 288 by 162 is a 16:9 shape. The camera's viewport is taken from this rectangle, so
        // resizing it reshapes the picture as well; the edge strips and the label below repeat its
        // size in their own numbers.
        UiRect.Of(frame).Place(UiAnchor.TopRight, new Vector2(-26, 26), new Vector2(288, 162));
        // Each strip is centred on its side of the frame, half inside and half outside, and is 4
        // units longer than that side (288 + 4, 162 + 4), so the corners close without a notch.
        foreach (var (anchor, size) in new[] { (UiAnchor.Top, new Vector2(292, 2)), (UiAnchor.Bottom, new Vector2(292, 2)), (UiAnchor.Left, new Vector2(2, 166)), (UiAnchor.Right, new Vector2(2, 166)) })
        {
            var edge = new GameObject(e, "Frame Edge", frame.Transform);
            UiRect.Of(edge).Place(anchor, Vector2.Zero, size, UiAnchor.Centre);
            edge.AddComponent<UiImage>().color = new EColor(255, 255, 255, 210);
        }
        var pipLabel = Text(e, frame, "Target Camera Label", "\u2605 Target camera", 18, true, UiAnchor.BottomRight, new Vector2(0, 6), new Vector2(288, 26));
        // Moving the pivot to the label's own top right corner hangs it below the frame, 6 units
        // under the bottom edge, instead of over the picture.
        UiRect.Of(pipLabel.GameObject).pivot = UiAnchor.TopRight;
        pipLabel.color = EColor.White;
        pipLabel.shadow = true;
        pipLabel.alignment = UiHorizontalAlign.Right;
        // The component reads the Camera on its own object, so it has to be attached to the camera
        // and not to the frame.
        e.Find("Target Camera")!.AddComponent<DemoPictureInPicture>().frame = frame;

        // Crosshair at the exact screen centre: a dark halo under a light cross and ring.
        Image(e, canvas, "Crosshair Shadow", UiShape.Crosshair, new Vector2(44, 44), new EColor(0, 0, 0, 120), 4f);
        // Four units smaller than the shadow and with a thinner line, so a dark rim remains around
        // it against bright grass or sky.
        Image(e, canvas, "Crosshair", UiShape.Crosshair, new Vector2(40, 40), new EColor(255, 255, 255, 235), 2f);
        Image(e, canvas, "Crosshair Ring", UiShape.Ring, new Vector2(18, 18), new EColor(255, 255, 255, 235), 2f);

        var button = new GameObject(e, "Button", canvas.Transform);
        UiRect.Of(button).Place(UiAnchor.Bottom, new Vector2(0, -40), new Vector2(280, 64));
        var face = button.AddComponent<UiImage>();
        face.shape = UiShape.RoundedRect;
        face.cornerRadius = 16;
        // The same colour DemoButton restores when the pointer leaves, so the button looks alike
        // before and after the first hover.
        face.color = DemoButton.Idle;
        button.AddComponent<UiButton>();
        var label = Text(e, button, "Label", "Clicks: 0", 26, true, UiAnchor.Centre, Vector2.Zero, new Vector2(280, 64));
        label.alignment = UiHorizontalAlign.Centre;
        label.color = EColor.White;
        // DemoButton skips any of these that are null, so a forgotten assignment shows up only as
        // a missing colour change, count or sound.
        var counter = button.AddComponent<DemoButton>();
        counter.face = face;
        counter.label = label;
        counter.sound = button.AddComponent<AudioSource>();
        counter.click = DemoSounds.Click();

        var ambience = new GameObject(e, "Ambience").AddComponent<AudioSource>();
        ambience.clip = DemoSounds.Breeze();
        ambience.loop = true;
        ambience.volume = 0.12f;
        ambience.playOnAwake = true;

        // Starts empty because DemoAimReadout writes only when the tag under the crosshair
        // changes.
        var readout = Text(e, canvas, "Aim Readout", "", 22, true, UiAnchor.Bottom, new Vector2(0, -118), new Vector2(520, 30));
        readout.alignment = UiHorizontalAlign.Centre;
        readout.color = EColor.White;
        readout.shadow = true;
        e.Find("Main Camera")!.AddComponent<DemoAimReadout>().readout = readout;

        var hint = Text(e, canvas, "Hint", "Drag to aim \u2022 F11 full screen", 18, false, UiAnchor.BottomLeft, new Vector2(30, -24), new Vector2(520, 26));
        hint.color = new EColor(255, 255, 255, 220);
        hint.shadow = true;
    }

    /// <summary>
    /// Sets just what every text here needs and returns the component, so callers add colour,
    /// shadow and alignment afterwards.
    /// </summary>
    private static UiText Text(GameEngine e, GameObject parent, string name, string text, float size, bool bold, Vector2 anchor, Vector2 pos, Vector2 box)
    {
        var go = new GameObject(e, name, parent.Transform);
        UiRect.Of(go).Place(anchor, pos, box);
        var t = go.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        return t;
    }

    /// <summary>
    /// Centres the image on its parent; line is the stroke width in interface units.
    /// </summary>
    private static UiImage Image(GameEngine e, GameObject parent, string name, UiShape shape, Vector2 size, EColor colour, float line)
    {
        var go = new GameObject(e, name, parent.Transform);
        UiRect.Of(go).Place(UiAnchor.Centre, Vector2.Zero, size);
        var img = go.AddComponent<UiImage>();
        img.shape = shape;
        img.color = colour;
        img.lineWidth = line;
        // The crosshair covers the middle of the range. If it caught the pointer, a drag begun
        // there would count as being on the interface and DemoAim would ignore it.
        img.raycastTarget = false;
        return img;
    }
}
