/*
 * Fills a small disk while the game or its log is writing, and checks that failures stay quiet and
 * cost nothing already stored. The first test takes a whole save rig through 600 failing frames
 * and its shutdown; the second uses a bare log. Both swap the process-wide Console.Error for a
 * StringWriter before the failing writes, restore it in a finally block, and then check the
 * captured text.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>A disk that fills up while the game plays: saves keep their previous values, each failing file is logged once, and shutting down never throws.</summary>
public class FullDiskTests
{
    [FullDiskFact]
    public void On_a_full_disk_saves_keep_their_values_each_file_is_logged_once_and_shutdown_does_not_throw()
    {
        using var disk = new SmallDisk();
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        var rig = new SaveRig(disk.Path);
        try
        {
            // The money and the preference must reach the disk before it fills: 500 is what the
            // file still has to hold at the end.
            rig.Save.saveMoney(500);
            rig.Engine.Prefs.SetInt("sceneNo", 4);
            rig.Engine.Prefs.Save();
            disk.Fill();

            for (int frame = 0; frame < 600; frame++)
            {
                rig.Save.saveMoney(900); // the result panel saves every frame
                // Gives 5, 6, 5 and so on, so the store has a new value to write on each frame.
                rig.Engine.Prefs.SetInt("sceneNo", 5 + frame % 2);
                rig.Log.Write("a line for the log " + frame);
                rig.Host.Step();
            }
            // Disposed inside the try, so an exception at shutdown fails the test while error
            // output is still captured.
            rig.Dispose();
        }
        finally { Console.SetError(before); }

        Assert.Equal(1, rig.Log.Count(SaveFiles.PathIn(disk.Path, SaveFiles.Money) + " could not be written, "));
        Assert.Equal(1, rig.Log.Count(PreferenceStore.FileName + " could not be written, "));
        Assert.True(PlayerDataFile.TryReadFile(SaveFiles.PathIn(disk.Path, SaveFiles.Money), out var money, out _));
        Assert.Equal(500, money.moneyRat);
        Assert.Equal(1, stderr.ToString().Split('\n').Count(l => l.Contains("the log file") && l.Contains("stops here")));
        Assert.Empty(Directory.GetFiles(disk.Path, ".*.tmp"));
    }

    [FullDiskFact]
    public void A_log_on_a_full_disk_stops_with_one_line_and_closes_without_throwing()
    {
        using var disk = new SmallDisk(64);
        var log = new Log(disk.Path);
        disk.Fill();
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            for (int i = 0; i < 5000; i++) log.Write("line " + i + new string('x', 100));
            log.Dispose();
            log.Dispose();
        }
        finally { Console.SetError(before); }
        Assert.Equal(1, stderr.ToString().Split('\n').Count(l => l.Contains("stops here")));
        // Counts lines the file no longer took, so the count cannot come from the file.
        Assert.Equal(5000, log.Count("line "));
    }
}
