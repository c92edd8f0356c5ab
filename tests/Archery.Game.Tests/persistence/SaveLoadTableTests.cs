/*
 * Follows saved values from a save method into a file and, once the matching load runs, from there
 * into the engine's preference store. The table test does this for each case of SaveCases, with
 * the store seeded beforehand and a WatchedStore in between to record integer writes in order. The
 * other tests cover overwriting, the delay until the next load, and a second engine on the same
 * folder.
 */
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

public class SaveLoadTableTests
{
    public static TheoryData<string> Operations => SaveCases.Ids();

    private const int Before = 4242;

    /// <summary>
    /// Gives key number i the value 4242 + i, so a key that is overwritten by mistake can be told
    /// from its neighbours. The returned map is what untouched keys are compared with later; the
    /// string entry checks that loads leave non-integer settings alone.
    /// </summary>
    private static Dictionary<string, int> Seed(SaveRig rig)
    {
        var seeded = new Dictionary<string, int>();
        for (int i = 0; i < SaveCases.StoreKeys.Length; i++)
        {
            seeded[SaveCases.StoreKeys[i]] = Before + i;
            rig.Prefs.SetInt(SaveCases.StoreKeys[i], Before + i);
        }
        rig.Prefs.SetString("update_url", "https://example.invalid/update");
        return seeded;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_write_then_its_load_sets_only_that_files_keys_in_order(string id)
    {
        var c = SaveCases.Get(id);
        using var rig = new SaveRig();
        var seeded = Seed(rig);
        var watched = new WatchedStore(rig.Prefs);
        // The override goes in after seeding, which writes to rig.Prefs directly, so IntWrites
        // starts empty and holds only what the save component does.
        rig.Save.storeOverride = watched;

        c.Write(rig.Save);

        // The write leaves the store alone, and the file holds nothing but its own members.
        Assert.Empty(watched.IntWrites);
        Assert.True(PlayerDataFile.TryDecode(rig.ReadFile(c.File), out var record, out var error), error);
        foreach (var field in typeof(PlayerData).GetFields())
        {
            // Members the case does not name must decode as 0 or false, which catches a write that
            // puts another operation's values into this file.
            object expected = c.Members.TryGetValue(field.Name, out var v) ? v : field.FieldType == typeof(bool) ? false : 0;
            Assert.Equal(expected, field.GetValue(record));
        }

        // Loads of the other files find nothing and write nothing.
        foreach (var other in SaveCases.All)
            if (other.File != c.File) other.Load(rig.Save);
        Assert.Empty(watched.IntWrites);

        c.Load(rig.Save);

        // The list comparison covers keys, values and order at once, and a surplus or repeated
        // write fails it too.
        Assert.Equal(c.Keys, watched.IntWrites.ToArray());
        var own = c.Keys.ToDictionary(k => k.Key, k => k.Value);
        foreach (var key in SaveCases.StoreKeys)
            Assert.Equal(own.TryGetValue(key, out var set) ? set : seeded[key], rig.Prefs.GetInt(key));
        Assert.Equal("https://example.invalid/update", rig.Prefs.GetString("update_url"));
    }

    [Fact]
    public void A_write_replaces_the_whole_file()
    {
        using var rig = new SaveRig();
        rig.Save.saveReward(1, 1, 1, 1, 1, 1, 1);
        // A write that merged its nonzero values into the old record would leave days 2 to 7 at 1.
        rig.Save.saveReward(1, 0, 0, 0, 0, 0, 0);

        rig.Save.loadReward();

        Assert.Equal([1, 0, 0, 0, 0, 0, 0], Enumerable.Range(1, 7).Select(d => rig.Prefs.GetInt("dayRe" + d)));
    }

    [Fact]
    public void A_saved_value_reaches_the_store_only_at_the_next_load()
    {
        using var rig = new SaveRig();
        rig.Save.saveMoney(100);
        rig.Save.loadMoney();

        rig.Save.saveMoney(750);
        Assert.Equal(100, rig.Prefs.GetInt("money"));

        rig.Save.loadMoney();
        Assert.Equal(750, rig.Prefs.GetInt("money"));
    }

    [Fact]
    public void A_save_outlives_its_scene_and_its_engine()
    {
        using (var rig = new SaveRig())
        {
            rig.Save.saveGameData(40, 88, 2);
            rig.Save.saveSound(false, false);
            // A fresh engine on the same folder stands for the next run of the game.
            using var next = new SaveRig(rig.Dir);
            // The second rig has to live inside the first one's using block: the folder belongs to
            // the first, while a rig given a folder leaves it in place.
            var save = next.Save;

            save.loadGameData(40);
            save.loadSound();

            // The store holds 2 for off, so both false flags come back as 2 and not 0.
            Assert.Equal((88, 2, 2, 2), (next.Prefs.GetInt("scoreScene40"), next.Prefs.GetInt("medalScene40"),
                next.Prefs.GetInt("soundOnOff"), next.Prefs.GetInt("musicOnOff")));
        }
    }
}
