/*
 * Plays a ring stage through StageHarness and judges it by what the recording output logged: clip
 * names, volumes, positions, frames and game times. Tests that time the music first swap the long
 * track for one of a second and reload the scene, so that a few seconds of stepping cover several
 * plays. Tests of single requests clear the record first, so the sounds of the stage's start do
 * not mix with their own.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Audio;

/// <summary>The audio manager of a real ring stage, played the way a player plays it.</summary>
public class StageSoundTests
{
    /// <summary>
    /// Nothing writes no file at all, while BothOn writes one with both switches on; the two must
    /// sound alike. SoundOff and MusicOff turn off that one switch and leave the other on.
    /// </summary>
    public enum Saved { Nothing, BothOn, SoundOff, MusicOff, BothOff }

    [Theory]
    [InlineData(Saved.Nothing, true, true)]
    [InlineData(Saved.BothOn, true, true)]
    [InlineData(Saved.SoundOff, false, true)]
    [InlineData(Saved.MusicOff, true, false)]
    [InlineData(Saved.BothOff, false, false)]
    public void Sound_setting_rules_the_clips_and_music_setting_rules_the_music_and_the_can_sound(Saved saved, bool effects, bool music)
    {
        using var s = new StageHarness(StageHarness.Straight(), seed: r =>
        {
            // Each pattern lists the states in which its switch is on: SoundOff is missing from
            // the first and present in the second, so it saves sound off and music on.
            if (saved != Saved.Nothing) AudioRig.SaveSound(r, saved is Saved.BothOn or Saved.MusicOff, saved is Saved.BothOn or Saved.SoundOff);
        });
        var output = AudioRig.Output(s.Engine);
        s.Shoot();
        Assert.True(s.UntilReady());
        var canAt = new Vector3(1, 2, 30);
        AudioRequests.CanArround(s.Engine, canAt);

        foreach (var clip in new[] { "arrowPul", "arrowReleas", "arrowHit" })
            Assert.Equal(effects ? 1 : 0, output.PlaysOf(clip).Count);
        Assert.Equal(music ? 1 : 0, output.PlaysOf("backgroundMusic").Count);
        var can = output.PlaysOf("canArround");
        // The can sound goes by the music switch, not the sound switch: with SoundOff the three
        // arrow clips are silent and this one still plays.
        Assert.Equal(music ? 1 : 0, can.Count);
        if (music)
        {
            Assert.Equal(canAt, can[0].Position);
            Assert.Null(can[0].SourceName);
            var first = output.PlaysOf("backgroundMusic")[0];
            Assert.Equal(0.5f, first.Volume, 3);
            Assert.Equal(1, first.Frame); // the scene's first frame
        }
    }

    [Fact]
    public void Music_starts_again_when_its_play_ends_and_not_while_the_game_is_paused()
    {
        using var s = new StageHarness(StageHarness.Straight());
        // The short track must be in place before the load, since the manager under test is the
        // one built with the reloaded scene.
        s.Engine.SetService(AudioRig.WithMusic(s.Engine, 1f));
        s.Engine.Scenes.LoadScene(1);
        s.Host.Step();
        var output = AudioRig.Output(s.Engine);
        s.Host.StepSeconds(3.5f);
        var plays = output.PlaysOf("testMusic");
        // A track of 1 s stepped for 3.5 s starts near 0, 1, 2 and 3 s, which makes four plays.
        Assert.Equal(4, plays.Count);
        for (int i = 1; i < plays.Count; i++)
        {
            float gap = plays[i].GameTime - plays[i - 1].GameTime;
            // The lower bound rules out overlapping plays. The upper one, 1.025 s, allows a
            // restart noticed one frame late, plus half a frame for rounding.
            Assert.InRange(gap, 1f, 1f + 1.5f / 60f); // back to back, within a frame
        }

        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("PauseButton")!));
        Assert.Equal(0f, s.Engine.Time.timeScale);
        int before = output.PlaysOf("testMusic").Count;
        s.Host.StepSeconds(3f);
        Assert.Equal(before, output.PlaysOf("testMusic").Count);

        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("Resume")!));
        // The pause fell about halfway through the fourth play, so some half a second of it is
        // left. One restart fits into 1.1 s; a second would need about 1.5 s.
        s.Host.StepSeconds(1.1f);
        Assert.Equal(before + 1, output.PlaysOf("testMusic").Count);
    }

    [Fact]
    public void Turning_music_off_lets_the_current_play_finish_and_starts_no_other()
    {
        using var s = new StageHarness(StageHarness.Straight());
        s.Engine.SetService(AudioRig.WithMusic(s.Engine, 1f));
        s.Engine.Scenes.LoadScene(1);
        s.Host.Step();
        var output = AudioRig.Output(s.Engine);
        var play = output.PlaysOf("testMusic").Single();
        s.Host.StepSeconds(0.3f);
        // Written straight to the store while the track is 0.3 s in: the running voice must
        // survive this, and only the restart at its end must fail to come.
        s.Engine.Prefs.SetInt("musicOnOff", 2);
        s.Host.Step();
        Assert.True(output.IsLive(play.Voice));
        s.Host.StepSeconds(2f);
        Assert.Single(output.PlaysOf("testMusic"));
        Assert.False(output.IsLive(play.Voice));
    }

    [Fact]
    public void Named_clips_play_every_match_exactly_and_half_volume_is_half()
    {
        using var s = new StageHarness(StageHarness.Straight());
        var am = AudioRig.Manager(s.Engine);
        var second = AudioClip.Generate("button2", 0.1f, 8000, t => 0.1f);
        // Names and clips are parallel lists matched by index, so an entry must be added to both.
        // The name is now there twice, and one request plays both clips in list order.
        am.audioName.Add("button");
        am.audioClip.Add(second);
        var output = AudioRig.Output(s.Engine);
        output.Clear();

        AudioRequests.Play(s.Engine, "button");
        Assert.Equal(new[] { "button", "button2" }, output.Plays.Select(p => p.ClipName));
        Assert.All(output.Plays, p => Assert.Equal("AudioManager", p.SourceName));

        output.Clear();
        // Wrong case, a mere prefix of arrowPul and an empty name each match nothing.
        AudioRequests.Play(s.Engine, "Button");
        AudioRequests.Play(s.Engine, "arrow");
        AudioRequests.Play(s.Engine, "");
        Assert.Empty(output.Plays);

        // Half volume comes first to show that it does not carry over to the full play after it.
        AudioRequests.PlayHalf(s.Engine, "buttonUi");
        AudioRequests.Play(s.Engine, "buttonUi");
        Assert.Equal(new[] { 0.5f, 1f }, output.Plays.Select(p => p.Volume));
    }

    [Fact]
    public void The_stage_buttons_click_with_the_first_button_sound()
    {
        using var s = new StageHarness(StageHarness.Straight());
        var output = AudioRig.Output(s.Engine);
        output.Clear();
        s.Host.Click(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("PauseButton")!));
        Assert.Single(output.PlaysOf("buttonUi"));
    }
}
