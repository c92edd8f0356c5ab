using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// One sound started on the output. <see cref="Volume"/> is final (source volume × scale × distance ×
/// master, in [0, 1]); <see cref="Pan"/> is -1 left … 1 right, as heard by the listener when the sound
/// started: later moves change a positional sound's volume (<see cref="IAudioOutput.SetVoiceVolume"/>),
/// never its pan. <see cref="Position"/> is set for positional sounds. <see cref="Frame"/>,
/// <see cref="GameTime"/> and <see cref="RealTime"/> say when it started.
/// </summary>
public readonly record struct AudioPlay(
    int Voice, AudioClip Clip, float Volume, float Pan, bool Loop, bool OneShot,
    Vector3? Position, string? SourceName, long Frame, float GameTime, double RealTime)
{
    public string ClipName => Clip.name;
}
