/*
 * Plays input scripts through the real game without a window and checks the arrows, score and
 * panels that result. Run joins a parsed script to a headless host, and its To method feeds the
 * engine one frame at a time. Frame numbers count from 1 and carry on between calls to To, so a
 * test can stop, look at the scene and then play further.
 */
using Archery.Desktop;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Shooting;
using Archery.Game.Stage;

namespace Archery.Desktop.Tests;

/// <summary>
/// The --input script played into the real game headless, as the window's loop plays it: each frame the
/// script's input on the script's fixed frame time.
/// </summary>
public class InputScriptTests
{
    /// <summary>Five shots dragged onto stage 1's bullseye, as the kept picture of the cleared stage plays them.</summary>
    private static string FiveTens()
    {
        // The first shot reads "100 press 640 420; 101 move 667 150; 151 move 640 420; 181
        // release; ". Shots start 215 frames apart, and the last one is released at frame 1041.
        var s = "";
        foreach (int t in new[] { 100, 315, 530, 745, 960 })
            s += t + " press 640 420; " + (t + 1) + " move 667 150; " + (t + 51) + " move 640 420; " + (t + 81) + " release; ";
        return s;
    }

    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host = new();
        private readonly InputScript _script;
        public long Frame { get; private set; }

        /// <summary>
        /// Parse gives null for a bad script, which becomes an exception carrying its error, so a
        /// typing mistake in a test fails at once. Registering the scenes returns the index of the
        /// one to load.
        /// </summary>
        public Run(string script, int stage)
        {
            _script = InputScript.Parse(script, out var error) ?? throw new ArgumentException(error);
            Host.Engine.Scenes.LoadNow(SceneRegistry.Register(Host.Engine, new DesktopOptions { Stage = stage }));
        }

        public GameEngine Engine => Host.Engine;
        /// <summary>
        /// Looked up afresh on each use, so the result belongs to the scene that is loaded at that
        /// moment.
        /// </summary>
        public gamemanager Manager => Engine.Find("gameManager")!.GetComponent<gamemanager>()!;
        public raycastShoot Shooter => Engine.Find("Main Camera")!.GetComponent<raycastShoot>()!;

        /// <summary>Plays frames up to and including <paramref name="last"/>, calling <paramref name="each"/> after every one.</summary>
        public void To(long last, Action<long>? each = null)
        {
            while (Frame < last)
            {
                // The count goes up before the input is read, so the first frame played is 1 and
                // an event at frame 90 is seen by To(90) but not by To(89).
                Frame++;
                Engine.Frame(InputScript.FrameTime, _script.InputFor(Frame), 1280, 720);
                Engine.EndFrame();
                each?.Invoke(Frame);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_scripted_press_draws_the_bow_from_its_frame_and_the_release_looses_one_arrow()
    {
        using var r = new Run("90 press 640 420; 150 release", stage: 1);
        r.To(89);
        Assert.False(r.Shooter.timeBar!.GameObject.ActiveSelf);
        r.To(140);
        Assert.True(r.Shooter.timeBar!.GameObject.ActiveSelf);
        // Frames 90 to 140 have been played with the button held, so the bar is part full; no
        // arrow is spent until the release.
        Assert.InRange(r.Shooter.timeBar.fillAmount, 0.5f, 0.99f);
        Assert.Equal(5, r.Manager.currentArrow);
        r.To(240);
        Assert.Equal(4, r.Manager.currentArrow);
    }

    [Fact]
    public void Space_held_and_let_go_by_the_script_shoots_and_a_tapped_escape_pauses()
    {
        using var r = new Run("100 down space; 130 up space; 300 key escape", stage: 1);
        r.To(250);
        Assert.Equal(4, r.Manager.currentArrow);
        Assert.Null(r.Engine.Find("PausePanel"));
        r.To(302);
        Assert.NotNull(r.Engine.Find("PausePanel"));
    }

    [Fact]
    public void The_same_script_plays_the_same_stage_frame_for_frame_to_its_result()
    {
        List<string> Play()
        {
            using var r = new Run(FiveTens(), stage: 1);
            var seen = new List<string>();
            // Starting at -1 makes the opening score of 0 count as a change and get recorded.
            int score = -1;
            r.To(1260, frame =>
            {
                // Null-tolerant, unlike Run.Manager, so a frame without a game manager is passed
                // over.
                var m = r.Engine.Find("gameManager")?.GetComponent<gamemanager>();
                if (m != null && m.CurrentScore != score) { score = m.CurrentScore; seen.Add(frame + ": " + score); }
            });
            Assert.NotNull(r.Engine.Find("ResultPanel"));
            Assert.NotNull(r.Engine.Find("Cleared"));
            Assert.Equal("50", r.Engine.Ui.FindText("GoScore")?.text);
            return seen;
        }
        var first = Play();
        Assert.Equal(6, first.Count); // the opening 0, then one score per arrow
        // The second play has a host of its own, so equal lists mean that each score came at the
        // same frame both times.
        Assert.Equal(first, Play());
    }
}
