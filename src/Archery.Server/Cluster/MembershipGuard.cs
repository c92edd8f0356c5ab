using Orleans.Runtime;

namespace Archery.Server.Cluster;

/// <summary>
/// Puts the cluster's membership back when Redis has lost it (a Redis restarted without persistence
/// comes back empty): without its table version and the nodes' rows, a node can neither write that
/// it is alive nor declare a lost node dead, so it stops pairing. Every second the node reads the
/// table; when it is gone, or this node's row is, the node writes the version again, its own row and
/// the rows of the nodes it still counts as active (so that one of them that is lost can be declared
/// dead), and carries the version past the one it last saw.
/// </summary>
public sealed class MembershipGuard(IServiceProvider services, ILogger<MembershipGuard> log) : BackgroundService
{
    private MembershipEntry? _mine;
    private bool _failureTold;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        try { await Task.Delay(TimeSpan.FromSeconds(0.5), stop); } catch (OperationCanceledException) { return; }
        var table = services.GetService<IMembershipTable>();
        var me = services.GetService<ILocalSiloDetails>();
        if (table == null || me == null) return;
        while (!stop.IsCancellationRequested)
        {
            try { await Check(table, me); _failureTold = false; }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Redis away altogether is /health's business; say other failures once.
                if (!_failureTold) log.LogWarning("cluster: the membership could not be checked: {Error}", e.GetType().Name + ": " + e.Message);
                _failureTold = true;
            }
            try { await Task.Delay(TimeSpan.FromSeconds(1), stop); } catch (OperationCanceledException) { return; }
        }
    }

    private async Task Check(IMembershipTable table, ILocalSiloDetails details)
    {
        var me = details.SiloAddress;
        MembershipTableData data;
        bool lost = false;
        try { data = await table.ReadAllAsync(); }
        catch (Exception e) when (e.GetType().Name == "RedisClusteringException")
        {
            // "The Redis membership table version is missing": Redis lost the table.
            await table.InitializeMembershipTableAsync(true);
            data = await table.ReadAllAsync();
            lost = true;
        }
        var present = new HashSet<SiloAddress>(data.Members.Select(m => m.Item1.SiloAddress));
        var mine = data.Members.FirstOrDefault(m => m.Item1.SiloAddress.Equals(me))?.Item1;
        if (mine is { Status: SiloStatus.Active }) _mine = mine;
        if (mine != null && !lost)
        {
            // Another node put the table back and carried its version past the one that node had
            // seen, which can still be behind this node's: carry it past this node's too, or this
            // node would never take the table again (nor see a lost node declared dead).
            long seenHere = services.GetService<IClusterMembershipService>()?.CurrentSnapshot?.Version.Value ?? 0;
            if (mine.Status == SiloStatus.Active && data.Version.Version < seenHere) await CarryPast(table, me, seenHere);
            return;
        }
        if (mine is { Status: not SiloStatus.Active }) return; // declared dead or leaving: not ours to undo

        var missing = new List<MembershipEntry>();
        if (mine == null)
            missing.Add(_mine ?? new MembershipEntry
            {
                SiloAddress = me, SiloName = details.Name, HostName = details.DnsHostName, Status = SiloStatus.Active,
                ProxyPort = details.GatewayAddress?.Endpoint.Port ?? 0, StartTime = DateTime.UtcNow,
            });
        var snapshot = services.GetService<IClusterMembershipService>()?.CurrentSnapshot;
        if (snapshot != null)
            foreach (var m in snapshot.Members.Values)
                if (m.Status == SiloStatus.Active && !m.SiloAddress.Equals(me) && !present.Contains(m.SiloAddress))
                    missing.Add(new MembershipEntry
                    {
                        SiloAddress = m.SiloAddress, SiloName = m.Name, HostName = m.SiloAddress.Endpoint.Address.ToString(), Status = SiloStatus.Active,
                        StartTime = DateTime.UtcNow,
                    });
        if (missing.Count == 0) return;
        foreach (var entry in missing)
        {
            entry.IAmAliveTime = DateTime.UtcNow;
            entry.SuspectTimes?.Clear();
            data = await table.ReadAllAsync();
            await table.InsertRowAsync(entry, data.Version.Next());
        }
        // The silo takes no table older than the one it last saw: carry the version past it, or the
        // node would never see a lost node declared dead.
        await CarryPast(table, me, snapshot?.Version.Value ?? 0);
        log.LogWarning("cluster: the membership in Redis was lost (a Redis restarted without persistence?); wrote this node's entry again" +
                       (missing.Count > 1 ? " and " + (missing.Count - 1) + " other node(s) this node still counted" : ""));
    }

    /// <summary>Raises the table's version past <paramref name="seen"/> by rewriting this node's row.</summary>
    private static async Task CarryPast(IMembershipTable table, SiloAddress me, long seen)
    {
        for (int i = 0; i < 10_000; i++)
        {
            var data = await table.ReadAllAsync();
            if (data.Version.Version > seen) return;
            var row = data.Members.FirstOrDefault(m => m.Item1.SiloAddress.Equals(me));
            if (row == null) return;
            row.Item1.IAmAliveTime = DateTime.UtcNow;
            await table.UpdateRowAsync(row.Item1, row.Item2, data.Version.Next());
        }
    }
}
