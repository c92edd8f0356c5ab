using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Sound of the engine: times every voice on real time, sends starts, stops and volume changes to the
/// output, and ends the scene's sounds when the scene goes. Without a sound device (or when the output
/// fails) it writes one log line and goes on silently; sources still time their clips, so the game
/// behaves the same with or without sound.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const string NoDeviceLine = "audio: no sound device, playing on without sound";

    private readonly GameEngine _engine;
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _pool = new();
    private readonly List<AudioListener> _listeners = new();
    private int _nextVoice = 1;
    private bool _silent;
    private float _masterVolume = 1f;

    public IAudioOutput Output { get; }

    /// <summary>Multiplies every sound, in [0, 1].</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Volume01(value);
    }

    /// <summary>Positional sounds play at full volume up to this distance (metres), then fall as min / distance.</summary>
    public const float RolloffMinDistance = 1f;
    /// <summary>Beyond this distance positional sounds are silent.</summary>
    public const float RolloffMaxDistance = 500f;

    /// <summary>No device or a failed output: nothing reaches the output any more.</summary>
    public bool IsSilent => _silent;
    /// <summary>Sounds in progress (including those not heard because the output is silent).</summary>
    public int PlayingCount => _voices.Count;

    internal AudioSystem(GameEngine engine, IAudioOutput output)
    {
        _engine = engine;
        Output = output;
    }

    private double Now => _engine.Time.realtimeSinceStartup;

    /// <summary>Plays a clip once at a world position, on its own (no source), fading with distance from the listener.</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        Start(null, clip, volume, loop: false, main: false, position);
    }

    // ---- voices -----------------------------------------------------------------------------

    internal void Start(AudioSource? source, AudioClip clip, float volumeScale, bool loop, bool main, Vector3? position)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Id = _nextVoice++;
        v.Source = source;
        v.Clip = clip;
        v.Loop = loop;
        v.Main = main;
        v.VolumeScale = float.IsNaN(volumeScale) || volumeScale < 0 ? 0 : volumeScale;
        v.Position = position;
        v.StartedAt = Now;
        var listener = Listener;
        float pan = 0f;
        v.Attenuation = 1f;
        if (position is Vector3 p && listener != null)
        {
            var ears = listener.Transform;
            var d = p - ears.Position;
            float dist = d.Length();
            v.Attenuation = Attenuation(dist);
            pan = dist < 1e-4f ? 0f : Math.Clamp(Vector3.Dot(d / dist, ears.Right), -1f, 1f);
        }
        v.SentVolume = FinalVolume(v);
        _voices.Add(v);
        if (!OutputReady()) return;
        var play = new AudioPlay(v.Id, clip, v.SentVolume, pan, loop, !main, position, source?.GameObject.Name,
            _engine.Time.frameCount, _engine.Time.time, v.StartedAt);
        try
        {
            Output.StartVoice(play);
            v.OnOutput = true;
        }
        catch (Exception e) { GoSilent(e); }
    }

    internal bool IsMainPlaying(AudioSource s)
    {
        double now = Now;
        foreach (var v in _voices)
            if (v.Source == s && v.Main && !v.Paused && !v.Ended(now)) return true;
        return false;
    }

    internal bool IsSourcePaused(AudioSource s)
    {
        foreach (var v in _voices)
            if (v.Source == s && v.Main && v.Paused) return true;
        return false;
    }

    internal void StopMain(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == s && _voices[i].Main) End(i);
    }

    internal void StopSource(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == s) End(i);
    }

    internal void PauseSource(AudioSource s, bool paused)
    {
        double now = Now;
        foreach (var v in _voices)
        {
            if (v.Source != s || v.Paused == paused) continue;
            if (paused) v.PausedAt = now;
            else v.StartedAt += now - v.PausedAt;
            v.Paused = paused;
            if (v.OnOutput && OutputReady())
            {
                try { Output.SetVoicePaused(v.Id, paused); }
                catch (Exception e) { GoSilent(e); }
            }
        }
    }

    private void End(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        if (v.OnOutput && OutputReady())
        {
            try { Output.StopVoice(v.Id); }
            catch (Exception e) { GoSilent(e); }
        }
        v.Reset();
        _pool.Push(v);
    }

    // ---- listener and distance --------------------------------------------------------------

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    private AudioListener? Listener
    {
        get
        {
            foreach (var l in _listeners)
                if (!l.GameObject.IsDestroyed && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>The distance fade of a positional sound this far from the listener.</summary>
    private static float Attenuation(float distance)
        => distance <= RolloffMinDistance ? 1f : distance >= RolloffMaxDistance ? 0f : RolloffMinDistance / distance;

    private float FinalVolume(AudioVoice v)
    {
        float vol = (v.Source?.volume ?? 1f) * v.VolumeScale * v.Attenuation * _masterVolume;
        return Volume01(vol);
    }

    private static float Volume01(float v) => float.IsNaN(v) || v < 0 ? 0 : v > 1 ? 1 : v;

    // ---- frame and scene steps --------------------------------------------------------------

    /// <summary>
    /// Ends finished sounds and those of hidden or disabled sources, follows volume changes (distance fades
    /// included), feeds the output. The pan stays as it was when the sound started.
    /// </summary>
    internal void Tick()
    {
        double now = Now;
        var listener = Listener;
        var ears = listener?.Transform.Position ?? default;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var s = v.Source;
            if ((s != null && (s.GameObject.IsDestroyed || !s.IsActiveAndEnabled)) || v.Ended(now))
            {
                End(i);
                continue;
            }
            if (v.Position is Vector3 at) v.Attenuation = listener != null ? Attenuation(Vector3.Distance(at, ears)) : 1f;
            float vol = FinalVolume(v);
            if (MathF.Abs(vol - v.SentVolume) > 1e-4f)
            {
                v.SentVolume = vol;
                if (v.OnOutput && OutputReady())
                {
                    try { Output.SetVoiceVolume(v.Id, vol); }
                    catch (Exception e) { GoSilent(e); }
                }
            }
        }
        if (!OutputReady()) return;
        try { Output.Update(); }
        catch (Exception e) { GoSilent(e); }
    }

    /// <summary>A scene change: every sound of the old scene stops.</summary>
    internal void OnSceneDiscarded()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) End(i);
        _listeners.Clear();
    }

    public void Dispose()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) End(i);
        try { Output.Dispose(); }
        catch (Exception e) { _engine.Log.Write("audio: closing the sound output failed: " + e.Message); }
    }

    // ---- no device --------------------------------------------------------------------------

    private bool OutputReady()
    {
        if (_silent) return false;
        bool available;
        try { available = Output.Available; }
        catch (Exception e) { GoSilent(e); return false; }
        if (!available)
        {
            _silent = true;
            _engine.Log.Write(NoDeviceLine);
        }
        return available;
    }

    private void GoSilent(Exception e)
    {
        if (_silent) return;
        _silent = true;
        _engine.Log.Write("audio: the sound output failed (" + e.Message + "), playing on without sound");
    }
}
