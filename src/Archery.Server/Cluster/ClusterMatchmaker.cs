/*
 * Keeps the players waiting on this node in one dictionary and carries their requests to grains:
 * automatch players to the matchmaker grain of their variant, friends' codes to the grain of that
 * code. StartAsync must run first, as it sets the relay that answers go to and registers the
 * observer through which matches come back. Grain calls run in the background, so a player may be
 * matched, cancel or ask again while one is pending. The dictionary entry settles such races: code
 * that resumes after a call looks at the entry before it tells the player anything.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Archery.Net;
using Microsoft.Extensions.Logging;

namespace Archery.Server.Cluster;

/// <summary>
/// A node's side of the cluster's matchmaking: queues its players with the matchmaker grain, hears
/// of their matches through its observer, and checks seat tickets with the room grains. While the
/// cluster cannot be reached (a node lost, until membership settles) it asks again with back-off and
/// tells the waiting players it is still searching.
/// </summary>
public sealed class ClusterMatchmaker : IMatchmaker, ISeatAuthority, INodeObserver, IDisposable
{
    private readonly IGrainFactory _grains;
    private readonly ILogger _log;
    private readonly string _nodeId = Secrets.NewPlayerId();
    /// <summary>
    /// Keyed by player id, one entry per player, so a newer request replaces the older. An entry
    /// must be stored before the grain is asked, because the match can arrive before that call
    /// returns.
    /// </summary>
    private readonly ConcurrentDictionary<string, Waiting> _waiting = new(StringComparer.Ordinal);
    private IMatchSink? _sink;
    private RelayServer? _relay;
    private NodeInfo? _me;
    private Timer? _refresh;
    /// <summary>
    /// Volatile because Dispose sets it while background loops on other threads read it.
    /// </summary>
    private volatile bool _stopped;

    /// <summary>
    /// Since is a Stopwatch timestamp, not a clock time. For a host's code it is taken anew with
    /// each code drawn.
    /// </summary>
    private sealed record Waiting(MatchRequest Request, long Since);

    /// <summary>Seconds from a player's request to its match, for the metrics.</summary>
    public event Action<double>? MatchTime;

    public ClusterMatchmaker(IGrainFactory grains, ILogger log)
    {
        _grains = grains;
        _log = log;
    }

    public string NodeId => _nodeId;

    public int QueueLength => _waiting.Count;

    /// <summary>Registers this node (its players' address) and starts keeping the registration fresh.</summary>
    public async Task StartAsync(RelayServer relay, string publicHost)
    {
        _relay = relay;
        _sink = relay;
        var observer = _grains.CreateObjectReference<INodeObserver>(this);
        _me = new NodeInfo(_nodeId, publicHost, [.. relay.Ports], observer);
        // If this still fails after 30 seconds the exception leaves StartAsync and the refresh
        // timer is never created.
        await Retry(() => _grains.GetGrain<INodeDirectoryGrain>(0).Register(_me), "register this node", TimeSpan.FromSeconds(30));
        // A directory or matchmaker that moved to another node has forgotten us: say it again.
        _refresh = new Timer(_ => _ = Refresh(), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// The timer discards this task, so failures are caught and logged here, and the next tick
    /// tries again. When the directory cannot be reached the queue is not asked either.
    /// </summary>
    private async Task Refresh()
    {
        if (_stopped || _me == null) return;
        try
        {
            await _grains.GetGrain<INodeDirectoryGrain>(0).Register(_me);
        }
        catch (Exception e) { _log.LogDebug("cluster: refresh failed: {Error}", e.Message); return; }
        try
        {
            // Players waiting on a code are skipped, as they are in no variant's queue. The first
            // three seconds are left to EnqueueWithBackoff. Asking again is harmless because the
            // grain keeps the player's place.
            foreach (var w in _waiting.Values)
                if (w.Request.Mode == MatchMode.Automatch && Stopwatch.GetElapsedTime(w.Since) > TimeSpan.FromSeconds(3))
                    await _grains.GetGrain<IMatchmakerGrain>(w.Request.Variant).Enqueue(Ticket(w.Request));
        }
        catch (Exception e) { _log.LogDebug("cluster: refresh failed: {Error}", e.Message); }
    }

    /// <summary>
    /// The node id on the ticket is the one StartAsync registers together with the observer.
    /// </summary>
    private ClusterTicket Ticket(MatchRequest r) => new(r.PlayerId, r.DisplayName, _nodeId) { Rating = r.Rating, BadgeId = r.BadgeId, AccountId = r.AccountId };

    public void Enqueue(MatchRequest request)
    {
        // Rooms seat two, so the wanted range must include one opponent: 1 to 3 passes, 2 to 3 and
        // 0 to 0 are refused.
        if (request.FewestOpponents > 1 || request.MostOpponents < 1)
        {
            _sink?.Refused(request.PlayerId, Wire.ReasonRoomSize);
            return;
        }
        // A new request drops the player's earlier one. If that had drawn a code, the code is
        // closed so that no friend can still enter it.
        if (_waiting.TryRemove(request.PlayerId, out var earlier) && earlier.Request.Mode == MatchMode.HostCode && earlier.Request.Code is { } old)
            _ = Retry(() => _grains.GetGrain<IFriendCodeGrain>(old).Close(request.PlayerId), "close a friend's code", TimeSpan.FromSeconds(10));
        switch (request.Mode)
        {
            case MatchMode.HostCode: _ = OpenCode(request); return;
            case MatchMode.JoinCode: _ = JoinCode(request); return;
        }
        _waiting[request.PlayerId] = new Waiting(request, Stopwatch.GetTimestamp());
        _ = EnqueueWithBackoff(request);
    }

    /// <summary>Opens a fresh code for the player (a taken one is drawn again) and tells them.</summary>
    private async Task OpenCode(MatchRequest request)
    {
        try
        {
            for (int attempt = 0; attempt < 8; attempt++)
            {
                string code = FriendCode.New();
                var mine = request with { Code = code };
                // Stored before Open, since a friend could enter the code as soon as it is open.
                // When Open returns false the next round overwrites this entry with a new code;
                // after eight taken codes the player is told the server is busy.
                _waiting[request.PlayerId] = new Waiting(mine, Stopwatch.GetTimestamp());
                if (!await _grains.GetGrain<IFriendCodeGrain>(code).Open(Ticket(mine)).WaitAsync(TimeSpan.FromSeconds(5))) continue;
                // The player may have left, been matched or asked for something else during the
                // call; then the code is not announced.
                if (_waiting.TryGetValue(request.PlayerId, out var w) && w.Request.Code == code)
                {
                    _sink?.CodeOpened(request.PlayerId, code, FriendCode.Lifetime);
                    _ = ExpireLater(request.PlayerId, code);
                }
                return;
            }
            _waiting.TryRemove(request.PlayerId, out _);
            _sink?.Refused(request.PlayerId, Wire.ReasonBusy);
        }
        catch (Exception e)
        {
            _log.LogWarning("cluster: a friend's code could not be opened ({Error})", e.GetType().Name);
            _waiting.TryRemove(request.PlayerId, out _);
            _sink?.Refused(request.PlayerId, Wire.ReasonBusy);
        }
    }

    /// <summary>A code nobody entered in its ten minutes closes, and its opener is told.</summary>
    private async Task ExpireLater(string playerId, string code)
    {
        await Task.Delay(FriendCode.Lifetime);
        // The code is compared because the player may have opened another one since, which has its
        // own timer.
        if (_stopped || !_waiting.TryGetValue(playerId, out var w) || w.Request.Code != code) return;
        // Removes the entry only if it still equals the one just read, so a match or newer request
        // arriving in between is left alone.
        if (!_waiting.TryRemove(new KeyValuePair<string, Waiting>(playerId, w))) return;
        _ = Retry(() => _grains.GetGrain<IFriendCodeGrain>(code).Close(playerId), "close a friend's code", TimeSpan.FromSeconds(10));
        _sink?.Refused(playerId, Wire.ReasonCodeExpired);
    }

    /// <summary>The friend's side: the code's grain pairs the two (the match comes through this node's observer) or says why not.</summary>
    private async Task JoinCode(MatchRequest request)
    {
        if (FriendCode.Normalise(request.Code) is not { } code) { _sink?.Refused(request.PlayerId, Wire.ReasonCode); return; }
        _waiting[request.PlayerId] = new Waiting(request, Stopwatch.GetTimestamp());
        CodeJoin result;
        try { result = await _grains.GetGrain<IFriendCodeGrain>(code).Join(Ticket(request)).WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (Exception e)
        {
            _log.LogWarning("cluster: a friend's code could not be checked ({Error})", e.GetType().Name);
            // A timeout or an unreachable grain counts as Failed, which the player sees as busy
            // rather than as a wrong code.
            result = CodeJoin.Failed;
        }
        // The entry stays for Matched to remove, as the seat offer comes through the observer and
        // not with this result.
        if (result == CodeJoin.Paired) return;
        if (!_waiting.TryRemove(request.PlayerId, out _)) return;
        _sink?.Refused(request.PlayerId, result == CodeJoin.Unknown ? Wire.ReasonCode : Wire.ReasonBusy);
    }

    /// <summary>
    /// Asks until the grain answers, the player stops waiting or the node stops. The pauses run
    /// 250, 500, 1000, 2000 and then 4000 ms.
    /// </summary>
    private async Task EnqueueWithBackoff(MatchRequest request)
    {
        var delay = TimeSpan.FromMilliseconds(250);
        for (int attempt = 0; !_stopped && _waiting.ContainsKey(request.PlayerId); attempt++)
        {
            try
            {
                await _grains.GetGrain<IMatchmakerGrain>(request.Variant).Enqueue(Ticket(request)).WaitAsync(TimeSpan.FromSeconds(5));
                // A match or a cancel may have come during the call, and then the player must not
                // be told it is queued.
                if (_waiting.ContainsKey(request.PlayerId)) _sink?.Queued(request.PlayerId);
                if (attempt > 0) _log.LogInformation("cluster: matchmaking reached again after {Attempts} attempts", attempt + 1);
                return;
            }
            catch (Exception e)
            {
                _log.LogWarning("cluster: matchmaking not reachable ({Error}); asking again in {Delay} ms", e.GetType().Name, delay.TotalMilliseconds);
                _relay?.Progress(request.PlayerId, 30, "Still searching");
                await Task.Delay(delay);
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 4000));
            }
        }
    }

    /// <summary>
    /// Does nothing for a player who is not waiting. A player entering a friend's code is dropped
    /// here without a grain call.
    /// </summary>
    public void Cancel(string playerId)
    {
        if (!_waiting.TryRemove(playerId, out var w)) return;
        if (w.Request.Mode == MatchMode.HostCode && w.Request.Code is { } code)
            _ = Retry(() => _grains.GetGrain<IFriendCodeGrain>(code).Close(playerId), "close a friend's code", TimeSpan.FromSeconds(10));
        else if (w.Request.Mode == MatchMode.Automatch)
            _ = Retry(() => _grains.GetGrain<IMatchmakerGrain>(w.Request.Variant).Cancel(playerId), "take a player out of the queue", TimeSpan.FromSeconds(10));
    }

    Task INodeObserver.Matched(string playerId, ClusterSeatOffer offer)
    {
        // Removing the entry makes a repeated match for the same player fall to the else branch,
        // so one wait yields one offer.
        if (_waiting.TryRemove(playerId, out var w))
        {
            MatchTime?.Invoke(Stopwatch.GetElapsedTime(w.Since).TotalSeconds);
            _sink?.Matched(playerId, new SeatOffer(offer.RoomId, offer.Ticket, offer.Host, offer.Port));
        }
        else
        {
            // Gone meanwhile: its seat stays empty and the room's other player hears of it.
            _log.LogInformation("cluster: a match came for a player no longer waiting here");
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Null means the room grain did not accept the ticket. There is no retry: a failure or the
    /// five-second timeout is thrown to the caller.
    /// </summary>
    public async ValueTask<SeatGrant?> ClaimSeatAsync(Guid roomId, byte[] ticket)
    {
        var g = await _grains.GetGrain<IRoomGrain>(roomId).ClaimSeat(ticket).WaitAsync(TimeSpan.FromSeconds(5));
        if (g == null) return null;
        // Badges is empty when the grant carries no seat details, and then Players is empty too.
        // Ratings and accounts may be shorter: with two players and one rating, the second gets
        // null.
        var players = g.Badges.Length == g.PlayerIds.Length
            ? g.PlayerIds.Select((_, i) => new SeatPlayer(g.Badges[i], i < g.Ratings.Length ? g.Ratings[i] : null, i < g.Accounts.Length ? g.Accounts[i] : null)).ToArray()
            : [];
        return new SeatGrant(new RoomSeating(roomId, g.PlayerIds, g.Names) { Players = players }, g.Seat);
    }

    /// <summary>
    /// Pauses 200, 400, 800, 1600 and then 2000 ms between tries. The time limit is checked only
    /// when a call fails, so it does not cut a running call short; past it, or once stopped, the
    /// last exception goes to the caller.
    /// </summary>
    private async Task Retry(Func<Task> call, string what, TimeSpan giveUpAfter)
    {
        var sw = Stopwatch.StartNew();
        var delay = TimeSpan.FromMilliseconds(200);
        while (true)
        {
            try { await call(); return; }
            catch (Exception e) when (sw.Elapsed < giveUpAfter && !_stopped)
            {
                _log.LogWarning("cluster: could not {What} ({Error}); trying again", what, e.GetType().Name);
                await Task.Delay(delay);
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 2000));
            }
        }
    }

    public void Dispose()
    {
        // Set before the timer goes, so a refresh that is just starting returns at once and the
        // retry loops end at their next check.
        _stopped = true;
        _refresh?.Dispose();
    }
}
