using Archery.Engine;

namespace Archery.Game.Content;

/// <summary>
/// Every sound of the game, made in code. The clips are immutable, so one set, made the first time
/// it is asked for, serves every engine of the process; an engine can be given another bank (a test
/// with a short music track) through its services before its first scene.
/// </summary>
public sealed class SoundBank
{
    public const string ButtonUi = "buttonUi";
    public const string Button = "button";
    public const string ArrowPul = "arrowPul";
    public const string ArrowReleas = "arrowReleas";
    public const string ArrowGo = "arrowGo";
    public const string CanHit = "canHit";
    public const string ArrowHit = "arrowHit";

    private static readonly Lazy<SoundBank> Made = new(Synthesise, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The named clips, in the order the audio manager lists them.</summary>
    public IReadOnlyList<AudioClip> Effects { get; }
    public AudioClip CanArround { get; }
    public AudioClip Music { get; }

    public SoundBank(IReadOnlyList<AudioClip> effects, AudioClip canArround, AudioClip music)
    {
        Effects = effects;
        CanArround = canArround;
        Music = music;
    }

    /// <summary>The bank of an engine: the one it was given, else the game's own.</summary>
    public static SoundBank Of(GameEngine e)
    {
        var bank = e.GetService<SoundBank>();
        if (bank != null) return bank;
        bank = Made.Value;
        e.SetService(bank);
        return bank;
    }

    public AudioClip? Effect(string name)
    {
        foreach (var c in Effects) if (c.name == name) return c;
        return null;
    }

    private static SoundBank Synthesise()
    {
        static AudioClip Clip(string name, float[] s) => AudioClip.Create(name, s, Dsp.Rate);
        var effects = new[]
        {
            Clip(ButtonUi, SoundEffects.ButtonUi()),
            Clip(Button, SoundEffects.Button()),
            Clip(ArrowPul, SoundEffects.ArrowPul()),
            Clip(ArrowReleas, SoundEffects.ArrowReleas()),
            Clip(ArrowGo, SoundEffects.ArrowGo()),
            Clip(CanHit, SoundEffects.CanHit()),
            Clip(ArrowHit, SoundEffects.ArrowHit()),
        };
        return new SoundBank(effects, Clip("canArround", SoundEffects.CanArround()), Clip("backgroundMusic", MusicTrack.Render()));
    }
}
