namespace Archery.Engine;

/// <summary>
/// The ears of the scene, usually on the main camera. Positional sounds fade with distance from the first
/// active listener, following it as it moves, and pan by its right-hand side as it was when each sound
/// started; with no listener they play at full volume, centred.
/// </summary>
public sealed class AudioListener : Component, IEngineAware
{
    void IEngineAware.OnAttached() => Engine.Audio.AddListener(this);

    protected internal override void OnDestroy() => Engine.Audio.RemoveListener(this);
}
