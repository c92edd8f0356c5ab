namespace Archery.Engine;

public interface IAudioOutput : IDisposable { }

public sealed class RecordingAudioOutput : IAudioOutput { public void Dispose() { } }

/// <summary>Sound of the engine (placeholder).</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameEngine _engine;
    public IAudioOutput Output { get; }
    internal AudioSystem(GameEngine engine, IAudioOutput output) { _engine = engine; Output = output; }
    internal void Tick() { }
    internal void OnSceneDiscarded() { }
    public void Dispose() => Output.Dispose();
}
