/*
 * Checks how the saved sound and music switches reach the audio manager and the menu's toggles.
 * SettingsScene builds a small scene on the rig, optionally writes a save file first, loads the
 * scene and runs one frame. The tests then save through saveData or click a toggle, step the host,
 * and read the outcome from the toggles or from the recorded plays. How many frames pass between a
 * save and a check matters, because a change counts only once something has read the file again.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Audio;

/// <summary>
/// A scene like the menu's settings corner: the save component, the audio manager and the sound and
/// music toggles (two of each, as the menu shows them on two panels).
/// </summary>
internal sealed class SettingsScene : GameRig
{
    /// <summary>
    /// The scene callback fills both lists and does not clear them, so loading the scene again with
    /// toggles would append two more to each. Without toggles they stay empty, and an Assert.All
    /// over them would pass without checking anything.
    /// </summary>
    public readonly List<UiToggle> Sound = new(), Music = new();

    public SettingsScene(bool loadSaveInstand, bool withToggles, Action<SettingsScene>? seed = null) : base("audio")
    {
        // The seed must run before the load: a sound file it writes has to be there when the
        // components first read their settings.
        seed?.Invoke(this);
        Engine.Scenes.Register(1, "settings", e =>
        {
            new GameObject(e, "gameData").AddComponent<saveData>();
            AudioSetup.Add(e, loadSaveInstand);
            if (!withToggles) return;
            var ui = Kit.Canvas(e, "UI", 0).Transform;
            var shows = new GameObject(e, "soundNmusic").AddComponent<soundNmusic>();
            for (int i = 0; i < 2; i++)
            {
                var st = Kit.Node(e, "SoundToggle" + i, ui, UiAnchor.TopLeft, new Vector2(20 + 200 * i, 20), new Vector2(80, 80)).AddComponent<UiToggle>();
                st.GameObject.AddComponent<UiImage>();
                var mt = Kit.Node(e, "MusicToggle" + i, ui, UiAnchor.TopLeft, new Vector2(20 + 200 * i, 200), new Vector2(80, 80)).AddComponent<UiToggle>();
                mt.GameObject.AddComponent<UiImage>();
                shows.soundToggle.Add(st);
                shows.musicToggle.Add(mt);
                Sound.Add(st);
                Music.Add(mt);
            }
        });
        Engine.Scenes.LoadNow(1);
        // One frame lets the new components run, so a test can compare the toggles with the seeded
        // file straight after construction.
        Host.Step();
    }

    /// <summary>
    /// Looked up at each use, so after a reload it gives the component of the scene now loaded.
    /// </summary>
    public saveData Save => Engine.Find("gameData")!.GetComponent<saveData>()!;
    public RecordingAudioOutput Output => AudioRig.Output(Engine);
}

public class SoundSettingsTests
{
    [Theory]
    [InlineData(true, false, true)]   // re-read every frame: the change is heard at once
    [InlineData(false, false, false)] // read once at set-up: nothing else refreshes the store
    [InlineData(false, true, true)]   // read once, but the toggles re-read the file every frame
    public void A_setting_saved_during_the_scene_is_honoured_at_once_when_something_rereads_it(bool loadSaveInstand, bool withToggles, bool silenced)
    {
        using var s = new SettingsScene(loadSaveInstand, withToggles);
        AudioRequests.Play(s.Engine, "buttonUi");
        Assert.Single(s.Output.PlaysOf("buttonUi"));

        s.Save.saveSound(false, true);
        // The toggles re-read the file after the manager's own step of that frame: one more frame.
        s.Host.Step(2);
        AudioRequests.Play(s.Engine, "buttonUi");
        // The record still holds the play from before the save: a silenced request leaves the
        // count at 1, an audible one makes it 2.
        Assert.Equal(silenced ? 1 : 2, s.Output.PlaysOf("buttonUi").Count);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Toggles_mirror_the_saved_settings_within_a_frame(bool sound, bool music)
    {
        // The file starts with the opposite of what is saved later, so both toggles have to change
        // in each row: (true, false) starts as off and on.
        using var s = new SettingsScene(loadSaveInstand: false, withToggles: true, seed: r => AudioRig.SaveSound(r, !sound, !music));
        Assert.All(s.Sound, t => Assert.Equal(!sound, t.isOn));
        Assert.All(s.Music, t => Assert.Equal(!music, t.isOn));

        s.Save.saveSound(sound, music);
        s.Host.Step();
        Assert.All(s.Sound, t => Assert.Equal(sound, t.isOn));
        Assert.All(s.Music, t => Assert.Equal(music, t.isOn));
    }

    [Fact]
    public void A_click_on_a_toggle_changes_nothing_the_next_frame_does_not_put_back()
    {
        using var s = new SettingsScene(loadSaveInstand: false, withToggles: true);
        Assert.True(s.Sound[0].isOn);
        // No file was seeded, so the toggle starts on. The missing file afterwards shows that the
        // click saved nothing either.
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Sound[0].GameObject));
        Assert.True(s.Sound[0].isOn);
        Assert.False(File.Exists(s.SavePath(SaveFiles.Sound)));
    }

    [Fact]
    public void Never_saved_settings_count_as_on()
    {
        using var s = new SettingsScene(loadSaveInstand: true, withToggles: true);
        // The store still reads 0 after a frame with re-reading turned on, and the three requests
        // below are heard all the same: 0 has to count as on.
        Assert.Equal(0, s.Engine.Prefs.GetInt("soundOnOff"));
        Assert.All(s.Sound.Concat(s.Music), t => Assert.True(t.isOn));
        AudioRequests.Play(s.Engine, "arrowGo");
        AudioRequests.CanArround(s.Engine, Vector3.Zero);
        AudioRequests.BackgroundMusic(s.Engine, 0.5f);
        Assert.Equal(new[] { "arrowGo", "canArround", "backgroundMusic" }, s.Output.Plays.Select(p => p.ClipName));
    }

    [Fact]
    public void Every_scene_gets_its_own_manager_and_the_music_starts_again_with_it()
    {
        using var s = new SettingsScene(loadSaveInstand: false, withToggles: false);
        AudioRequests.BackgroundMusic(s.Engine, 0.5f);
        s.Host.Step(10);
        // Ten frames in, the track is still running, so this request must not start a second play
        // over it.
        AudioRequests.BackgroundMusic(s.Engine, 0.5f);
        Assert.Single(s.Output.PlaysOf("backgroundMusic"));
        s.Engine.Scenes.LoadScene(1);
        s.Host.Step();
        AudioRequests.BackgroundMusic(s.Engine, 0.5f);
        // The output keeps its record across the load: one play from the old scene and one from
        // the new make 2.
        Assert.Equal(2, s.Output.PlaysOf("backgroundMusic").Count);
        Assert.Single(s.Engine.Scenes.Current.AllObjects, o => o.Name == "AudioManager");
    }
}
