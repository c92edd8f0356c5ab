using System.Numerics;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Props;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>The range around the shooting line: sun, sky, ground, a far bank and some trees.</summary>
public static class Environment
{
    public const string BackdropName = "Backdrop";
    /// <summary>How far behind the target the backdrop stands: past every arrow's far limit, well inside the aim ray's reach.</summary>
    public const float BackdropBehind = 90f;

    public static void Build(GameEngine e, StageDefinition def)
    {
        var settings = RenderSettings.Of(e);
        var sky = ColorParse.Parse(def.Sky);
        settings.skybox.SetColor(Sky.TopColor, Color.Lerp(sky, new Color(30, 70, 160), 0.35f));
        settings.skybox.SetColor(Sky.HorizonColor, Color.Lerp(sky, Color.White, 0.55f));
        settings.fogColor = Color.Lerp(sky, Color.White, 0.55f);
        settings.skybox.SetFloat(Sky.CloudSeed, def.Index * 3 + 1);

        var sun = Kit.Obj(e, "Sun", null, new Vector3(0, 50, 0), MathEx.LookRotation(new Vector3(-0.35f, -0.8f, 0.45f)));
        settings.sun = sun.AddComponent<Light>();
        Kit.Obj(e, "Sky").AddComponent<skyRot>();

        var groundColor = ColorParse.Parse(def.Ground);
        Kit.Still(Kit.SolidBox(e, "Ground", null, new Vector3(0, -0.5f, 60), new Vector3(600, 1, 600), groundColor));
        // A mown lane from the bow to the target.
        Kit.Still(Kit.Mesh(e, "Lane", null, MeshKind.Box, new Vector3(0, 0.003f, def.Distance * 0.5f), new Vector3(6, 0.01f, def.Distance + 6), Color.Lerp(groundColor, Color.White, 0.12f)));
        // Distance marks every 10 m.
        for (float z = 10; z < def.Distance; z += 10)
            Kit.Still(Kit.Mesh(e, "Mark", null, MeshKind.Box, new Vector3(0, 0.01f, z), new Vector3(6, 0.012f, 0.12f), new Color(240, 240, 230)));

        // A grassy bank far behind the target: a miss that flies on lands there, beyond the far limit.
        Kit.Still(Kit.SolidBox(e, "Bank", null, new Vector3(0, 6, def.Distance + 70), new Vector3(400, 14, 4), Color.Lerp(groundColor, Color.Black, 0.2f)));
        // Behind the bank an unseen backdrop that every aim ray strikes, however high or wide the bow
        // turns: a shot aimed over everything still looses an arrow, which flies off past its far
        // limit and counts as a miss, instead of a release that does nothing.
        var backdrop = Kit.Obj(e, BackdropName, null, new Vector3(0, 0, def.Distance + BackdropBehind));
        backdrop.AddComponent<BoxCollider>().size = new Vector3(4000, 3000, 2);

        var rng = new Random(def.Index * 7919);
        var trunk = new Color(96, 66, 40);
        for (int i = 0; i < 26; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * (9 + (float)rng.NextDouble() * 30);
            float z = 8 + (float)rng.NextDouble() * (def.Distance + 50);
            float h = 4 + (float)rng.NextDouble() * 5;
            var leaf = Color.Lerp(new Color(40, 110, 50), new Color(90, 150, 60), (float)rng.NextDouble());
            var tree = Kit.Obj(e, "Tree", null, new Vector3(x, 0, z));
            Kit.Mesh(e, "Trunk", tree.Transform, MeshKind.Cylinder, new Vector3(0, h * 0.2f, 0), new Vector3(0.35f, h * 0.4f, 0.35f), trunk);
            Kit.Mesh(e, "Crown", tree.Transform, MeshKind.Cone, new Vector3(0, h * 0.62f, 0), new Vector3(h * 0.45f, h * 0.8f, h * 0.45f), leaf);
            Kit.Still(tree);
        }
        // Hay bales beside the target.
        for (int side = -1; side <= 1; side += 2)
            Kit.Still(Kit.Mesh(e, "Bale", null, MeshKind.Cylinder, new Vector3(side * (def.TargetRadius + 3.5f), 0.6f, def.Distance + 1), new Vector3(1.2f, 1.4f, 1.2f), new Color(222, 192, 110), Kit.Euler(0, 0, 90)));
    }
}
