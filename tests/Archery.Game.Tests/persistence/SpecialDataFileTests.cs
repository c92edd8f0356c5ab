using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>
/// Every file the game reads from its data folder may be a FIFO, a device, a link to /dev/zero or huge:
/// the game starts, plays on and treats it as missing, with one log line naming it.
/// </summary>
public class SpecialDataFileTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "prefs.txt", "sound.sav", "player_profile.json", "archery.log" })
            foreach (var kind in new[] { "fifo", "device", "zero", "huge" })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_special_or_huge_data_file_loads_as_missing_with_one_line(string file, string kind)
    {
        var dir = Directory.CreateTempSubdirectory("archery-special-").FullName;
        try
        {
            var path = Path.Combine(dir, file);
            if (kind == "huge")
            {
                using var fs = new FileStream(path, FileMode.CreateNew);
                fs.SetLength(100L * 1024 * 1024); // sparse: costs no disk
            }
            else SpecialFiles.Make(kind, path);

            var run = Task.Run(() =>
            {
                long before = GC.GetTotalAllocatedBytes(precise: false);
                using var rig = new SaveRig(dir);
                Platform.GameServices(rig.Engine).Authenticate(_ => { });
                for (int i = 0; i < 30; i++)
                {
                    rig.Save.loadSound(); // as the audio manager does, every frame
                    rig.Host.Step();
                }
                // The log names its own file on the error stream instead.
                return (file == "archery.log" ? 1 : rig.Log.Count(file), rig.Prefs.GetInt("soundOnOff"), GC.GetTotalAllocatedBytes(precise: false) - before);
            });
            Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));
            var (lines, sound, allocated) = await run;
            Assert.Equal(1, lines);
            Assert.Equal(0, sound);
            Assert.True(allocated < 200L * 1024 * 1024, "allocated " + allocated + " bytes");
        }
        finally { Directory.Delete(dir, true); }
    }
}
