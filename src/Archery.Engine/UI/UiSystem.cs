namespace Archery.Engine;

/// <summary>UI of the loaded scene: hit test, pointer enter/leave/click (placeholder).</summary>
public sealed class UiSystem
{
    private readonly GameEngine _engine;
    internal UiSystem(GameEngine engine) => _engine = engine;
    internal void ProcessPointer() { }
    internal void OnObjectRemoved(GameObject go) { }
    internal void Clear() { }
}
