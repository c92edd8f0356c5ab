using System.Net;
using System.Reflection;
using LiteNetLib;

namespace Archery.Net;

/// <summary>
/// Sends an unreliable message to a connected peer at once, from the calling thread, as the one
/// datagram the socket's own upkeep would have sent for it later (the same header and bytes, so the
/// peer cannot tell). The relay forwards every aim this way from the receive thread that got it:
/// queued, each one cost a wake of the socket's upkeep thread and a pass over all its peers.
/// It reaches into two members the transport keeps internal (its raw send and the peer's
/// connection number); when a version of the transport lacks them, <see cref="Available"/> is
/// false and the caller queues the message as before.
/// </summary>
internal static class UnreliableNow
{
    private static readonly Func<LiteNetManager, byte[], int, int, IPEndPoint, int>? SendRaw = Find<Func<LiteNetManager, byte[], int, int, IPEndPoint, int>>(
        typeof(LiteNetManager).GetMethod("SendRaw", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(byte[]), typeof(int), typeof(int), typeof(IPEndPoint)]));

    private static readonly Func<LiteNetPeer, byte>? ConnectionNumber = Find<Func<LiteNetPeer, byte>>(
        typeof(LiteNetPeer).GetProperty("ConnectionNum", BindingFlags.Instance | BindingFlags.NonPublic)?.GetMethod);

    // The transport's header of an unreliable datagram: its packet kind (0) in the low five bits,
    // the connection's number in the next two.
    private const byte UnreliableKind = 0;

    [ThreadStatic] private static byte[]? _buffer;

    public static bool Available => SendRaw != null && ConnectionNumber != null;

    private static T? Find<T>(MethodInfo? method) where T : Delegate
    {
        if (method == null) return null;
        try { return method.CreateDelegate<T>(); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>The first byte of every unreliable datagram to this peer (the connection's number in it).</summary>
    public static byte HeaderFor(LiteNetPeer peer) => (byte)(UnreliableKind | ((ConnectionNumber!(peer) & 3) << 5));

    /// <summary>
    /// Sends <paramref name="prefix"/> then <paramref name="payload"/> to the peer as one unreliable
    /// datagram through <paramref name="socket"/> (the manager the peer belongs to). False when it
    /// did not leave (the peer is not connected, or the socket refused it): unreliable, so the
    /// caller lets it go.
    /// </summary>
    public static bool Send(LiteNetManager socket, LiteNetPeer peer, byte header, ReadOnlySpan<byte> prefix, ReadOnlySpan<byte> payload)
    {
        if (peer.ConnectionState != ConnectionState.Connected) return false;
        int length = 1 + prefix.Length + payload.Length;
        var buffer = _buffer ??= new byte[NetConstants.MaxPacketSize];
        if (length > buffer.Length) return false;
        buffer[0] = header;
        prefix.CopyTo(buffer.AsSpan(1));
        payload.CopyTo(buffer.AsSpan(1 + prefix.Length));
        return SendRaw!(socket, buffer, 0, length, peer) > 0;
    }
}
