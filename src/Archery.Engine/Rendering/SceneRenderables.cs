namespace Archery.Engine;

/// <summary>
/// The cameras, lights and mesh renderers of one scene, in the order they were added. Each joins when it
/// is attached and leaves when its object is removed; the lists go with their scene.
/// </summary>
internal sealed class SceneRenderables
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<MeshRenderer> Renderers = new();

    /// <summary>Drops a removed component; the search runs from the end, where short-lived objects sit.</summary>
    public static void Drop<T>(List<T> list, T c) where T : Component
    {
        int i = list.LastIndexOf(c);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Cuts a list compacted in place down to its first <paramref name="kept"/> entries.</summary>
    public static void Trim<T>(List<T> list, int kept)
    {
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }
}
