/*
 * Feeds Prometheus by two paths: Watch registers a callback that copies the relay's own figures
 * just before each collection, while MatchTook records each duration as it is reported.
 */
using Archery.Net;
using Prometheus;

namespace Archery.Server;

/// <summary>The server's figures in the Prometheus text format: read from the relay when scraped.</summary>
public sealed class ServerMetrics
{
    private readonly Gauge _players = Metrics.CreateGauge("archery_players", "Players connected to this node.");
    private readonly Gauge _rooms = Metrics.CreateGauge("archery_rooms", "Rooms hosted on this node.");
    private readonly Gauge _queue = Metrics.CreateGauge("archery_queue_length", "Players of this node waiting for a room.");
    private readonly Counter _relayed = Metrics.CreateCounter("archery_messages_relayed_total", "Game messages relayed.");
    private readonly Counter _dropped = Metrics.CreateCounter("archery_messages_dropped_total", "Messages dropped or refused, by reason.", "reason");
    /// <summary>
    /// Bucket bounds double from 0.5 ms through 18 steps to 65.536 s (0.0005 × 2^17); longer waits
    /// count only in the +Inf bucket.
    /// </summary>
    private readonly Histogram _matchTime = Metrics.CreateHistogram("archery_matchmaking_seconds", "Time from a player's request to its match.",
        new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 18) });

    /// <summary>
    /// Each call adds another callback, which keeps its relay referenced, so call it once per
    /// relay.
    /// </summary>
    public void Watch(RelayServer relay)
    {
        Metrics.DefaultRegistry.AddBeforeCollectCallback(() =>
        {
            _players.Set(relay.Players);
            _rooms.Set(relay.Rooms);
            _queue.Set(relay.Matchmaker.QueueLength);
            // The relay keeps running totals, so IncTo raises the counter to them: readings of 100
            // then 150 give 150, where Inc would give 250.
            _relayed.IncTo(relay.Metrics.MessagesRelayed);
            foreach (var (reason, n) in relay.Metrics.Dropped()) _dropped.WithLabels(reason).IncTo(n);
        });
    }

    public void MatchTook(double seconds) => _matchTime.Observe(seconds);
}
