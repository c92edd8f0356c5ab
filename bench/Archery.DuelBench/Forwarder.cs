using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Archery.DuelBench;

/// <summary>
/// The relay's physical limit, to judge the server by: one plain UDP socket, ReceiveFrom then SendTo
/// the partner, nothing allocated per datagram. A datagram starts with its room (4 bytes) and seat
/// (1 byte); the forwarder learns each seat's address from what that seat sends and passes every
/// datagram on, unchanged, to the other seat of the room.
/// </summary>
public static class Forwarder
{
    public const int HeaderLength = 5;
    public const int MaxRooms = 100_000;

    public static int Run(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // A big receive buffer, as an operator would give a relay (SO_RCVBUFFORCE needs root; else the plain one).
            try { socket.SetRawSocketOption(1, 33, BitConverter.GetBytes(8 << 20)); }
            catch (SocketException) { socket.ReceiveBufferSize = 8 << 20; }
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine("forwarder: cannot listen on UDP port " + port + ": " + e.Message);
            return 1;
        }
        var seats = new SocketAddress?[MaxRooms * 2];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        var buffer = GC.AllocateArray<byte>(2048, pinned: true);
        long forwarded = 0;
        using var stop = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; socket.Close(); });
        using var stopInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; socket.Close(); });
        Console.Out.WriteLine("forwarder ready: udp " + port);
        Console.Out.Flush();
        while (true)
        {
            int n;
            try { n = socket.ReceiveFrom(buffer, SocketFlags.None, from); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize) { continue; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { break; }
            if (n < HeaderLength) continue;
            uint room = BitConverter.ToUInt32(buffer, 0);
            int seat = buffer[4];
            if (room >= MaxRooms || seat > 1) continue;
            int me = (int)room * 2 + seat;
            var mine = seats[me];
            if (mine == null) seats[me] = mine = new SocketAddress(AddressFamily.InterNetwork);
            if (!mine.Equals(from)) from.Buffer.Span.CopyTo(mine.Buffer.Span);
            var partner = seats[me ^ 1];
            if (partner == null) continue;
            try { socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, partner); forwarded++; }
            catch (SocketException) { }
        }
        Console.Error.WriteLine("forwarder: stopped after " + forwarded + " datagrams");
        return 0;
    }
}
