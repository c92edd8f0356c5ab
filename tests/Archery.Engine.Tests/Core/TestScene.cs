/*
 * Shared helpers for the engine tests: one opens a host with a scene ready to step, the other
 * records a component's calls in order.
 */
using Archery.Engine;

namespace Archery.Engine.Tests;

/// <summary>A headless engine with one scene built by the test.</summary>
internal static class TestScene
{
    public static HeadlessHost Open(Action<GameEngine> build, EngineOptions? options = null)
    {
        var host = new HeadlessHost(options);
        host.Engine.Scenes.Register(1, "test", e => build(e));
        // Runs the builder before returning, so variables the test assigns in it are ready once
        // Open returns. The caller owns the host and disposes it.
        host.Engine.Scenes.LoadNow(1);
        return host;
    }
}

/// <summary>Writes each engine-called step to a shared journal.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// Starts as a private list because Awake may run inside AddComponent, before the test can put
    /// its shared list here.
    /// </summary>
    public List<string> Lines = new();
    public string Id = "";
    protected internal override void Awake() => Lines.Add(Id + ":Awake");
    protected internal override void Start() => Lines.Add(Id + ":Start");
    protected internal override void Update() => Lines.Add(Id + ":Update");
    protected internal override void FixedUpdate() => Lines.Add(Id + ":Fixed");
    protected internal override void OnDestroy() => Lines.Add(Id + ":Destroy");
}
