namespace Archery.Engine;

/// <summary>
/// The ears of the scene, usually on the main camera. Positional sounds fade with distance from the first
/// active listener and pan by its right-hand side; with no listener they play at full volume, centred.
/// </summary>
public sealed class AudioListener : Component, IEngineAware
{
    void IEngineAware.OnAttached() => Engine.Audio.AddListener(this);

    protected internal override void OnDestroy() => Engine.Audio.RemoveListener(this);
}
