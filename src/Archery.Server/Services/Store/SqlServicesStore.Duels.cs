/*
 * Turns the two devices' totals for a duel into one stored verdict and, when they agree, into new
 * ratings. A room has to be registered first, and the order of its players fixes seat 0 and seat
 * 1, which key the reports and pick the result columns. Reporting, asking for a verdict and the
 * overdue sweep each take the room's row in a write transaction and meet in JudgeAsync, which
 * writes the one result row of a round. Once that row exists the round is closed, and later calls
 * only read it.
 */
namespace Archery.Server.Services.Store;

/// <summary>
/// Duel ratings and results. Each device reports its room's two totals; the second report judges the
/// duel in the same transaction that stores it. The room's row is locked first, so two reports arriving
/// at once on two nodes are judged once, by whichever commits second.
/// </summary>
public abstract partial class SqlServicesStore
{
    public Task<Glicko> GetDuelRatingAsync(string playerId, CancellationToken ct = default) =>
        ReadAsync(s => RatingAsync(s, playerId, ct), ct);

    /// <summary>
    /// Takes the caller's session, so JudgeAsync reads ratings inside the transaction that will
    /// change them. A player without a row gets Glicko.New, which is not stored until a duel is
    /// agreed.
    /// </summary>
    private static async Task<Glicko> RatingAsync(StoreSession s, string playerId, CancellationToken ct)
    {
        var rows = await s.ListAsync("SELECT rating, deviation, volatility FROM duel_ratings WHERE player = @p",
            r => new Glicko(Convert.ToDouble(r.GetValue(0)), Convert.ToDouble(r.GetValue(1)), Convert.ToDouble(r.GetValue(2))), ct, ("@p", playerId));
        return rows.Count == 1 ? rows[0] : Glicko.New;
    }

    /// <summary>
    /// The first registration of a room stands: a repeat leaves its players, and so their seats, as
    /// they were.
    /// </summary>
    public Task RegisterDuelRoomAsync(string room, string player0, string player1, CancellationToken ct = default) =>
        WriteAsync(s => s.ExecuteAsync("INSERT INTO duel_rooms (room, player0, player1, opened_at) VALUES (@r, @a, @b, @t) ON CONFLICT (room) DO NOTHING", ct,
            ("@r", room), ("@a", player0), ("@b", player1), ("@t", NowMs)), ct);

    /// <summary>The room's players, its row locked until the transaction ends; null when the room is not a rated one.</summary>
    private async Task<(string P0, string P1)?> LockRoomAsync(StoreSession s, string room, CancellationToken ct)
    {
        // Under a single writer the suffix is empty, because the write transaction already keeps
        // other writers out.
        var rows = await s.ListAsync("SELECT player0, player1 FROM duel_rooms WHERE room = @r" + Dialect.ForUpdate,
            r => (r.GetString(0), r.GetString(1)), ct, ("@r", room));
        return rows.Count == 1 ? rows[0] : null;
    }

    /// <summary>
    /// Reads the result from one seat's side: seat 0 takes columns 1 and 2, seat 1 takes 3 and 4. A
    /// duel that moved no ratings has nulls there, which become a null rating and a change of 0.
    /// </summary>
    private static async Task<DuelVerdict?> VerdictAsync(StoreSession s, string room, int round, int seat, CancellationToken ct)
    {
        var rows = await s.ListAsync("SELECT outcome, rating0, change0, rating1, change1 FROM duel_results WHERE room = @r AND round = @n",
            r => (Outcome: r.GetString(0),
                  Rating: r.IsDBNull(seat == 0 ? 1 : 3) ? (double?)null : Convert.ToDouble(r.GetValue(seat == 0 ? 1 : 3)),
                  Change: r.IsDBNull(seat == 0 ? 2 : 4) ? 0 : Convert.ToDouble(r.GetValue(seat == 0 ? 2 : 4))), ct, ("@r", room), ("@n", round));
        return rows.Count == 1 ? new DuelVerdict(rows[0].Outcome, rows[0].Rating, rows[0].Change) : null;
    }

    public Task<(DuelVerdict? Verdict, DuelSettled? Settled, DuelReportRefusal Refusal)> ReportDuelAsync(string room, int round, string playerId, int mine, int theirs,
        BoardDefinition ratingBoard, CancellationToken ct = default) =>
        WriteAsync<(DuelVerdict?, DuelSettled?, DuelReportRefusal)>(async s =>
        {
            // The pattern fails on null, so an unregistered room leaves here before anything is
            // stored.
            if (await LockRoomAsync(s, room, ct) is not var (p0, p1)) return (null, null, DuelReportRefusal.UnknownRoom);
            int seat = playerId == p0 ? 0 : playerId == p1 ? 1 : -1;
            if (seat < 0) return (null, null, DuelReportRefusal.NotInRoom);
            // Checked before the insert, so a report that comes after the judgement is not even
            // stored; the sender gets the standing verdict.
            if (await VerdictAsync(s, room, round, seat, ct) is { } judged) return (judged, null, DuelReportRefusal.None);
            // The first report of a seat stands; sending it again changes nothing.
            await s.ExecuteAsync("INSERT INTO duel_reports (room, round, seat, mine, theirs, reported_at) VALUES (@r, @n, @s, @m, @o, @t) ON CONFLICT (room, round, seat) DO NOTHING", ct,
                ("@r", room), ("@n", round), ("@s", seat), ("@m", mine), ("@o", theirs), ("@t", NowMs));
            // The null wait means a lone report is never judged missing here, however old it is;
            // this call only judges when both seats have reported.
            var settled = await JudgeAsync(s, room, round, p0, p1, null, ratingBoard, ct);
            // The verdict is read back in the same transaction, which sees the row just inserted.
            // Settled is non-null only for the call that did the judging, while a later call gets
            // the verdict alone.
            return (settled == null ? DuelVerdict.Pending : await VerdictAsync(s, room, round, seat, ct), settled, DuelReportRefusal.None);
        }, ct);

    /// <summary>
    /// Runs as a write although it answers a question, since asking can itself judge an overdue
    /// report. A round with no reports at all stays pending.
    /// </summary>
    public Task<(DuelVerdict? Verdict, DuelSettled? Settled, DuelReportRefusal Refusal)> GetDuelVerdictAsync(string room, int round, string playerId, TimeSpan wait,
        BoardDefinition ratingBoard, CancellationToken ct = default) =>
        WriteAsync<(DuelVerdict?, DuelSettled?, DuelReportRefusal)>(async s =>
        {
            if (await LockRoomAsync(s, room, ct) is not var (p0, p1)) return (null, null, DuelReportRefusal.UnknownRoom);
            int seat = playerId == p0 ? 0 : playerId == p1 ? 1 : -1;
            if (seat < 0) return (null, null, DuelReportRefusal.NotInRoom);
            if (await VerdictAsync(s, room, round, seat, ct) is { } judged) return (judged, null, DuelReportRefusal.None);
            var settled = await JudgeAsync(s, room, round, p0, p1, wait, ratingBoard, ct);
            return (settled == null ? DuelVerdict.Pending : await VerdictAsync(s, room, round, seat, ct), settled, DuelReportRefusal.None);
        }, ct);

    public async Task<IReadOnlyList<DuelSettled>> SettleOverdueDuelsAsync(TimeSpan wait, BoardDefinition ratingBoard, CancellationToken ct = default)
    {
        long before = NowMs - (long)wait.TotalMilliseconds;
        // Finds candidates without holding any room's lock, so each is checked again below.
        // Grouping gives a round one row even with two reports, and a call takes at most 200
        // rounds, leaving the rest for a later call.
        var due = await ReadAsync(s => s.ListAsync("""
            SELECT r.room, r.round FROM duel_reports r
            WHERE r.reported_at < @t AND NOT EXISTS (SELECT 1 FROM duel_results x WHERE x.room = r.room AND x.round = r.round)
            GROUP BY r.room, r.round LIMIT 200
            """, r => (r.GetString(0), Convert.ToInt32(r.GetValue(1))), ct, ("@t", before)), ct);
        var settled = new List<DuelSettled>();
        foreach (var (room, round) in due)
        {
            // Each round has its own transaction, so those already settled stay stored if a later
            // one throws.
            var one = await WriteAsync(async s =>
            {
                if (await LockRoomAsync(s, room, ct) is not var (p0, p1)) return null;
                // Null when the other report arrived and was judged after the list was read; that
                // round is then left out of what is returned.
                return await JudgeAsync(s, room, round, p0, p1, wait, ratingBoard, ct);
            }, ct);
            if (one != null) settled.Add(one);
        }
        return settled;
    }

    /// <summary>
    /// Judges the duel when it can be: both reports in (agreed or disagreed), or, given <paramref name="wait"/>,
    /// one report older than that (missing). Null when it is not yet time, or it was judged before.
    /// The caller holds the room's lock.
    /// </summary>
    private async Task<DuelSettled?> JudgeAsync(StoreSession s, string room, int round, string p0, string p1, TimeSpan? wait, BoardDefinition ratingBoard, CancellationToken ct)
    {
        // The sweep relies on this check, as it does not look for a verdict after taking the lock.
        if (await s.LongAsync("SELECT COUNT(*) FROM duel_results WHERE room = @r AND round = @n", ct, ("@r", room), ("@n", round)) > 0) return null;
        // Ordering by seat makes the first of two reports p0's and the second p1's, which the
        // comparison and the score below depend on.
        var reports = await s.ListAsync("SELECT seat, mine, theirs, reported_at FROM duel_reports WHERE room = @r AND round = @n ORDER BY seat",
            r => (Seat: Convert.ToInt32(r.GetValue(0)), Mine: Convert.ToInt32(r.GetValue(1)), Theirs: Convert.ToInt32(r.GetValue(2)), At: Convert.ToInt64(r.GetValue(3))),
            ct, ("@r", room), ("@n", round));
        long now = NowMs;
        string outcome;
        double? r0 = null, c0 = null, r1 = null, c1 = null;
        if (reports.Count == 2)
        {
            var (a, b) = (reports[0], reports[1]);
            // Each device names its own total first, so the pairs must mirror each other: 27/24
            // from seat 0 agrees with 24/27 from seat 1, giving score0 = 1, while 24/26 from seat
            // 1 is a disagreement and moves no rating.
            bool agree = a.Mine == b.Theirs && a.Theirs == b.Mine;
            outcome = agree ? "agreed" : "disagreed";
            if (agree)
            {
                double score0 = a.Mine > a.Theirs ? 1 : a.Mine < a.Theirs ? 0 : 0.5;
                // Both old ratings are read before either is written, so each player is rated
                // against the other's strength before the duel.
                var old0 = await RatingAsync(s, p0, ct);
                var old1 = await RatingAsync(s, p1, ct);
                var (new0, new1) = Glicko2.Duel(old0, old1, score0);
                // A draw scores 0.5, so neither call counts a win, though both count a duel.
                await PutRatingAsync(s, p0, new0, score0 == 1, ratingBoard, now, ct);
                await PutRatingAsync(s, p1, new1, score0 == 0, ratingBoard, now, ct);
                (r0, c0, r1, c1) = (new0.Rating, new0.Rating - old0.Rating, new1.Rating, new1.Rating - old1.Rating);
            }
        }
        else if (reports.Count == 1 && wait is { } w && now - reports[0].At >= (long)w.TotalMilliseconds) outcome = "missing";
        else return null;
        // For a disagreed or missing duel the four rating values go in as nulls, yet the row still
        // closes the round.
        await s.ExecuteAsync("INSERT INTO duel_results (room, round, outcome, rating0, change0, rating1, change1, settled_at) VALUES (@r, @n, @o, @r0, @c0, @r1, @c1, @t)", ct,
            ("@r", room), ("@n", round), ("@o", outcome), ("@r0", r0), ("@c0", c0), ("@r1", r1), ("@c1", c1), ("@t", now));
        return new DuelSettled(room, round, outcome, p0, p1, r0, c0, r1, c1);
    }

    /// <summary>A player's new rating, their duel record, their row on the rating board and the duel achievements it earns.</summary>
    private async Task PutRatingAsync(StoreSession s, string player, Glicko g, bool won, BoardDefinition ratingBoard, long now, CancellationToken ct)
    {
        int w = won ? 1 : 0;
        // A first duel inserts a record of 1 duel and 0 or 1 wins; later ones add to the stored
        // counts. JudgeAsync must therefore call this once per player and round.
        int inserted = await s.ExecuteAsync("""
            INSERT INTO duel_ratings (player, rating, deviation, volatility, duels, wins, updated_at) VALUES (@p, @r, @d, @v, 1, @w, @t)
            ON CONFLICT (player) DO UPDATE SET rating = @r, deviation = @d, volatility = @v, duels = duel_ratings.duels + 1, wins = duel_ratings.wins + @w, updated_at = @t
            """, ct, ("@p", player), ("@r", g.Rating), ("@d", g.Deviation), ("@v", g.Volatility), ("@w", w), ("@t", now));
        var record = await s.ListAsync("SELECT duels, wins FROM duel_ratings WHERE player = @p",
            r => (Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1))), ct, ("@p", player));
        var (duels, wins) = record.Count == 1 ? record[0] : (inserted, w);
        // Only the board gets a whole number held within its range; duel_ratings keeps the
        // fraction. A rating of 1512.6 shows as 1513 if the board's range allows it.
        long shown = Math.Clamp((long)Math.Round(g.Rating), ratingBoard.MinScore, ratingBoard.MaxScore);
        // The session overloads are used here and below because the work is already inside
        // WriteAsync, which must not be nested.
        await PutScoreAsync(s, player, ratingBoard, shown, ct);
        // Works from the totals after this duel. Achievements the player already holds may come up
        // again, as granting one twice does nothing.
        foreach (var a in Achievements.ForDuels(duels, wins)) await GrantAchievementAsync(s, player, a.Id, ct);
    }
}
