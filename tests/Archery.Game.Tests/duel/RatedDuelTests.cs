/*
 * Plays one rated duel from sign-in to leaderboard, with the services, their store and the relay
 * all running in this process. Two headless players sign in, queue one after the other, play to
 * the end and wait for the verdict; the test then compares what the screens show with what the
 * store holds. The players advance only when the local Until steps them, so each wait for
 * something on screen goes through it. The first player to queue takes the first seat, and the
 * seat checks depend on that.
 */
using Archery.Engine;
using Archery.Net;
using Archery.Server.Services;

namespace Archery.Game.Tests;

/// <summary>A rated duel: two signed-in engines through a real relay checked by the services, and the result judged in the real store.</summary>
public sealed class RatedDuelTests : IAsyncLifetime
{
    /// <summary>
    /// Made with the test object, before InitializeAsync hands it to the services as their data
    /// directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("archery-rated-").FullName;
    private ServicesHost _services = null!;

    public async Task InitializeAsync() =>
        _services = await ServicesHost.StartAsync(new ServicesOptions { DataDir = _dir, RatePerAddress = 0, RatePerToken = 0 });

    public async Task DisposeAsync()
    {
        // The services stop before the directory they keep their data in is deleted.
        await _services.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A missing element reads as empty text, so a wait can poll for one that is not on screen yet.
    /// </summary>
    private static string Text(HeadlessDuelPlayer p, string name) => p.Engine.Ui.FindText(name)?.text ?? "";

    [Fact]
    public async Task Both_screens_report_the_same_totals_and_both_ratings_move_once_in_the_store_and_on_the_result()
    {
        using var relay = new RelayServer(new RelayOptions { PictureBase = _services.BaseAddress.ToString() });
        relay.Verifier = new ServicesPlayerVerifier(_services.Service<ServicesRuntime>());
        // The verifier and this handler are attached before Start, so no player can connect and no
        // room can open without them.
        relay.RoomOpened += _services.Service<DuelResults>().RoomOpened;
        Assert.True(relay.Start());
        var at = new ServerAddress("127.0.0.1", relay.Port);
        using var a = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 11);
        using var b = new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 12);
        // Both take the same name on purpose of the check below: only the tag can tell them apart.
        a.UseServices(_services.BaseAddress, "Robin");
        b.UseServices(_services.BaseAddress, "Robin");
        bool Until(Func<bool> condition, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            // The condition is tested before each step and once more on return, so one met by the
            // last frame still counts.
            while (!condition() && DateTime.UtcNow < until) { a.Step(); b.Step(); Thread.Sleep(1); }
            return condition();
        }
        Assert.True(Until(() => a.SignedIn != null && b.SignedIn != null, 30));
        // SignedIn is null until the attempt is decided, so the wait above ends on a refusal too
        // and this line tells the two apart.
        Assert.True(a.SignedIn == true && b.SignedIn == true);
        a.Start();
        Assert.True(Until(() => relay.Matchmaker.QueueLength == 1, 30), "the first was not queued");
        b.Start();
        Assert.True(Until(() => a.InDuel && b.InDuel, 30), "no duel: " + a.Controller.Phase + "/" + b.Controller.Phase);

        // Both players are told apart by their tags, rated 1500 on both plates, with their lasting badges.
        var seats = a.Controller.GetAllPlayers();
        Assert.Equal(seats, b.Controller.GetAllPlayers());
        var pa = Platform.Profile(a.Engine);
        var pb = Platform.Profile(b.Engine);
        Assert.Equal(["Robin #" + pa.Tag, "Robin #" + pb.Tag], seats.Select(s => s.DisplayName));
        Assert.Equal([pa.ServerId, pb.ServerId], seats.Select(s => s.BadgeId));
        // ... and each player's own plate and menu card draw the same badge the other screen shows.
        Assert.Equal((pa.ServerId, pb.ServerId), (pa.BadgeId, pb.BadgeId));
        foreach (var (p, id) in new[] { (a, pa.ServerId!), (b, pb.ServerId!) })
            Assert.Equal(ProfilePicture.Decode(PlayerPicture.Png(id)).Picture!.Rgba, p.Engine.Ui.Pictures[DuelHud.MyPictureKey].Rgba);
        Assert.Equal("Rating 1500", Text(a, "MyRating"));
        Assert.Equal("Rating 1500", Text(b, "OpponentRating"));
        Assert.True(a.Controller.Client.Rated && b.Controller.Client.Rated);

        Assert.True(Until(() => a.Finished && b.Finished, 90), "no result in time");
        // The rating verdict is waited for separately, as a finished duel does not yet mean that
        // it has arrived.
        Assert.True(Until(() => a.Controller.LastRating != null && b.Controller.LastRating != null, 30), "no verdict: " + Text(a, "RatingLine"));
        var va = a.Controller.LastRating!;
        var vb = b.Controller.LastRating!;
        Assert.Equal(("agreed", "agreed"), (va.Outcome, vb.Outcome));

        // The store holds what each screen shows.
        var ra = await _services.Store.GetDuelRatingAsync(pa.ServerId!);
        var rb = await _services.Store.GetDuelRatingAsync(pb.ServerId!);
        // The store keeps fractions and the screen whole numbers, so the stored rating is rounded
        // before comparing.
        Assert.Equal((int)Math.Round(ra.Rating), va.Rating);
        Assert.Equal((int)Math.Round(rb.Rating), vb.Rating);
        int aTotal = a.MyTotal, bTotal = b.MyTotal;
        // The higher total must have gained. Rounding to 3 places makes a drift such as 0.0004
        // count as zero, which a draw needs.
        Assert.Equal(Math.Sign(aTotal - bTotal), Math.Sign(Math.Round(ra.Rating - 1500, 3)));
        // A draw between equals can leave the rating at 1500, so the deviation is what shows the
        // duel was counted.
        Assert.True(ra.Deviation < 350 && rb.Deviation < 350, "every rating moves");
        // The minus is the typographic sign, not a hyphen, and Abs keeps a second one out; a
        // change of 0 reads "+0".
        string line = "Rating " + va.Rating + " " + (va.Change >= 0 ? "+" : "−") + Math.Abs(va.Change);
        Assert.True(Until(() => Text(a, "RatingLine") == line, 10), Text(a, "RatingLine") + " is not " + line);
        Assert.Contains((await _services.Store.GetAchievementsAsync(pa.ServerId!)).Select(h => h.Id), id => id == "duel-completed-1");

        // The leaderboard screen's other board lists the two by rating, the winner first.
        Platform.GameServices(a.Engine).ShowLeaderboardUI();
        Assert.True(Until(() => a.Engine.Find("LbOtherBoard") != null, 30));
        // Runs the button's handlers directly, without a pointer click.
        foreach (var act in a.Engine.Find("LbOtherBoard")!.GetComponent<UiButton>()!.onClick) act();
        // A filled second row means that both players are listed.
        Assert.True(Until(() => Text(a, "LbScore2") != "", 30), "the duel board did not fill");
        var high = Math.Max(va.Rating!.Value, vb.Rating!.Value);
        // N0 groups thousands, so 1662 is expected as "1,662".
        Assert.Equal(high.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Text(a, "LbScore1"));
        Assert.Equal("Duel rating", Text(a, "LbTitle"));
    }
}
