/*
 * Opens a data folder on a disk made read-only and runs the menu scene from it without a display.
 * DataFolder.Open decides that the folder is read-only and words the notice; that text goes into
 * the engine options, and in the second test the folder itself is also registered as a service for
 * the menu to draw on. The first test covers a folder that does not exist yet, the second one that
 * already holds a money save.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>
/// A data folder on a read-only disk: the game names that folder and why, plays on from the saves it
/// finds there, saves nothing, and tells the player once in the menu.
/// </summary>
public class ReadOnlyFolderTests
{
    [FullDiskFact]
    public void A_data_folder_still_to_be_made_on_a_read_only_disk_plays_on_from_nothing_and_saves_nothing()
    {
        using var disk = new SmallDisk(64);
        disk.MakeReadOnly();
        var dir = Path.Combine(disk.Path, "archery");
        var before = Console.Error;
        Console.SetError(new StringWriter());
        try
        {
            using var folder = DataFolder.Open(dir);
            Assert.True(folder.IsReadOnly);
            Assert.Equal("Progress cannot be saved: " + dir + " is read-only", folder.Notice);
            // The engine learns that it must not write from ReadOnlyData, which carries the same
            // sentence the player sees.
            using var host = new HeadlessHost(new EngineOptions { DataDir = folder.Path, ReadOnlyData = folder.Notice });
            host.Engine.SetService<IClock>(new FixedClock(100, 2026));
            GameScenes.Register(host.Engine, new StageTable([StageHarness.Straight(index: 1)]));
            host.Engine.Scenes.LoadNow(Stages.MenuScene);
            host.Step(30);
            Assert.NotNull(host.Engine.Find("MainMenuManger"));
            // Thirty frames of the menu have run by now, and not even the folder may have been
            // created.
            Assert.False(Directory.Exists(dir));
        }
        finally { Console.SetError(before); }
    }

    [FullDiskFact]
    public void A_read_only_data_folder_is_named_played_from_and_never_written_and_the_menu_says_so_once()
    {
        using var disk = new SmallDisk();
        var dir = Path.Combine(disk.Path, "archery");
        Directory.CreateDirectory(dir);
        // The save has to be written before the disk turns read-only; its 750 is what the menu
        // must show below.
        File.WriteAllBytes(SaveFiles.PathIn(dir, SaveFiles.Money), PlayerDataFile.Encode(new PlayerData { moneyRat = 750 }));
        disk.MakeReadOnly();
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            using var folder = DataFolder.Open(dir);
            Assert.True(folder.IsReadOnly);
            Assert.False(folder.IsGuest);
            Assert.Equal(dir, folder.Path);
            Assert.Equal("Progress cannot be saved: " + dir + " is read-only", folder.Notice);

            using (var host = new HeadlessHost(new EngineOptions { DataDir = folder.Path, ReadOnlyData = folder.Notice }))
            {
                host.Engine.SetService(folder);
                host.Engine.SetService<IClock>(new FixedClock(100, 2026));
                GameScenes.Register(host.Engine, new StageTable([StageHarness.Straight(index: 1)]));
                host.Engine.Scenes.LoadNow(Stages.MenuScene);
                host.Step(30);

                var notice = host.Engine.Find("Notice")!.GetComponent<menuNotice>()!;
                Assert.True(notice.panel!.ActiveInHierarchy);
                Assert.Equal(guestNotice.ReadOnlyTitle, notice.title!.text);
                Assert.Equal("Progress cannot be saved: " + dir + " is read-only", notice.message!.text);
                Assert.Equal("750", host.Engine.Ui.FindText("MoneyText")?.text);

                notice.Hide();
                host.Engine.Scenes.LoadNow(Stages.MenuScene);
                host.Step(30);
                // The notice is looked up again because the menu has been loaded again, and this
                // time its panel must stay hidden.
                Assert.False(host.Engine.Find("Notice")!.GetComponent<menuNotice>()!.panel!.ActiveInHierarchy);

                // A changed preference and ten seconds of play give the game a reason and time to
                // save. It must not even try: no failed write is logged, only the one line about
                // the folder.
                host.Engine.Prefs.SetInt("sceneNo", 3);
                host.StepSeconds(10);
                Assert.Equal(1, host.Engine.Log.Count(" is read-only"));
                Assert.Equal(0, host.Engine.Log.Count("could not be written"));
            }
            // Checked after the host is disposed, so a file written at shutdown would show up here
            // too.
            Assert.Equal(["money.sav"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Console.SetError(before); }
    }
}
