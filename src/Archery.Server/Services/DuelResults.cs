using System.Globalization;
using Archery.Net;
using Archery.Server.Services.Store;
using Prometheus;

namespace Archery.Server.Services;

/// <summary>
/// Rated duels: the rooms the relay opens for two signed-in players, each device's report of how a duel
/// ended, and the verdict: both reports agree and both ratings move once; they disagree, or one is
/// missing 30 s after the other, and nothing changes. Each verdict is counted in
/// archery_duel_results_total{outcome} and logged in one line, by the node that reached it.
/// </summary>
public sealed class DuelResults(ServicesRuntime runtime, ILogger<DuelResults> log)
{
    public const string RatingBoardId = "duel-rating";

    /// <summary>How long a report waits for the other device's.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>The most one player can score in a duel, with room to spare; a total above it is refused.</summary>
    public const int MaxTotal = 1000;

    /// <summary>Duels in one room (rematches) that are counted at most.</summary>
    public const int MaxRound = 255;

    /// <summary>The rating board: written by the server from agreed results, never by players.</summary>
    public static readonly BoardDefinition RatingBoard = new(RatingBoardId, 0, 4000, 1, ReportedByPlayers: false, KeepBest: false);

    private static readonly Counter Judged = Metrics.CreateCounter("archery_duel_results_total", "Duel results judged, by outcome (agreed, disagreed, missing).", "outcome");

    static DuelResults()
    {
        // Every outcome shows from the start, at 0.
        foreach (var o in new[] { "agreed", "disagreed", "missing" }) Judged.WithLabels(o);
    }

    public ServicesRuntime Runtime => runtime;

    /// <summary>A room the relay seated: rated when both players signed in (called on a socket thread: the store is written off it).</summary>
    public void RoomOpened(RoomSeating seating)
    {
        if (seating.Players.Length != 2 || seating.Players[0].AccountId is not { } a || seating.Players[1].AccountId is not { } b || a == b) return;
        _ = Task.Run(async () =>
        {
            try { await runtime.Store.RegisterDuelRoomAsync(RoomKey(seating.RoomId), a, b); }
            catch (Exception e) { log.LogWarning("duel results: a rated room could not be recorded ({Error}); its duel will not count", e.GetType().Name); }
        });
    }

    public static string RoomKey(Guid room) => room.ToString("N");

    /// <summary>Counts and logs a verdict this node reached.</summary>
    public void Record(DuelSettled? s)
    {
        if (s == null) return;
        Judged.WithLabels(s.Outcome).Inc();
        if (s.Outcome == "agreed")
            log.LogInformation("duel result agreed: room {Room} duel {Round}: {P0} {R0} ({C0}), {P1} {R1} ({C1})", s.Room, s.Round,
                s.Player0, Num(s.Rating0), Signed(s.Change0), s.Player1, Num(s.Rating1), Signed(s.Change1));
        else
            log.LogInformation("duel result {Outcome}: room {Room} duel {Round}: no rating changed", s.Outcome, s.Room, s.Round);
    }

    private static string Num(double? v) => v is { } x ? x.ToString("0", CultureInfo.InvariantCulture) : "-";
    private static string Signed(double? v) => v is { } x ? (x >= 0 ? "+" : "") + x.ToString("0", CultureInfo.InvariantCulture) : "-";

    /// <summary>Judges reports left alone too long (every node runs this; each verdict is reached once).</summary>
    public async Task<IReadOnlyList<DuelSettled>> SweepAsync(CancellationToken ct, TimeSpan? wait = null)
    {
        var settled = await runtime.Store.SettleOverdueDuelsAsync(wait ?? Wait, RatingBoard, ct);
        foreach (var s in settled) Record(s);
        return settled;
    }
}

/// <summary>
/// Looks for reports whose other half never came, every 2 s; it is also the services' watch
/// on their store, telling <see cref="ServicesRuntime"/> whether it answers.
/// </summary>
public sealed class DuelResultSweeper(DuelResults results, ServicesRuntime runtime, ILogger<DuelResultSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try { await Task.Delay(TimeSpan.FromSeconds(2), stoppingToken); }
            catch (OperationCanceledException) { return; }
            try
            {
                await results.SweepAsync(stoppingToken);
                runtime.StoreReached();
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (ServicesRuntime.IsStoreFailure(e)) { runtime.StoreFailed(e); }
            catch (Exception e) { log.LogWarning("duel results: the sweep failed ({Error}); trying again", e.GetType().Name); }
        }
    }
}
