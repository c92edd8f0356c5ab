/*
 * Checks the engine's sound system against a recording output in place of a device. Tests start
 * sounds through an AudioSource or at a point in the scene, step the headless host, and read back
 * which voices were started, stopped or changed in volume. The engine times the clips itself by
 * counting frames, so a sound ends on the same frame whether or not a device is there. A step is
 * 1/60 s, which the frame counts in these tests rely on.
 */
using System.Buffers.Binary;
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class AudioTests
{
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.Generate(name, seconds, 8000, t => 0.5f * MathF.Sin(2 * MathF.PI * 440 * t));

    /// <summary>
    /// Opens a scene holding one source, and whatever the optional callback adds to it. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, RecordingAudioOutput Out, AudioSource Source) Scene(Action<GameEngine>? more = null, RecordingAudioOutput? output = null)
    {
        output ??= new RecordingAudioOutput();
        AudioSource src = null!;
        var host = TestScene.Open(e =>
        {
            // Runs while the scene is being opened, so src is set by the time Open returns.
            src = new GameObject(e, "AudioManager").AddComponent<AudioSource>();
            more?.Invoke(e);
        }, new EngineOptions { AudioOutput = output });
        return (host, output, src);
    }

    /// <summary>
    /// The volume heard is source volume times scale, held within 0 to 1: 0.8 times 0.5 gives 0.4,
    /// 1 times 2 is cut to 1, and a negative or NaN scale gives silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0.5f)]   // a half-volume button sound
    [InlineData(0.8f, 0.5f, 0.4f)]
    [InlineData(1f, 2f, 1f)]       // the device cannot go louder than full
    [InlineData(1f, -1f, 0f)]
    [InlineData(1f, float.NaN, 0f)]
    public void One_shots_are_recorded_with_source_volume_times_scale(float sourceVolume, float scale, float heard)
    {
        var (host, output, src) = Scene();
        using var _h = host;
        var clip = Tone("buttonUi", 0.1f);
        src.volume = sourceVolume;
        // One step brings the frame count to 1, the frame that the recorded plays are expected to
        // carry.
        host.Step();
        src.PlayOneShot(clip, scale);
        src.PlayOneShot(clip, scale); // one-shots overlap
        var plays = output.PlaysOf("buttonUi");
        Assert.Equal(2, plays.Count);
        Assert.All(plays, p => Assert.Equal(heard, p.Volume, 4));
        Assert.All(plays, p => Assert.True(p.OneShot && !p.Loop && p.SourceName == "AudioManager" && p.Frame == 1));
        Assert.NotEqual(plays[0].Voice, plays[1].Voice);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // paused game: the device keeps playing, so the clip still ends on real time
    public void IsPlaying_ends_once_the_clip_length_has_passed(float timeScale)
    {
        var (host, output, src) = Scene();
        using var _h = host;
        src.clip = Tone("arrowHit", 0.5f);
        host.Engine.Time.timeScale = timeScale;
        host.Step();
        src.Play();
        Assert.True(src.isPlaying);
        // The clip lasts 0.5 s, or 30 frames: after 29 it still plays, and the next frame ends it.
        host.Step(29);
        Assert.True(src.isPlaying);
        host.Step();  // 30 frames of 1/60 s
        Assert.False(src.isPlaying);
        var play = Assert.Single(output.Plays);
        // The engine stops the voice when the clip's time is up, so the output is not left with a
        // finished voice.
        Assert.Equal(new[] { play.Voice }, output.Stops);
        Assert.Equal(0, output.LiveVoices);
    }

    [Fact]
    public void Looping_pausing_restarting_and_stopping_a_source()
    {
        var (host, output, src) = Scene();
        using var _h = host;
        src.clip = Tone("music", 0.5f);
        src.loop = true;
        src.Play();
        // Two seconds are four lengths of this clip, so only looping can keep it playing.
        host.StepSeconds(2);
        Assert.True(src.isPlaying); // looping: no end

        src.loop = false;
        src.Play(); // starts over, replacing the looping play
        Assert.Equal(2, output.Plays.Count);
        Assert.False(output.IsLive(output.Plays[0].Voice));
        // These 10 frames and the 19 after UnPause make 29 of the clip's 30. The second spent
        // paused adds nothing, so one more step ends it.
        host.Step(10);
        src.Pause();
        Assert.False(src.isPlaying);
        Assert.True(src.isPaused);
        host.StepSeconds(1);   // held time does not count
        src.UnPause();
        host.Step(19);
        Assert.True(src.isPlaying);
        host.Step();
        Assert.False(src.isPlaying);

        src.PlayOneShot(Tone("a", 1f));
        src.Play();
        src.Stop(); // stops one-shots too
        Assert.Equal(0, output.LiveVoices);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Volume_changes_reach_a_sound_already_playing()
    {
        var (host, output, src) = Scene();
        using var _h = host;
        src.clip = Tone("music", 5f);
        src.Play();
        host.Step();
        // A step with a steady volume sends nothing; the output hears of a volume only when it
        // differs from the last one.
        Assert.Empty(output.VolumeChanges);
        src.volume = 0.25f;
        host.Step();
        host.Engine.Audio.MasterVolume = 0.5f;
        host.Step();
        host.Step();
        // The first change is the source's 0.25, the second is 0.25 times the master volume of
        // 0.5. The last step changed nothing and adds no entry.
        Assert.Equal(new[] { (output.Plays[0].Voice, 0.25f), (output.Plays[0].Voice, 0.125f) }, output.VolumeChanges);
    }

    /// <summary>
    /// The listener and the sound share Y and Z, so X is the whole distance. Volume falls as one
    /// over the distance: 10 gives 0.1 and 4 gives 0.25. At 600 that would still be about 0.0017,
    /// so the expected 0 shows a cut-off. Pan is 1 to the right and -1 to the left.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f, 0f)]     // no listener: full volume, centred
    [InlineData(true, 0f, 1f, 0f)]      // at the listener (the can sound is played at the camera)
    [InlineData(true, 10f, 0.1f, 1f)]   // ten metres to the right
    [InlineData(true, -4f, 0.25f, -1f)]
    [InlineData(true, 600f, 0f, 1f)]    // beyond the fade distance
    public void Positional_one_shots_fade_with_distance_from_the_listener(bool listener, float x, float volume, float pan)
    {
        var (host, output, _) = Scene(e =>
        {
            if (!listener) return;
            var cam = new GameObject(e, "Main Camera");
            cam.Position = new Vector3(0, 1, -5);
            cam.AddComponent<AudioListener>();
        });
        using var _h = host;
        var at = new Vector3(x, 1, -5);
        host.Engine.Audio.PlayClipAtPoint(Tone("CanArround", 0.3f), at, 1f);
        var play = Assert.Single(output.Plays);
        Assert.Equal(at, play.Position);
        Assert.Equal(volume, play.Volume, 4);
        Assert.Equal(pan, play.Pan, 4);
        // A sound played at a point belongs to no AudioSource, so there is no name to record.
        Assert.Null(play.SourceName);
    }

    [Fact]
    public void A_positional_sound_fades_as_the_listener_moves_and_plays_full_once_the_listener_goes()
    {
        GameObject cam = null!;
        var (host, output, _) = Scene(e =>
        {
            cam = new GameObject(e, "Main Camera");
            cam.AddComponent<AudioListener>();
        });
        using var _h = host;
        host.Engine.Audio.PlayClipAtPoint(Tone("CanArround", 5f), new Vector3(10, 0, 0));
        var play = Assert.Single(output.Plays);
        Assert.Equal((0.1f, 1f), (play.Volume, play.Pan));

        // The distance shrinks from 10 to 4, which raises the volume from 0.1 to 0.25.
        cam.Position = new Vector3(6, 0, 0);
        host.Step();
        host.Engine.Destroy(cam);
        host.Step();
        host.Step();
        // With the listener gone the sound returns to full volume, and the extra step after that
        // sends no further change.
        Assert.Equal(new[] { (play.Voice, 0.25f), (play.Voice, 1f) }, output.VolumeChanges);
    }

    [Fact]
    public void No_sound_device_logs_one_line_and_the_game_times_sounds_as_before()
    {
        var (host, output, src) = Scene(output: new RecordingAudioOutput { Available = false });
        using var _h = host;
        src.clip = Tone("arrowPul", 0.25f);
        // Fifteen sounds are started in all, so a warning given per sound would show up in the
        // line count below.
        for (int i = 0; i < 5; i++)
        {
            src.Play();
            src.PlayOneShot(src.clip, 0.5f);
            host.Engine.Audio.PlayClipAtPoint(src.clip, Vector3.Zero);
            host.Step();
        }
        Assert.True(src.isPlaying);
        // The last Play began one frame before this. The clip lasts 15 frames and 0.3 s is 18, so
        // it has run out by engine time alone.
        host.StepSeconds(0.3f);
        Assert.False(src.isPlaying);
        Assert.Equal(1, host.Engine.Log.Count(AudioSystem.NoDeviceLine));
        Assert.Equal(1, host.Engine.Log.Lines.Count(l => l.StartsWith("audio:")));
        Assert.True(host.Engine.Audio.IsSilent);
        Assert.Empty(output.Plays);
        // An output that reports itself unavailable is not even updated.
        Assert.Equal(0, output.Updates);
    }

    [Fact]
    public void A_failing_output_is_logged_once_and_play_goes_on_silently()
    {
        var output = new ThrowingOutput();
        AudioSource src = null!;
        using var host = TestScene.Open(e => src = new GameObject(e, "AudioManager").AddComponent<AudioSource>(),
            new EngineOptions { AudioOutput = output });
        src.clip = Tone("arrowGo", 0.1f);
        src.Play();
        src.Play();
        host.Step(20);
        // The first failure ends the use of the output, so the second Play never reaches it.
        Assert.Equal(1, output.Starts);
        Assert.Equal(1, host.Engine.Log.Lines.Count(l => l.StartsWith("audio:")));
        Assert.Contains("device lost", host.Engine.Log.Lines.Single(l => l.StartsWith("audio:")));
        // The 0.1 s clip lasts 6 frames, and the engine still ends it within the 20 played, though
        // no voice ever started.
        Assert.False(src.isPlaying);
    }

    private sealed class ThrowingOutput : IAudioOutput
    {
        public int Starts;
        public bool Available => true;
        /// <summary>
        /// Counts before throwing, so Starts gives the attempts made and not the successes.
        /// </summary>
        public void StartVoice(in AudioPlay play) { Starts++; throw new InvalidOperationException("device lost"); }
        public void StopVoice(int voice) { }
        public void SetVoicePaused(int voice, bool paused) { }
        public void SetVoiceVolume(int voice, float volume) { }
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void Sounds_end_with_their_scene_their_object_or_a_hidden_source_and_every_start_gets_one_stop()
    {
        AudioSource other = null!;
        var (host, output, src) = Scene(e =>
        {
            var go = new GameObject(e, "crowd");
            other = go.AddComponent<AudioSource>();
            other.clip = Tone("crowd", 10f);
            other.loop = true;
            other.playOnAwake = true;
        });
        using var _h = host;
        Assert.True(other.isPlaying); // played on creation
        var music = Tone("backgroundMusic", 30f);
        src.PlayOneShot(music, 0.5f);
        host.Engine.Audio.PlayClipAtPoint(Tone("CanArround", 20f), Vector3.One);
        host.Step();
        // The three are the looping crowd, the one-shot music and the sound at a point.
        Assert.Equal(3, output.LiveVoices);

        other.GameObject.SetActive(false);
        host.Step();
        Assert.Equal(2, output.LiveVoices);
        Assert.False(other.isPlaying);

        // The next scene starts in silence: the old music does not play on under the new one.
        host.Engine.Scenes.Register(2, "next", _ => { });
        host.Engine.Scenes.LoadNow(2);
        // Checked without a step in between: loading a scene silences the old one at once,
        // one-shots and positional sounds included.
        Assert.Equal(0, output.LiveVoices);
        Assert.Equal(0, host.Engine.Audio.PlayingCount);

        var src2 = new GameObject(host.Engine, "AudioManager").AddComponent<AudioSource>();
        src2.PlayOneShot(music);
        host.Engine.Destroy(src2.GameObject);
        host.Step();
        Assert.Equal(0, output.LiveVoices);

        // Disposed by hand before the scope ends, so that the output can be examined afterwards;
        // the engine disposes the output it was given.
        host.Dispose();
        Assert.True(output.Disposed);
        var started = output.Plays.Select(p => p.Voice).OrderBy(v => v);
        // Voices end in a different order from the one they began in, so both lists are sorted.
        // Equal lists mean that no voice is left running and none is stopped twice.
        Assert.Equal(started, output.Stops.OrderBy(v => v));
    }

    [Fact]
    public void Clips_keep_their_samples_in_range_and_know_their_length()
    {
        var clip = AudioClip.Create("x", new[] { 0f, 0.5f, 2f, -3f, float.NaN, float.PositiveInfinity, -0.25f, 1f }, 4);
        // Eight samples at 4 per second last 2 seconds.
        Assert.Equal(2f, clip.length);
        // Samples are held within -1 to 1: 2 becomes 1, -3 becomes -1 and infinity becomes 1. NaN
        // has no nearest value and becomes 0.
        Assert.Equal(new[] { 0f, 0.5f, 1f, -1f, 0f, 1f, -0.25f, 1f }, clip.Samples.ToArray());
        Assert.Equal(22050, AudioClip.Generate("tone", 1f, 22050, _ => 0).SampleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", new float[4], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Generate("bad", float.NaN, 8000, _ => 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Generate("bad", 1f, 0, _ => 0));
        Assert.Throws<ArgumentNullException>(() => AudioClip.Generate(null!, 1f, 8000, _ => 0));

        // A synthesised wave that overshoots is clipped too, so its WAV peaks at full scale instead of wrapping round.
        var loud = AudioClip.Generate("loud", 1f, 4, t => t < 0.5f ? 3f : float.NaN);
        // At 4 samples per second t is 0, 0.25, 0.5 and 0.75, so the first two are cut from 3 to 1
        // and the last two turn from NaN to 0.
        Assert.Equal(new[] { 1f, 1f, 0f, 0f }, loud.Samples.ToArray());
        Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(loud.ToWav().AsSpan(44)));
    }

    [Fact]
    public void Wav_export_is_16_bit_mono_pcm_of_the_samples()
    {
        var clip = AudioClip.Create("click", new[] { 0f, 1f, -1f, 0.5f }, 11025);
        var wav = clip.ToWav();
        // A header of 44 bytes, then four samples of 2 bytes each.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size field leaves out the 8 bytes of the tag and of the field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));  // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));  // mono
        Assert.Equal(11025, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var samples = Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5, stored as 16384. The scale
        // is the same on both sides, so -1 becomes -32767 and not -32768.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384 }, samples);
    }
}
