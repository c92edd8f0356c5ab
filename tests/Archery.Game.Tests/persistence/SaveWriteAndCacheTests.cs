/*
 * Checks how the save component replaces a file, when a load reads it again, and when a repeated
 * save is skipped. The tests call save and load methods on a SaveRig and judge by the preference
 * store, the files on disk, the log and the SkippedRewrites counter. Saves all have the same
 * length, so the tests set a file's write time by hand where the outcome depends on it, instead of
 * relying on the clock's resolution.
 */
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

public class SaveWriteAndCacheTests
{
    [Fact]
    public void A_failure_before_the_replace_keeps_the_previous_save_readable()
    {
        using var rig = new SaveRig();
        rig.Save.saveMoney(500);
        bool failed = false;
        rig.Save.beforeReplace = path =>
        {
            // At the worst moment the new record is complete beside the old one, which is untouched.
            Assert.Equal(rig.SavePath(SaveFiles.Money), path);
            var temp = Assert.Single(Directory.GetFiles(rig.Dir, "*.tmp"));
            // Being in the save's own folder, the temporary file can take the old one's place
            // without a copy across volumes.
            Assert.Equal(rig.Dir, Path.GetDirectoryName(temp));
            Assert.True(PlayerDataFile.TryDecode(File.ReadAllBytes(temp), out var pending, out _));
            Assert.Equal(900, pending.moneyRat);
            Assert.True(PlayerDataFile.TryDecode(File.ReadAllBytes(path), out var current, out _));
            Assert.Equal(500, current.moneyRat);
            // Set only after the checks above have passed, so the assertion on it below also fails
            // if one of them threw and the save swallowed the exception.
            failed = true;
            throw new IOException("No space left on device");
        };

        rig.Save.saveMoney(900);

        Assert.True(failed);
        // The store has not been loaded before this point, so the 500 can only come from the file
        // that survived.
        rig.Save.loadMoney();
        Assert.Equal(500, rig.Prefs.GetInt("money"));
        Assert.Empty(Directory.GetFiles(rig.Dir, "*.tmp"));
        Assert.Equal(1, rig.LogLinesNaming(SaveFiles.Money));

        // The same save asked for again every frame is neither logged again nor lost: it lands once the disk takes it.
        rig.Save.beforeReplace = null;
        for (int i = 0; i < 5; i++) rig.Save.saveMoney(900);
        // Steps the host through twice the first retry delay, enough time for the pending write to
        // be tried again now that the hook is gone.
        rig.Host.StepSeconds(2 * (float)Archery.Engine.DataWriter.FirstRetryDelay);
        rig.Save.loadMoney();
        Assert.Equal(900, rig.Prefs.GetInt("money"));
        // The one line is from the first failure; the five repeated saves must add none.
        Assert.Equal(1, rig.Log.Count("could not be written"));
    }

    [Fact]
    public void A_write_is_seen_by_the_next_load_even_within_one_clock_tick()
    {
        // Every save has the same length; pinning the file time stands for a clock coarser than the writes.
        using var rig = new SaveRig();
        var pinned = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 40; i++)
        {
            // The flags swap each round, so the store should alternate between (1, 2) and (2, 1).
            // With length and time pinned, a load that trusted those two alone would return the
            // previous round's pair.
            bool sound = i % 2 == 0;
            rig.Save.saveSound(sound, !sound);
            File.SetLastWriteTimeUtc(rig.SavePath(SaveFiles.Sound), pinned);
            rig.Save.loadSound();
            Assert.Equal((sound ? 1 : 2, sound ? 2 : 1), (rig.Prefs.GetInt("soundOnOff"), rig.Prefs.GetInt("musicOnOff")));
        }
    }

    [Fact]
    public void A_file_replaced_or_removed_by_someone_else_is_noticed()
    {
        using var rig = new SaveRig();
        rig.Save.saveSound(true, true);
        rig.Save.loadSound();

        var path = rig.SavePath(SaveFiles.Sound);
        File.WriteAllBytes(path, PlayerDataFile.Encode(new PlayerData { isSoundOn = false, isMusicOn = true }));
        // A minute ahead guarantees a time different from the one remembered at the last load,
        // however coarse the clock is.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        rig.Save.loadSound();
        Assert.Equal((2, 1), (rig.Prefs.GetInt("soundOnOff"), rig.Prefs.GetInt("musicOnOff")));

        File.Delete(path);
        // A load without a file leaves the store as it was: the pair stays (2, 1) and is not reset
        // to defaults.
        rig.Save.loadSound();
        Assert.Equal((2, 1), (rig.Prefs.GetInt("soundOnOff"), rig.Prefs.GetInt("musicOnOff")));

        rig.Save.saveSound(true, false);
        rig.Save.loadSound();
        Assert.Equal((1, 2), (rig.Prefs.GetInt("soundOnOff"), rig.Prefs.GetInt("musicOnOff")));
    }

    [Fact]
    public void A_rewrite_is_skipped_only_while_the_file_is_the_one_written_not_one_of_the_same_length_put_there_since()
    {
        using var rig = new SaveRig();
        var path = rig.SavePath(SaveFiles.Money);
        rig.Save.saveMoney(500);
        rig.Save.saveMoney(500);
        // The first save writes and the second finds its own identical file, so the count is 1.
        Assert.Equal(1, rig.Save.SkippedRewrites);

        // Another program puts a save of the same length there: only its time tells it apart.
        File.WriteAllBytes(path, PlayerDataFile.Encode(new PlayerData { moneyRat = 7 }));
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        rig.Save.saveMoney(500);
        // The count staying at 1 shows that this save was really written, although its value
        // equals the last one saved; the file then holds 500 again instead of 7.
        Assert.Equal(1, rig.Save.SkippedRewrites);
        Assert.Equal(500, rig.ReadSave(SaveFiles.Money).moneyRat);
    }

    [Fact]
    public void Loading_an_unchanged_sound_file_every_frame_allocates_almost_nothing()
    {
        using var rig = new SaveRig();
        rig.Save.saveSound(false, true);
        rig.Save.loadSound();
        // Loading before the measurement keeps the first decode and other first-use costs out of
        // the count.
        rig.Save.loadSound();

        const int frames = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) rig.Save.loadSound();
        // The division averages over 1000 loads, so a stray small allocation passes while a decode
        // in each frame does not.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;

        // One decode costs kilobytes; a look at the file's length and time costs none.
        Assert.True(perFrame < 64, $"{perFrame} bytes per frame");
        Assert.Equal((2, 1), (rig.Prefs.GetInt("soundOnOff"), rig.Prefs.GetInt("musicOnOff")));
    }
}
