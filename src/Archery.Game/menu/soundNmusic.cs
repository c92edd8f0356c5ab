using Archery.Engine;
using Archery.Game.Persistence;

namespace Archery.Game.Menu;

/// <summary>
/// Shows the saved sound and music settings on their toggles, re-reading the sound file every frame;
/// the menu's own toggle operations change the settings.
/// </summary>
public class soundNmusic : Component
{
    public List<UiToggle> soundToggle = new();
    public List<UiToggle> musicToggle = new();

    private saveData? gameData;

    protected override void Start() => gameData = Find("gameData")?.GetComponent<saveData>();

    protected override void Update()
    {
        gameData?.loadSound();
        bool music = PrefKeys.IsOn(Prefs.GetInt(PrefKeys.MusicOnOff));
        for (int i = 0; i < musicToggle.Count; i++) musicToggle[i].isOn = music;
        bool sound = PrefKeys.IsOn(Prefs.GetInt(PrefKeys.SoundOnOff));
        for (int i = 0; i < soundToggle.Count; i++) soundToggle[i].isOn = sound;
    }
}
