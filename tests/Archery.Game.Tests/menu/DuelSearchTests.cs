/*
 * Covers what the duel panel offers when no opponent is found, and what is left on disk after a
 * duel against the computer. One test points the room client at a port with no server; the others
 * step the game past the waiting time until the computer is offered. Accepting the offer, by Enter
 * or by a click, must lead to the duel scene.
 */
using System.Net;
using System.Net.Sockets;
using Archery.Game;
using Archery.Net;

namespace Archery.Game.Tests.Menu;

/// <summary>The menu's search for an opponent when it goes wrong, and the computer offered in its place.</summary>
public class DuelSearchTests
{
    /// <summary>A loopback port nothing answers on.</summary>
    private static int DeadPort()
    {
        // Port 0 has the system pick a free port. The socket is closed on return, so the number is
        // a real one with no listener behind it.
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void A_server_that_does_not_answer_says_so_and_offers_the_computer_without_saying_no_archer_came()
    {
        // The menu stays closed until the room client for the dead port is registered, so the
        // search started below goes through that client.
        using var m = new MenuHarness(open: false);
        m.Engine.SetService<IRealTimeRoomClient>(new NetworkRoomClient(m.Engine, new ServerAddress("127.0.0.1", DeadPort())));
        m.Visit();
        m.Click("DuelButton");
        // The limit is in real time, since stepped frames can pass much faster than a network
        // wait. If the 30 seconds run out the loop just ends, and the title check below fails.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (MultiplayerController.Instance(m.Engine).Phase != DuelPhase.Failed && clock.Elapsed.TotalSeconds < 30)
        {
            m.Host.Step();
            Thread.Sleep(5);
        }
        m.Host.Step(2);
        Assert.Equal("No duel this time", m.Text("DuelPanel/Card/Title"));
        Assert.Contains("did not answer", m.Text("DuelPanel/Card/Failure"));
        Assert.True(m.Visible("DuelPanel/Card/ComputerOffer/PlayComputer"));
        // Nobody was waited for: the offer must not say that no archer turned up.
        Assert.DoesNotContain("turned up", m.Text("DuelPanel/Card/ComputerOffer/Offer"));
        Assert.Contains("computer", m.Text("DuelPanel/Card/ComputerOffer/Offer"));

        // Enter takes the offer.
        m.Host.TapKey("return");
        Assert.True(m.Host.StepUntil(() => m.Scene == Stages.DuelScene, 120), "Enter did not start the duel against the computer");
        Assert.True(MultiplayerController.Instance(m.Engine).AgainstComputer);
    }

    [Fact]
    public void Enter_plays_the_computer_once_it_is_offered_after_the_wait()
    {
        using var m = new MenuHarness();
        m.Click("DuelButton");
        // Half a second beyond the threshold, so the offer is surely due.
        m.Host.StepSeconds(MultiplayerController.ComputerOfferSeconds + 0.5f);
        Assert.True(m.Visible("DuelPanel/Card/ComputerOffer/PlayComputer"));
        Assert.Equal("No archer has turned up yet. Shoot against the computer?", m.Text("DuelPanel/Card/ComputerOffer/Offer"));
        m.Host.TapKey("return");
        Assert.True(m.Host.StepUntil(() => m.Scene == Stages.DuelScene, 120), "Enter did not start the duel against the computer");
        Assert.True(MultiplayerController.Instance(m.Engine).AgainstComputer);
    }

    [Fact]
    public void A_game_closed_in_the_middle_of_a_duel_against_the_computer_leaves_none_of_the_computers_files_behind()
    {
        // Declared outside the using block, because the path is needed after the harness has been
        // disposed.
        string computerFolder;
        using (var m = new MenuHarness())
        {
            m.Click("DuelButton");
            m.Host.StepSeconds(MultiplayerController.ComputerOfferSeconds + 0.5f);
            m.Click("DuelPanel/Card/ComputerOffer/PlayComputer");
            Assert.True(m.Host.StepUntil(() => m.Scene == Stages.DuelScene, 120));
            m.Host.Step(30);
            // The computer opponent runs an engine of its own, whose data folder is the one that
            // must disappear.
            var computer = Assert.IsType<HeadlessDuelPlayer>(MultiplayerController.Instance(m.Engine).Computer);
            computerFolder = computer.Engine.DataDir;
            // Without this check the last assertion would also pass if the folder had never been
            // made.
            Assert.True(Directory.Exists(computerFolder));
        }
        Assert.False(Directory.Exists(computerFolder), "the computer's scratch folder is left in the temporary folder");
    }
}
