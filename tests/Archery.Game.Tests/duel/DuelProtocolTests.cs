/*
 * Pins the byte layout of the duel's peer messages and what the receiver does with sound and
 * broken ones. Tests open their own DuelRig, let A send, and step frames before looking for
 * effects on B. Sent fills while the hub routes a message, so bytes can be checked before any
 * frame runs. Byte 0 is 1, byte 1 is the type, and the aim, hit and turn messages carry four-byte
 * floats from offset 2.
 */
using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Duel;

public class DuelProtocolTests
{
    private static string Hex(byte[] b) => string.Join(" ", b.Select(x => x.ToString("X2")));

    /// <summary>
    /// Filters by sender as well as type because both sides share one Sent list. Last throws when
    /// nothing matches, so a message that was not sent fails the test here.
    /// </summary>
    private static byte[] LastFrom(DuelRig d, DuelSide side, byte type) =>
        d.Sent.Last(m => m.SenderId == side.Controller.GetMyParticipantId() && m.Data[1] == type).Data;

    [Fact]
    public void Aim_message_bytes_and_the_avatar_turned_by_them()
    {
        using var d = new DuelRig();
        d.A.State.duelEnded = true; // stop the per-frame stream so the one message stands alone
        d.A.Controller.SendMyUpdate(0.1f, -0.25f);
        Assert.Equal("01 52 CD CC CC 3D 00 00 80 BE", Hex(LastFrom(d, d.A, MultiplayerController.AimType)));
        Assert.False(d.Sent.Last().Reliable);
        d.Step();
        var e = d.B.Avatar.Transform.EulerAngles;
        // The wire value is a hundredth of the angle: 0.1 turns the avatar 10 degrees and -0.25
        // turns it -25. WrapSigned allows a comparison with -25 where the angle may be held as
        // 335.
        Assert.Equal(10f, MathEx.WrapSigned(e.X), 3);
        Assert.Equal(-25f, MathEx.WrapSigned(e.Y), 3);
        Assert.Equal(0f, MathEx.WrapSigned(e.Z), 3);
        var anim = d.B.Avatar.GetComponent<Animator>()!;
        Assert.True(anim.GetBool("turn"));
        Assert.False(anim.GetBool("throw"));
        // The aim lines show in the F3 overlay.
        d.A.Host.TapKey("f3");
        d.B.Host.TapKey("f3");
        Assert.True(d.B.Engine.Ui.FindText("MPtext")!.IsVisible);
        Assert.Equal("RTMreceived :" + d.A.Controller.GetMyParticipantId() + " Rotate X : 0.1", d.B.Text("MPtext"));
        Assert.Equal("SendMyUpdate Hit Pos :0.1 Mydata : -0.25", d.A.Text("MPtext3"));
        d.B.Host.TapKey("f3");
        Assert.False(d.B.Engine.Ui.FindText("MPtext")!.IsVisible);
    }

    [Fact]
    public void Hit_message_bytes_go_reliably_and_the_watcher_launches_one_replay_at_the_point()
    {
        using var d = new DuelRig();
        d.A.Controller.SendUpdateHitpos(new Vector3(1, 2, 3), 1f);
        Assert.Equal("01 48 00 00 80 3F 00 00 00 40 00 00 40 40 00 00 80 3F", Hex(LastFrom(d, d.A, MultiplayerController.HitType)));
        // No frame has run since the send, so A's aim stream cannot have added a newer entry than
        // the hit.
        Assert.True(d.Sent.Last().Reliable);
        // Delivered at the end of the watcher's frame; its next frame (the opponent's turn) launches the replay.
        d.B.Host.Step();
        Assert.Equal(new Vector3(1, 2, 3), d.B.State.reciveHitPos);
        Assert.Equal(1f, d.B.State.boolInt);
        d.B.Host.Step();
        // The permission arrived as 1 and reads 0 after the launch frame, so one hit is spent on
        // one replay and later frames do not repeat it.
        Assert.Equal("Hitpos: (1.0, 2.0, 3.0)PermisionInt : 0", d.B.Text("MPtext2"));
        Assert.Equal("Opponent Turn Hit Permission:0", d.B.Text("MPtext4"));
        Assert.Equal(1, d.B.Flying);
        Assert.Equal(new Vector3(1, 2, 3), d.B.Engine.FindWithTag("arrow")!.GetComponent<MParrowScript>()!.theHipPos);
        d.Step(3);
        // The arrow may land within these three frames, so flying and stuck arrows are added
        // together. A second arrow in flight would raise the sum above 1.
        Assert.Equal(1, d.B.Flying + (d.B.Engine.Find("StuckArrow(Clone)") != null ? 1 : 0));
    }

    [Fact]
    public void Picture_message_with_an_empty_address_is_two_bytes_and_stores_an_empty_text()
    {
        using var d = new DuelRig(pictureUrl: "");
        // The test sends nothing itself: A's picture message already went out while the rig was
        // connecting.
        Assert.Equal("01 50", Hex(LastFrom(d, d.A, MultiplayerController.PictureType)));
        Assert.True(d.Sent.Last(m => m.Data[1] == MultiplayerController.PictureType).Reliable);
        Assert.Equal("", d.B.State.url);
    }

    [Fact]
    public void Turn_message_changes_no_turn()
    {
        using var d = new DuelRig();
        d.A.Controller.SendTurnUpdate(1f);
        Assert.Equal("01 54 00 00 80 3F", Hex(LastFrom(d, d.A, MultiplayerController.TurnType)));
        d.Step(3);
        Assert.Equal((1f, 0f), (d.A.State.turnSet, d.B.State.turnSet));
    }

    /// <summary>
    /// Rows are name, raw bytes, and whether the receiver must count the message as dropped. The
    /// rows with false are the two types it ignores without counting and the padded hit, which it
    /// accepts. A full hit has 18 bytes with the permission at 14 to 17, so cuts to 14 through 17
    /// bytes leave 0 to 3 bytes of that last float.
    /// </summary>
    public static TheoryData<string, byte[], bool> Hostile() => new()
    {
        { "empty", Array.Empty<byte>(), true },
        { "one byte", new byte[] { 1 }, true },
        { "short hit", new byte[] { 1, 0x48, 0, 0, 0x80, 0x3F }, true },
        // A point that is whole but a permission that is not: its last float would be read past the end.
        { "hit cut to 14 bytes", Hit(0, 1.6f, 25)[..14], true },
        { "hit cut to 15 bytes", Hit(0, 1.6f, 25)[..15], true },
        { "hit cut to 16 bytes", Hit(0, 1.6f, 25)[..16], true },
        { "hit cut to 17 bytes", Hit(0, 1.6f, 25)[..17], true },
        { "short aim", new byte[] { 1, 0x52, 0, 0 }, true },
        { "short turn", new byte[] { 1, 0x54, 0 }, true },
        { "type I", new byte[] { 1, 0x49, 0, 0, 0, 0, 0, 0, 0, 0 }, false },
        { "type Q", new byte[] { 1, 0x51 }, false },
        { "NaN hit", Hit(float.NaN, 2, 3), true },
        { "infinite hit", Hit(1, float.PositiveInfinity, 3), true },
        { "NaN permission", Hit(1, 2, 3, float.NaN), true },
        { "hit behind the line", Hit(0, 1, -50), true },
        { "hit out of reach", Hit(0, 1, 5000), true },
        { "hit far below ground", Hit(0, -1e30f, 20), true },
        { "NaN aim", Aim(float.NaN, 0), true },
        { "aim no rotation", Aim(5f, 0), true },
        { "huge picture address", Picture(100_000), true },
        { "huge hit, valid head", Pad(Hit(0, 1.6f, 25), 1 << 20), false },
    };

    /// <summary>
    /// Builds the hit by hand so that a test can send values the game would not, such as NaN. The
    /// floats sit at offsets 2, 6, 10 and 14, which makes 2 + 4 * 4 = 18 bytes.
    /// </summary>
    private static byte[] Hit(float x, float y, float z, float p = 1f)
    {
        var b = new byte[18];
        b[0] = 1; b[1] = 0x48;
        BitConverter.GetBytes(x).CopyTo(b, 2); BitConverter.GetBytes(y).CopyTo(b, 6);
        BitConverter.GetBytes(z).CopyTo(b, 10); BitConverter.GetBytes(p).CopyTo(b, 14);
        return b;
    }

    /// <summary>
    /// Does no range check, so the 5 of "aim no rotation" goes out as it is; at 100 degrees per
    /// unit it would mean 500 degrees.
    /// </summary>
    private static byte[] Aim(float x, float y)
    {
        var b = new byte[10];
        b[0] = 1; b[1] = 0x52;
        BitConverter.GetBytes(x).CopyTo(b, 2); BitConverter.GetBytes(y).CopyTo(b, 6);
        return b;
    }

    private static byte[] Picture(int n)
    {
        var b = new byte[2 + n];
        b[0] = 1; b[1] = 0x50;
        Array.Fill(b, (byte)'a', 2, n);
        return b;
    }

    /// <summary>
    /// Bytes after the head stay zero. The length must be at least that of the head, or CopyTo
    /// throws.
    /// </summary>
    private static byte[] Pad(byte[] head, int length)
    {
        var b = new byte[length];
        head.CopyTo(b, 0);
        return b;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Malformed_and_hostile_messages_change_nothing_and_throw_nothing(string name, byte[] bytes, bool dropped)
    {
        using var d = new DuelRig();
        // Stops A's aim stream, and the two frames after it let aims already sent arrive.
        // Otherwise one of them could turn B's avatar between the snapshot and the comparison.
        d.A.State.duelEnded = true;
        d.Step(2);
        var avatarBefore = d.B.Avatar.Transform.Rotation;
        int dropsBefore = d.B.Controller.DroppedMessages;
        // Sent once reliably and once unreliably, so both paths are covered and a dropped row must
        // raise the counter by exactly 2.
        d.A.Client.SendMessageToAll(true, bytes);
        d.A.Client.SendMessageToAll(false, bytes);
        d.Step(3);

        Assert.False(d.B.Log.Contains("service callback failed"), name);
        Assert.Equal(dropped ? dropsBefore + 2 : dropsBefore, d.B.Controller.DroppedMessages);
        Assert.Equal(dropped ? 2 : 0, d.B.Log.Count("duel: dropped a peer message"));
        Assert.Equal(avatarBefore, d.B.Avatar.Transform.Rotation);
        Assert.Equal("", d.B.State.url);
        // Only the valid hit of the padded case launches a replay (its extra bytes are ignored).
        bool replayed = d.B.Flying > 0 || d.B.Manager.currentArrowOpp < DuelScene.ArrowsEach;
        Assert.Equal(name == "huge hit, valid head", replayed);
        Assert.Equal((1f, 0f), (d.A.State.turnSet, d.B.State.turnSet));
    }
}
