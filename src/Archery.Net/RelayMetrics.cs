namespace Archery.Net;

/// <summary>What the relay counts, read by the server's metrics endpoint. Counters only grow.</summary>
public sealed class RelayMetrics
{
    internal long relayed, droppedRate, droppedSize, droppedNoRoom, malformed, rateDisconnects, refusedConnections;

    public long MessagesRelayed => Interlocked.Read(ref relayed);

    /// <summary>Dropped game messages and refusals by reason: "rate", "too_big", "no_room", "malformed", "rate_disconnect", "refused_connection".</summary>
    public IEnumerable<(string Reason, long Count)> Dropped()
    {
        yield return ("rate", Interlocked.Read(ref droppedRate));
        yield return ("too_big", Interlocked.Read(ref droppedSize));
        yield return ("no_room", Interlocked.Read(ref droppedNoRoom));
        yield return ("malformed", Interlocked.Read(ref malformed));
        yield return ("rate_disconnect", Interlocked.Read(ref rateDisconnects));
        yield return ("refused_connection", Interlocked.Read(ref refusedConnections));
    }

    public long DroppedFor(string reason)
    {
        foreach (var (r, n) in Dropped()) if (r == reason) return n;
        return 0;
    }
}
