/*
 * Checks a player's picture from its address to the screen: which addresses may be contacted,
 * which bytes decode, how large a download may be, and where the result appears in a duel. The
 * early tests call the checking, decoding and fetching directly with hand-built bitmaps; the later
 * ones run a two-sided duel rig and look at plates and scene. A small loopback server supplies the
 * downloads and answers only a set number of connections, so a test must ask for as many as its
 * sides will fetch.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Duel;

public class ProfilePictureTests
{
    /// <summary>A 24-bit BMP of the given size (the header may claim another size than the pixels it holds).</summary>
    internal static byte[] Bmp(int width, int height, int claimWidth = 0, int claimHeight = 0)
    {
        // BMP rows are padded to a multiple of 4 bytes: 3 pixels take 9 bytes and are stored in
        // 12, 1025 take 3075 and are stored in 3076.
        int row = (width * 3 + 3) & ~3;
        // The 54 bytes are the 14-byte file header and the 40-byte info header, so a 3 by 2
        // picture makes 54 + 2 * 12 = 78 bytes.
        var b = new byte[54 + row * height];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BitConverter.GetBytes(b.Length).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        // A claim changes only the header; the buffer keeps the size of the real pixels. Zero
        // means no claim.
        BitConverter.GetBytes(claimWidth > 0 ? claimWidth : width).CopyTo(b, 18);
        BitConverter.GetBytes(claimHeight > 0 ? claimHeight : height).CopyTo(b, 22);
        BitConverter.GetBytes((short)1).CopyTo(b, 26);
        BitConverter.GetBytes((short)24).CopyTo(b, 28);
        // The cast keeps the low byte, so the pattern wraps: index 54 gives 378, stored as 122.
        for (int i = 54; i < b.Length; i++) b[i] = (byte)(i * 7);
        return b;
    }

    /// <summary>
    /// Each row holds an address, the room's server and the expected reason, or "ok". Host, port
    /// and scheme are each changed alone against the same server, while the path may differ freely.
    /// The row with a user name matches the server otherwise, so the name alone gets it refused.
    /// </summary>
    public static TheoryData<string, string?, string> Addresses() => new()
    {
        { "http://127.0.0.1:4700/picture/a.png", "http://127.0.0.1:4700/", "ok" },
        { "https://pics.example.org/p/1", "https://pics.example.org/", "ok" },
        { "http://evil.example/a.png", "http://127.0.0.1:4700/", "not on the room's picture server" },
        { "http://127.0.0.1:4701/a.png", "http://127.0.0.1:4700/", "not on the room's picture server" },
        { "https://127.0.0.1:4700/a.png", "http://127.0.0.1:4700/", "not on the room's picture server" },
        { "file:///etc/passwd", "http://127.0.0.1:4700/", "not a web address" },
        { "ftp://127.0.0.1:4700/a.png", "http://127.0.0.1:4700/", "not a web address" },
        { "http://user:pw@127.0.0.1:4700/a.png", "http://127.0.0.1:4700/", "an address with a user name" },
        { "not an address", "http://127.0.0.1:4700/", "not an address" },
        { "http://127.0.0.1:4700/a.png", null, "the room has no picture server" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_the_rooms_picture_server_is_contacted(string address, string? server, string expected)
    {
        // Check returns null for an address it accepts, which becomes "ok" here so that all rows
        // compare as text.
        var why = ProfilePicture.Check(address, server == null ? null : new Uri(server), out _);
        Assert.Equal(expected, why ?? "ok");
    }

    [Fact]
    public void Decoding_takes_pictures_up_to_1024_a_side_and_refuses_damage_and_giants()
    {
        var ok = ProfilePicture.Decode(Bmp(3, 2));
        Assert.NotNull(ok.Picture);
        // Four bytes a pixel: 3 * 2 * 4 = 24.
        Assert.Equal((3, 2, 24), (ok.Picture!.Width, ok.Picture.Height, ok.Picture.Rgba.Length));
        // The header claims 5000 a side over a file of only 70 bytes.
        Assert.Null(ProfilePicture.Decode(Bmp(2, 2, claimWidth: 5000, claimHeight: 5000)).Picture);
        // One pixel past the limit, with all its pixels present, so the width alone is the reason.
        Assert.Null(ProfilePicture.Decode(Bmp(1025, 1)).Picture);
        Assert.Null(ProfilePicture.Decode(Encoding.ASCII.GetBytes("<html>not a picture</html>")).Picture);
        // Twenty bytes end inside the header, in the middle of the width field.
        Assert.Null(ProfilePicture.Decode(Bmp(4, 4)[..20]).Picture);
    }

    /// <summary>A one-shot HTTP server on a loopback port of its own that answers every request with <paramref name="body"/>.</summary>
    private static (Uri Server, Task Done) Serve(byte[] body, int answers = 1)
    {
        // Listening starts before the address is returned, so a client may connect before the task
        // below accepts.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var server = new Uri("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");
        var done = Task.Run(async () =>
        {
            try
            {
                // Counts connections, not answers sent: one that sends nothing uses up a turn too.
                for (int i = 0; i < answers; i++)
                {
                    // If nobody connects for 10 seconds the timeout ends the task quietly, so
                    // awaiting Done cannot hang on a missing client.
                    using var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
                    var stream = client.GetStream();
                    var buf = new byte[4096];
                    // The request itself does not matter; a client that sent nothing gets nothing.
                    if (await stream.ReadAsync(buf) == 0) continue;
                    // No Content-Length is sent; the body ends when the connection closes. A
                    // client therefore learns the size only by counting what it reads.
                    var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: image/bmp\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head);
                    // A client that stops at its size limit may close while the body is still
                    // being written; that must not end the loop.
                    try { await stream.WriteAsync(body); } catch (IOException) { }
                }
            }
            catch (Exception e) when (e is TimeoutException or IOException or SocketException) { }
            finally { listener.Stop(); }
        });
        return (server, done);
    }

    [Fact]
    public async Task A_picture_is_downloaded_from_the_server_and_more_than_1_MiB_is_refused()
    {
        var (server, done) = Serve(Bmp(8, 8));
        var got = await ProfilePicture.Fetch(server + "picture/a.bmp", server).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(got.Failure);
        Assert.Equal(8, got.Picture!.Width);
        await done;

        var (big, bigDone) = Serve(new byte[ProfilePicture.MaxBytes + 4096]);
        var refused = await ProfilePicture.Fetch(big + "huge.bmp", big).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(refused.Picture);
        // The text is checked because a null picture alone would not show that the size was the
        // reason.
        Assert.Equal("larger than 1 MiB", refused.Failure);
        await bigDone;
    }

    [Fact]
    public void The_opponents_picture_shows_in_its_plate_and_a_bad_one_keeps_the_drawn_avatar()
    {
        // Two answers, one for each side of the duel.
        var (server, done) = Serve(Bmp(16, 16), answers: 2);
        using var d = new DuelRig(pictureUrl: server + "picture/p.bmp", pictureServer: server);
        Assert.True(d.UntilReal(() => d.B.State.PictureOutcome != null && d.A.State.PictureOutcome != null));
        Assert.Equal(16, d.B.State.tex!.Width);
        // The plate names its sprite by key, so the downloaded picture has to be the very object
        // registered under that key.
        Assert.Same(d.B.State.tex, d.B.Engine.Ui.Pictures[OpponentController.PictureKey]);
        Assert.False(d.B.Engine.FindIncludingInactive("OpponentPlate")!.FindChild("Portrait/DefaultAvatar")!.ActiveSelf);
        Assert.Equal(OpponentController.PictureKey, d.B.Engine.FindIncludingInactive("OpponentPlate")!.FindChild("Portrait")!.GetComponent<UiImage>()!.sprite);

        // An address elsewhere is never fetched: the drawn avatar stays.
        using var e = new DuelRig(pictureUrl: "http://elsewhere.example/p.png", pictureServer: server);
        // A refused address still sets an outcome, which carries the failure, so the wait ends
        // without any download.
        Assert.True(e.UntilReal(() => e.B.State.PictureOutcome != null));
        Assert.Equal("not on the room's picture server", e.B.State.PictureOutcome!.Failure);
        Assert.True(e.B.Engine.FindIncludingInactive("OpponentPlate")!.FindChild("Portrait/DefaultAvatar")!.ActiveSelf);
        Assert.True(e.B.Log.Contains("the default avatar shows"));
    }

    [Fact]
    public void The_players_own_plate_shows_the_badge_of_their_lasting_id_as_the_menu_card_does()
    {
        using var d = new DuelRig();
        foreach (var side in new[] { d.A, d.B })
        {
            var portrait = side.Engine.FindIncludingInactive("YouPlate")!.FindChild("Portrait")!;
            Assert.Equal(DuelHud.MyPictureKey, portrait.GetComponent<UiImage>()!.sprite);
            Assert.False(portrait.FindChild("DefaultAvatar")!.ActiveSelf);
            // The expected badge is drawn and decoded afresh from the id, so it is compared with
            // the shown one by size and pixels, not by reference.
            var badge = ProfilePicture.Decode(Archery.Net.PlayerPicture.Png(Platform.Profile(side.Engine).BadgeId)).Picture!;
            var shown = side.Engine.Ui.Pictures[DuelHud.MyPictureKey];
            Assert.Equal((badge.Width, badge.Height), (shown.Width, shown.Height));
            Assert.Equal(badge.Rgba, shown.Rgba);
        }
        // Guards against both sides showing one and the same badge, which the loop alone would let
        // pass.
        Assert.NotEqual(d.A.Engine.Ui.Pictures[DuelHud.MyPictureKey].Rgba, d.B.Engine.Ui.Pictures[DuelHud.MyPictureKey].Rgba);
    }

    [Fact]
    public void The_opponents_picture_also_stands_in_the_scene_at_its_place_while_the_opponent_shoots()
    {
        var (server, done) = Serve(Bmp(64, 64), answers: 2);
        using var d = new DuelRig(pictureUrl: server + "picture/p.bmp", pictureServer: server);
        Assert.True(d.UntilReal(() => d.B.State.PictureOutcome != null && d.A.State.PictureOutcome != null));
        d.Step(2);
        // B watches A shoot: the picture stands at (1.5, 1.5, 17), where the watching camera sees it.
        var state = d.B.State;
        Assert.Equal(MPgameUpdate.SpritePosition, state.Transform.Position);
        var sprite = state.GameObject.GetComponent<pictureSprite>()!;
        Assert.Same(state.tex, sprite.sprite);
        Assert.NotNull(sprite.Shown);
        var cam = d.B.Engine.Find("WatchCamera")!.GetComponent<Camera>()!;
        var at = cam.WorldToScreenPoint(MPgameUpdate.SpritePosition);
        var box = d.B.Engine.Ui.ScreenRectOf(d.B.Engine.Find(pictureSprite.CanvasName)!.FindChild("Picture")!);
        Assert.Equal(at.X, box.Centre.X, 0.5);
        // The camera counts Y from the bottom and the interface from the top: on a screen 720
        // high, 200 becomes 520.
        Assert.Equal(d.B.Host.ScreenHeight - at.Y, box.Centre.Y, 0.5);
        // 64 pixels at 100 a unit: 0.64 units wide at the picture's distance.
        float perUnit = d.B.Host.ScreenHeight * 0.5f / (at.Z * MathF.Tan(cam.fieldOfView * 0.5f * MathEx.Deg2Rad));
        // Half the screen height covers Z * tan(half the field of view) units. With 720 pixels, 60
        // degrees and a distance of 10, that is 360 / 5.77, about 62 pixels a unit, so the picture
        // would be about 40 wide.
        Assert.Equal(0.64f * perUnit, box.Width, 0.5);

        // A aims now: the picture stands in front of the target there, so it is out of sight.
        Assert.Null(d.A.State.GameObject.GetComponent<pictureSprite>()!.Shown);
        Assert.Null(d.A.Engine.Find(pictureSprite.CanvasName));
        // Once A's shot is over it is B's turn: B's picture hides, A's shows.
        d.Shoot(d.A);
        Assert.True(d.UntilTurn(d.B));
        // One more frame after the turn changes, before the pictures of both sides are checked.
        d.Step();
        Assert.Null(d.B.Engine.Find(pictureSprite.CanvasName));
        Assert.NotNull(d.A.Engine.Find(pictureSprite.CanvasName));
    }
}
