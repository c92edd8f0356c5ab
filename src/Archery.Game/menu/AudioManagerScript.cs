using System.Numerics;
using Archery.Engine;
using Archery.Game.Persistence;

namespace Archery.Game.Menu;

/// <summary>
/// The scene's sound, on the object "AudioManager": short clips by name, one background-music track
/// kept going, the positional can sound, and the player's sound and music settings. Other components
/// reach it only through named messages (see <see cref="AudioRequests"/>).
/// </summary>
public class AudioManagerScript : Component
{
    public List<string> audioName = new();
    /// <summary>Parallel to <see cref="audioName"/>.</summary>
    public List<AudioClip?> audioClip = new();
    public AudioClip? canArroundSound;
    public AudioClip? backgroundMusic;
    /// <summary>Re-read the sound file every frame rather than once at set-up.</summary>
    public bool loadSaveInstand;

    private AudioSource? playAs;
    /// <summary>Game-clock time at which the current play of the music ends.</summary>
    private float bgMusicTime;
    private saveData? gameData;
    private bool soundOnOF;
    private bool musicOnOff;

    protected override void Awake()
    {
        // Read the settings already at creation: requests made in the scene's first frame, before
        // this component's first per-frame step, then honour them too.
        ReadSettings();
    }

    protected override void Start()
    {
        if (!loadSaveInstand)
        {
            gameData = Find("gameData")?.GetComponent<saveData>();
            gameData?.loadSound();
        }
        ReadSettings();
    }

    protected override void Update()
    {
        if (loadSaveInstand)
        {
            gameData = Find("gameData")?.GetComponent<saveData>();
            gameData?.loadSound();
        }
        ReadSettings();
    }

    private void ReadSettings()
    {
        musicOnOff = PrefKeys.IsOn(Prefs.GetInt(PrefKeys.MusicOnOff));
        soundOnOF = PrefKeys.IsOn(Prefs.GetInt(PrefKeys.SoundOnOff));
    }

    /// <summary>Plays every clip named <paramref name="ClipName"/> once, at full volume, when sound is on.</summary>
    public void Play(string ClipName) => PlayNamed(ClipName, 1f);

    /// <summary>As <see cref="Play"/>, at half volume.</summary>
    public void PlayHalf(string ClipName) => PlayNamed(ClipName, 0.5f);

    private void PlayNamed(string name, float volumeScale)
    {
        if (!soundOnOF) return;
        var source = Source;
        if (source == null) return;
        int n = Math.Min(audioName.Count, audioClip.Count);
        for (int i = 0; i < n; i++)
            if (string.Equals(audioName[i], name, StringComparison.Ordinal)) source.PlayOneShot(audioClip[i], volumeScale);
    }

    /// <summary>Asked for every frame: starts the music again once its last play has ended on the game clock.</summary>
    public void BackgroundMusic(float volume)
    {
        if (bgMusicTime >= Time.time || !musicOnOff) return;
        var source = Source;
        // A missing or empty track would otherwise be "restarted" in every frame.
        if (source == null || backgroundMusic == null || !(backgroundMusic.length > 0)) return;
        bgMusicTime = Time.time + backgroundMusic.length;
        source.PlayOneShot(backgroundMusic, volume);
    }

    /// <summary>The can sound at a world position; it follows the music setting.</summary>
    public void CanArround(Vector3 pos)
    {
        if (!musicOnOff) return;
        Engine.Audio.PlayClipAtPoint(canArroundSound, pos, 1f);
    }

    // A request can come from another component's set-up before this one's own.
    private AudioSource? Source => playAs ??= GetComponent<AudioSource>();
}
