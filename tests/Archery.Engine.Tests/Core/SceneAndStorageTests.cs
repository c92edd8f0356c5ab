/*
 * Covers scene changes and what the engine keeps on disk. The scene tests register builders by
 * number, request loads and step the host, since all requests but LoadNow take effect in later
 * frames. The storage tests write preferences or log lines through one host, then read them back
 * through a new host, a separate store or the file itself. A last test checks that two engines in
 * one process stay apart.
 */
using Archery.Engine;

namespace Archery.Engine.Tests;

public sealed class SceneAndStorageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder name of its own. The folder
    /// is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "archery-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each test. Many tests never create the folder, so its absence is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { } }

    [Fact]
    public void Scene_change_discards_every_object_and_happens_next_frame()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "a", e => new GameObject(e, "inA"));
        host.Engine.Scenes.Register(1, "b", e => new GameObject(e, "inB"));
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        // Only queues the change: the old scene's objects can still be found until the next Step.
        host.Engine.Scenes.LoadScene(1);
        Assert.NotNull(host.Engine.Find("inA"));
        host.Step();
        Assert.Null(host.Engine.Find("inA"));
        Assert.NotNull(host.Engine.Find("inB"));
        Assert.Equal(1, host.Engine.Scenes.Current.BuildIndex);
        host.Engine.Scenes.LoadScene(77); // unknown: logged, nothing happens
        host.Step();
        Assert.Equal(1, host.Engine.Scenes.Current.BuildIndex);
        Assert.True(host.Engine.Log.Contains("scene 77 is not registered"));
    }

    [Fact]
    public void Physics_settings_a_scene_tunes_do_not_carry_into_the_next_scene()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "tuned", e =>
        {
            // Set by the scene's builder, so these values are in force as soon as LoadNow returns.
            e.Physics.ContinuousCollisionPasses = 1;
            e.Physics.Substeps = 3;
            e.Physics.Gravity = new System.Numerics.Vector3(0, -1, 0);
        });
        host.Engine.Scenes.Register(1, "plain", _ => { });
        host.Engine.Scenes.LoadNow(0);
        Assert.Equal(1, host.Engine.Physics.ContinuousCollisionPasses);
        host.Engine.Scenes.LoadNow(1);
        // The plain scene sets nothing, so these are the engine's defaults, put back by the scene
        // change.
        Assert.Equal(4, host.Engine.Physics.ContinuousCollisionPasses);
        Assert.Equal(1, host.Engine.Physics.Substeps);
        Assert.Equal(-9.81f, host.Engine.Physics.Gravity.Y, 4);
    }

    [Theory]
    [InlineData(true)]  // background load first, then an immediate one
    [InlineData(false)] // immediate first, then a background one
    public void The_newest_scene_request_wins(bool backgroundFirst)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "start", _ => { });
        host.Engine.Scenes.Register(1, "a", e => new GameObject(e, "inA"));
        host.Engine.Scenes.Register(2, "b", e => new GameObject(e, "inB"));
        host.Engine.Scenes.LoadNow(0);
        // In the first case two frames let the background load get under way before the newer
        // request arrives. In the second both requests are made in the same frame.
        if (backgroundFirst) { host.Engine.Scenes.LoadSceneAsync(1); host.Step(2); host.Engine.Scenes.LoadScene(2); }
        else { host.Engine.Scenes.LoadScene(1); host.Engine.Scenes.LoadSceneAsync(2); }
        // Enough frames for an outdated background load to finish and take over, if it had not
        // been dropped.
        host.Step(20);
        Assert.Equal(2, host.Engine.Scenes.Current.BuildIndex);
    }

    [FullDiskFact]
    public void A_failing_preference_save_is_retried_after_a_delay_not_every_frame()
    {
        // A disk with no room left refuses the write. (A folder in the file's place is not a failing
        // disk: that file is left as it is and never tried at all.)
        using var disk = new SmallDisk(64);
        var dir = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(dir);
        using var host = new HeadlessHost(new EngineOptions { DataDir = dir });
        // Filled after the host has opened, so the preference save is what meets the full disk.
        disk.Fill();
        host.Engine.Prefs.SetInt("sceneNo", 3);
        host.StepSeconds(30);
        // One entry over 30 s of frames shows that a failed write is not tried and logged each
        // frame. The change is kept as pending, not lost.
        Assert.Equal(1, host.Engine.Log.Count(PreferenceStore.FileName + " could not be written"));
        Assert.True(host.Engine.Files.IsPending(Path.Combine(dir, PreferenceStore.FileName)));
    }

    [Fact]
    public void Background_load_reports_progress_then_completes()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "a", e => new GameObject(e, "inA"));
        host.Engine.Scenes.Register(5, "b", e => new GameObject(e, "inB"));
        host.Engine.Scenes.LoadNow(0);
        var op = host.Engine.Scenes.LoadSceneAsync(5)!;
        Assert.False(op.isDone);
        host.Step();
        Assert.False(op.isDone);
        // After one frame the load has begun but is not complete; progress reaches 1 only together
        // with isDone.
        Assert.InRange(op.progress, 0.01f, 0.9f);
        Assert.True(host.StepUntil(() => op.isDone, 60));
        Assert.Equal(1f, op.progress);
        Assert.NotNull(host.Engine.Find("inB"));
    }

    [Fact]
    public void Preference_store_survives_a_restart()
    {
        // No frame is stepped in this block, so closing the host has to write the values out.
        using (var host = new HeadlessHost(new EngineOptions { DataDir = _dir }))
        {
            host.Engine.Prefs.SetInt("money", -750);
            // The spaces, the line break and the "=" in the key below would break a plain
            // line-based file, so they test the escaping.
            host.Engine.Prefs.SetString("update_url", "https://example.org/a b\nc");
            host.Engine.Prefs.SetInt("weird key=1 2", 3);
        }
        using (var host = new HeadlessHost(new EngineOptions { DataDir = _dir }))
        {
            Assert.Equal(-750, host.Engine.Prefs.GetInt("money"));
            Assert.Equal("https://example.org/a b\nc", host.Engine.Prefs.GetString("update_url"));
            Assert.Equal(3, host.Engine.Prefs.GetInt("weird key=1 2"));
            // Keys that were never set read as 0 or an empty string rather than failing.
            Assert.Equal(0, host.Engine.Prefs.GetInt("never"));
            Assert.Equal("", host.Engine.Prefs.GetString("never"));
        }
    }

    [Fact]
    public void Preferences_flush_a_few_seconds_after_a_change()
    {
        using var host = new HeadlessHost(new EngineOptions { DataDir = _dir });
        host.Engine.Prefs.SetInt("sceneNo", 4);
        host.Step(10);
        // Ten frames are shorter than the save delay, so no file exists yet.
        Assert.False(File.Exists(Path.Combine(_dir, PreferenceStore.FileName)));
        host.StepSeconds(3);
        // A second store reads from the folder, so the value must come from disk and not from the
        // host's memory.
        var reread = new PreferenceStore(_dir);
        Assert.Equal(4, reread.GetInt("sceneNo"));
    }

    [Fact]
    public void Damaged_preference_file_reads_what_it_can()
    {
        Directory.CreateDirectory(_dir);
        // Mixes one usable entry with an unknown line, a value that is no number and a malformed
        // string entry. Each bad line must be skipped without losing the good one.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "garbage\ni bW9uZXk= 12\ni x notanumber\ns bad !!!\n");
        var store = new PreferenceStore(_dir);
        Assert.Equal(12, store.GetInt("money"));
    }

    [Fact]
    public void Log_lines_reach_the_file_in_the_data_folder()
    {
        // The host is closed before the file is read, so the line has been written out by then.
        using (var host = new HeadlessHost(new EngineOptions { DataDir = _dir }))
            host.Engine.Log.Write("hello from the range");
        Assert.Contains("hello from the range", File.ReadAllText(Path.Combine(_dir, Log.FileName)));
    }

    [Fact]
    public void Two_engines_run_side_by_side_without_sharing_state()
    {
        using var a = new HeadlessHost(new EngineOptions { Seed = 7 });
        using var b = new HeadlessHost(new EngineOptions { Seed = 7 });
        a.Engine.Prefs.SetInt("k", 1);
        a.Engine.Time.timeScale = 0;
        Assert.Equal(0, b.Engine.Prefs.GetInt("k"));
        Assert.Equal(1f, b.Engine.Time.timeScale);
        // Equal seeds give equal first draws only if each engine has its own generator; with a
        // shared one, b would get the second number.
        Assert.Equal(a.Engine.Random.Range(0, 1000), b.Engine.Random.Range(0, 1000));
    }
}
