using System.Runtime.InteropServices;
using Archery.Engine;
using Raylib_cs;

namespace Archery.Desktop;

/// <summary>
/// The engine's voices on the sound card through raylib. Each clip becomes one loaded sound (from
/// its samples, as WAV) kept for reuse; a voice plays an alias of it, so the same clip can sound
/// several times at once. Looping voices (music) are streamed so they loop without a gap. With no
/// sound device the output says it is unavailable and the engine stays silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int MaxCachedClips = 128;

    private readonly Dictionary<AudioClip, (Sound Sound, long Used)> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, AudioClip Clip)> _voices = new();
    private readonly Dictionary<int, (Music Music, nint Data)> _loops = new();
    private long _clock;

    public bool Available { get; }

    private RaylibAudioOutput(bool available) => Available = available;

    /// <summary>Opens the default sound device; raylib's own complaints are kept quiet, the engine reports.</summary>
    public static RaylibAudioOutput Open()
    {
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return new RaylibAudioOutput(ready);
    }

    public void StartVoice(in AudioPlay play)
    {
        if (!Available) return;
        StopVoice(play.Voice);
        float pan = ToRaylibPan(play.Pan);
        if (play.Loop)
        {
            var wav = play.Clip.ToWav();
            nint data = (nint)NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>((void*)data, wav.Length));
            Music music;
            fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, wav.Length);
            if (!Raylib.IsMusicValid(music) || music.FrameCount == 0)
            {
                NativeMemory.Free((void*)data);
                return;
            }
            music.Looping = true;
            Raylib.SetMusicVolume(music, play.Volume);
            Raylib.SetMusicPan(music, pan);
            Raylib.PlayMusicStream(music);
            _loops[play.Voice] = (music, data);
            return;
        }
        if (!TryGetSound(play.Clip, out var sound)) return;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, play.Volume);
        Raylib.SetSoundPan(alias, pan);
        Raylib.PlaySound(alias);
        _voices[play.Voice] = (alias, play.Clip);
    }

    public void StopVoice(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        if (_loops.Remove(voice, out var loop))
        {
            Raylib.StopMusicStream(loop.Music);
            Raylib.UnloadMusicStream(loop.Music);
            NativeMemory.Free((void*)loop.Data);
        }
    }

    public void SetVoicePaused(int voice, bool paused)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            if (paused) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias);
        }
        else if (_loops.TryGetValue(voice, out var m))
        {
            if (paused) Raylib.PauseMusicStream(m.Music); else Raylib.ResumeMusicStream(m.Music);
        }
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, volume);
        else if (_loops.TryGetValue(voice, out var m)) Raylib.SetMusicVolume(m.Music, volume);
    }

    public void Update()
    {
        foreach (var loop in _loops.Values) Raylib.UpdateMusicStream(loop.Music);
    }

    /// <summary>The engine's pan (−1 left … 1 right) in raylib's terms (0.5 centre, 1 left).</summary>
    public static float ToRaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        _clock++;
        if (_sounds.TryGetValue(clip, out var entry))
        {
            _sounds[clip] = (entry.Sound, _clock);
            sound = entry.Sound;
            return true;
        }
        if (clip.SampleCount == 0) { sound = default; return false; }
        var wav = clip.ToWav();
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) return false;
        if (_sounds.Count >= MaxCachedClips) EvictOldestIdle();
        _sounds[clip] = (sound, _clock);
        return true;
    }

    /// <summary>Drops the longest-unused clip, stopping any voice still playing it (aliases share its samples).</summary>
    private void EvictOldestIdle()
    {
        AudioClip? oldest = null;
        long best = long.MaxValue;
        foreach (var (clip, v) in _sounds)
            if (v.Used < best) { best = v.Used; oldest = clip; }
        if (oldest == null) return;
        var victim = _sounds[oldest].Sound;
        // Aliases share the buffer: stop voices of this clip before freeing it.
        foreach (var (id, v) in _voices.ToArray())
            if (ReferenceEquals(v.Clip, oldest)) StopVoice(id);
        Raylib.UnloadSound(victim);
        _sounds.Remove(oldest);
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray()) StopVoice(id);
        foreach (var id in _loops.Keys.ToArray()) StopVoice(id);
        foreach (var v in _sounds.Values) Raylib.UnloadSound(v.Sound);
        _sounds.Clear();
        if (Available) Raylib.CloseAudioDevice();
    }
}
