namespace Archery.Engine;

/// <summary>The objects of one loaded scene.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Objects = new();
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>This scene's look (ambient light, fog, sky, sun); every load starts from the defaults.</summary>
    public RenderSettings RenderSettings { get; } = new();

    internal Scene(int buildIndex, string name) { BuildIndex = buildIndex; Name = name; }

    internal void Register(GameObject go) => Objects.Add(go);

    public IReadOnlyList<GameObject> AllObjects => Objects;
}
