using System.Numerics;
using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>
/// The arrow's look, pointing along +Z with its tip at the object's origin (so an arrow placed at a
/// struck point shows its shaft toward the archer).
/// </summary>
public static class ArrowModels
{
    public const float Length = 0.8f;
    public static readonly Color Shaft = new(214, 178, 118);
    public static readonly Color Fletch = new(230, 60, 50);
    public static readonly Color Head = new(70, 74, 82);

    public static void Add(GameEngine e, Transform parent, float tipForward = 0f)
    {
        var model = Kit.Obj(e, "Model", parent, new Vector3(0, 0, tipForward));
        Kit.Mesh(e, "Shaft", model.Transform, MeshKind.Cylinder, new Vector3(0, 0, -Length * 0.5f), new Vector3(0.018f, Length, 0.018f), Shaft, Kit.Euler(90, 0, 0));
        Kit.Mesh(e, "Head", model.Transform, MeshKind.Cone, new Vector3(0, 0, -0.03f), new Vector3(0.03f, 0.07f, 0.03f), Head, Kit.Euler(90, 0, 0));
        for (int i = 0; i < 3; i++)
        {
            var vane = Kit.Obj(e, "Vane", model.Transform, new Vector3(0, 0, -Length + 0.09f), Kit.Euler(0, 0, i * 120f));
            Kit.Mesh(e, "Feather", vane.Transform, MeshKind.Box, new Vector3(0, 0.022f, 0), new Vector3(0.003f, 0.035f, 0.12f), i == 0 ? new Color(250, 240, 220) : Fletch);
        }
        Kit.Mesh(e, "Nock", model.Transform, MeshKind.Box, new Vector3(0, 0, -Length), new Vector3(0.022f, 0.022f, 0.025f), Fletch);
    }
}
