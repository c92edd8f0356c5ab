namespace Archery.Engine;

/// <summary>The output of headless engines: plays nothing, remembers everything.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly HashSet<int> _live = new();

    /// <summary>Set false to act as a machine with no sound device.</summary>
    public bool Available { get; set; } = true;
    /// <summary>Every sound started, oldest first.</summary>
    public List<AudioPlay> Plays { get; } = new();
    /// <summary>Voice ids in the order they were stopped.</summary>
    public List<int> Stops { get; } = new();
    public List<(int Voice, float Volume)> VolumeChanges { get; } = new();
    public int Updates { get; private set; }
    public bool Disposed { get; private set; }
    /// <summary>Voices started and not yet stopped.</summary>
    public int LiveVoices => _live.Count;
    public bool IsLive(int voice) => _live.Contains(voice);

    public void StartVoice(in AudioPlay play)
    {
        Plays.Add(play);
        _live.Add(play.Voice);
    }

    public void StopVoice(int voice)
    {
        Stops.Add(voice);
        _live.Remove(voice);
    }

    public void SetVoicePaused(int voice, bool paused) { }
    public void SetVoiceVolume(int voice, float volume) => VolumeChanges.Add((voice, volume));
    public void Update() => Updates++;

    /// <summary>The plays of one clip name, oldest first.</summary>
    public List<AudioPlay> PlaysOf(string clipName)
    {
        var list = new List<AudioPlay>();
        foreach (var p in Plays) if (p.ClipName == clipName) list.Add(p);
        return list;
    }

    public void Clear()
    {
        Plays.Clear();
        Stops.Clear();
        VolumeChanges.Clear();
    }

    public void Dispose() => Disposed = true;
}
