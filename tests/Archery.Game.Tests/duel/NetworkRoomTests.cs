/*
 * Puts two headless engines in one process, each with its own room client and listener, and checks
 * what the room reports to the game: meeting, messages, leaving, a silent server and a host that
 * closes. A test starts a relay or lets the first side host, then steps both engines in turn on
 * its own thread until the recorded events meet a condition. The conditions match the recorder's
 * exact wording, so the texts noted there and the texts sought in the tests must change together.
 * The first side is queued before the second asks, and several checks rely on that order.
 */
using System.Net;
using System.Net.Sockets;
using Archery.Engine;
using Archery.Net;

namespace Archery.Game.Tests;

/// <summary>The network room as the game sees it: two engines on one relay, their events on the frame's thread.</summary>
public class NetworkRoomTests
{
    private sealed class Heard : IRealTimeRoomListener
    {
        public readonly List<string> Events = new();
        public readonly List<(bool Reliable, string Sender, byte[] Data)> Messages = new();
        /// <summary>
        /// Collects the thread of each callback, so that a test can show they all ran on the thread
        /// that steps the engines.
        /// </summary>
        public readonly HashSet<int> Threads = new();

        /// <summary>
        /// The wording is what the tests wait for: a percent of 20 is kept as "progress 20" and a
        /// success as "connected True", with the capital letter that .NET gives a bool.
        /// </summary>
        private void Note(string e) { Threads.Add(System.Environment.CurrentManagedThreadId); Events.Add(e); }
        public void OnRoomSetupProgress(float percent) => Note("progress " + percent);
        public void OnRoomConnected(bool success) => Note("connected " + success);
        public void OnPeersConnected(string[] ids) => Note("joined " + string.Join(",", ids));
        public void OnPeersDisconnected(string[] ids) => Note("left " + string.Join(",", ids));
        public void OnLeftRoom() => Note("self left");
        public void OnParticipantLeft(RoomParticipant p) => Note("participant left " + p.ParticipantId);
        public void OnRoomLost(bool serverClosed, string[] ids) => Note((serverClosed ? "server closed " : "link lost ") + string.Join(",", ids));
        public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
        {
            // Messages go to a list of their own and not through Note, so the thread has to be
            // recorded here as well.
            Threads.Add(System.Environment.CurrentManagedThreadId);
            Messages.Add((isReliable, senderId, data));
        }
    }

    private sealed class Side : IDisposable
    {
        /// <summary>
        /// The new GUID gives each side its own data directory, so two sides in one test do not
        /// share saved files.
        /// </summary>
        public readonly HeadlessHost Host = new(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "archery-net-" + Guid.NewGuid().ToString("N")), Seed = 1 });
        public readonly NetworkRoomClient Room;
        public readonly Heard Heard = new();

        /// <summary>
        /// With a null server the sides meet through a host on embeddedPort, so two sides that are
        /// to meet must be given the same port.
        /// </summary>
        public Side(ServerAddress? server, int embeddedPort = EmbeddedHost.DefaultPort)
        {
            Room = new NetworkRoomClient(Host.Engine, server, embeddedPort);
            Host.Engine.SetService<IRealTimeRoomClient>(Room);
            Platform.Dispatcher(Host.Engine);
        }

        public void Dispose()
        {
            // The room goes before the engine it was built on. DataDir is read while the host
            // still stands, and the directory is deleted last; a file still held there does not
            // fail the test.
            Room.Dispose();
            string dir = Host.Engine.DataDir;
            Host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Steps both engines (real time passes between frames) until the condition holds.</summary>
    private static bool StepBoth(Side a, Side b, Func<bool> condition, double seconds = 30)
    {
        // The limit is wall time, not engine time. The condition is tested only after both have
        // stepped, so even one that already holds costs a frame.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            a.Host.Step();
            b.Host.Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Steps both until the condition holds; a failure tells what each side heard and logged.</summary>
    private static void Until(Side a, Side b, Func<bool> condition, string what, double seconds = 30)
    {
        if (StepBoth(a, b, condition, seconds)) return;
        Assert.Fail("no " + what + " within " + seconds + " s\n" + Story("first", a) + Story("second", b));
    }

    private static string Story(string who, Side s) =>
        who + " heard: " + string.Join(" | ", s.Heard.Events) + "\n" + who + " logged:\n  " + string.Join("\n  ", s.Host.Engine.Log.Lines) + "\n";

    /// <summary>The first side opens a quick game, the second joins it once the first is in; both end connected.</summary>
    private static void JoinQuickGame(Side a, Side b)
    {
        // The second asks only after the first has heard "progress 20". This fixes who is first:
        // the first side heads the participant list, or becomes the host when there is no server.
        a.Room.CreateQuickGame(1, 1, 0, a.Heard);
        Until(a, b, () => a.Heard.Events.Contains("progress 20"), "queue for the first");
        b.Room.CreateQuickGame(1, 1, 0, b.Heard);
        Until(a, b, () => a.Heard.Events.Contains("connected True") && b.Heard.Events.Contains("connected True"), "room for both");
    }

    [Fact]
    public void Two_engines_meet_on_a_server_and_hear_each_other_on_their_frame_threads()
    {
        // Only addresses built from this base are compared here; no picture is fetched from it.
        using var relay = new RelayServer(new RelayOptions { PictureBase = "http://127.0.0.1:9/" });
        Assert.True(relay.Start());
        var at = new ServerAddress("127.0.0.1", relay.Port);
        using var a = new Side(at);
        using var b = new Side(at);
        JoinQuickGame(a, b);

        string aId = a.Room.LocalParticipantId!, bId = b.Room.LocalParticipantId!;
        Assert.NotEqual(aId, bId);
        Assert.Equal(a.Room.ConnectedParticipants, b.Room.ConnectedParticipants);
        Assert.Equal(aId, a.Room.ConnectedParticipants[0].ParticipantId);
        Assert.Contains("joined " + bId, a.Heard.Events);
        // The picture is drawn from the player's lasting id, the same in every duel, and both sides know it.
        string aBadge = Platform.Profile(a.Host.Engine).Id;
        Assert.Equal("http://127.0.0.1:9/picture/" + aBadge + ".png", a.Room.ProfileImageUrl);
        Assert.Equal(aBadge, b.Room.ConnectedParticipants[0].BadgeId);
        Assert.Equal(new Uri("http://127.0.0.1:9/"), a.Room.PictureServer);

        a.Room.SendMessageToAll(true, [1, 0x48, 7]);
        b.Room.SendMessageToAll(false, [1, 0x52, 8]);
        // Each side must hold exactly one message, and the sender checks below show it is the
        // other's, not its own come back.
        Assert.True(StepBoth(a, b, () => a.Heard.Messages.Count == 1 && b.Heard.Messages.Count == 1));
        Assert.Equal((true, aId), (b.Heard.Messages[0].Reliable, b.Heard.Messages[0].Sender));
        Assert.Equal([1, 0x48, 7], b.Heard.Messages[0].Data);
        Assert.Equal((false, bId), (a.Heard.Messages[0].Reliable, a.Heard.Messages[0].Sender));

        a.Room.LeaveRoom();
        Assert.True(StepBoth(a, b, () => b.Heard.Events.Contains("left " + aId) && a.Heard.Events.Contains("self left")));
        // Asserted without another wait, so this callback must have come by the step that brought
        // "left".
        Assert.Contains("participant left " + aId, b.Heard.Events);
        Assert.Equal([bId], b.Room.ConnectedParticipants.Select(p => p.ParticipantId));
        Assert.Equal([System.Environment.CurrentManagedThreadId], a.Heard.Threads.Concat(b.Heard.Threads).Distinct());
    }

    [Fact]
    public void A_server_that_does_not_answer_fails_the_room_with_a_sentence_for_the_player()
    {
        int port = FreeUdpPort();
        using var a = new Side(new ServerAddress("127.0.0.1", port));
        // Never asks for a game; it is there because StepBoth needs two sides.
        using var idle = new Side(null);
        a.Room.CreateQuickGame(1, 1, 0, a.Heard);
        // The 30 seconds leave ample room beyond the 5 that the failure sentence names.
        Assert.True(StepBoth(a, idle, () => a.Heard.Events.Contains("connected False"), 30));
        Assert.Equal("The duel server at 127.0.0.1:" + port + " did not answer within 5 seconds.", a.Room.FailureReason);
    }

    [Fact]
    public async Task Two_games_with_no_server_duel_on_the_first_ones_own_host_and_its_pictures()
    {
        int port = FreeUdpPort();
        using var a = new Side(null, port);
        using var b = new Side(null, port);
        JoinQuickGame(a, b);
        Assert.NotEqual(a.Room.LocalParticipantId, b.Room.LocalParticipantId);
        Assert.Equal(a.Room.PictureServer, b.Room.PictureServer);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // Neither engine is stepped during this await, so the host has to answer picture requests
        // without the frame loop.
        var png = await http.GetByteArrayAsync(b.Room.ProfileImageUrl);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], png[..4]);
        Assert.Equal(png, PlayerPicture.Png(Platform.Profile(b.Host.Engine).Id));
        // The escaped slash keeps "..%2Fsecret.png" one path segment, so Uri does not fold the
        // dots away and the server really receives them.
        var missing = await http.GetAsync(new Uri(b.Room.PictureServer!, "picture/..%2Fsecret.png"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public void A_window_that_quits_while_hosting_tells_the_other_player_the_server_closed()
    {
        int port = FreeUdpPort();
        using var a = new Side(null, port);
        using var b = new Side(null, port);
        JoinQuickGame(a, b);
        string aId = a.Room.LocalParticipantId!;

        // The window's quit: its host closes first, then its own seat goes with the engine.
        EmbeddedHosts.Stop(port);
        // The using disposes this room a second time at the end, so its Dispose must bear two
        // calls.
        a.Room.Dispose();
        // Any kind of ending stops the wait, so a wrong one fails at the asserts below, which name
        // the right one, and not by running out of time.
        Assert.True(StepBoth(a, b, () => b.Heard.Events.Any(e => e.StartsWith("server closed") || e.StartsWith("link lost") || e.StartsWith("left "))));
        Assert.Contains(b.Heard.Events, e => e.StartsWith("server closed") && e.Contains(aId));
        Assert.DoesNotContain(b.Heard.Events, e => e.StartsWith("link lost"));
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system pick a free port; the socket closes on return so that the caller
        // can bind that number itself.
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
