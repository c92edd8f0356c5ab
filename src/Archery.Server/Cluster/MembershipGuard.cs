using Orleans.Runtime;

namespace Archery.Server.Cluster;

/// <summary>
/// Puts this node back into the cluster's membership when Redis has lost it (a Redis restarted
/// without persistence comes back empty): without its table version and this node's row, the
/// node can neither write that it is alive nor declare a lost node dead, so it stops pairing. Every
/// few seconds the node reads the table; when it is gone it writes the version again and this node's
/// last known row, and Orleans goes on from there.
/// </summary>
public sealed class MembershipGuard(IServiceProvider services, ILogger<MembershipGuard> log) : BackgroundService
{
    private MembershipEntry? _mine;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // The silo's services exist once the host has started.
        try { await Task.Delay(TimeSpan.FromSeconds(0.5), stop); } catch (OperationCanceledException) { return; }
        var table = services.GetService<IMembershipTable>();
        var me = services.GetService<ILocalSiloDetails>();
        if (table == null || me == null) return;
        while (!stop.IsCancellationRequested)
        {
            try { await Check(table, me); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogDebug("cluster: membership check failed: {Error}", e.Message);
            }
            try { await Task.Delay(TimeSpan.FromSeconds(1), stop); } catch (OperationCanceledException) { return; }
        }
    }

    private async Task Check(IMembershipTable table, ILocalSiloDetails details)
    {
        var me = details.SiloAddress;
        MembershipTableData data;
        try { data = await table.ReadAllAsync(); }
        catch (Exception e) when (e.GetType().Name == "RedisClusteringException")
        {
            // "The Redis membership table version is missing": Redis lost the table.
            await Rewrite(table, details);
            return;
        }
        var row = data.Members.FirstOrDefault(m => m.Item1.SiloAddress.Equals(me));
        if (row != null)
        {
            if (row.Item1.Status == SiloStatus.Active) _mine = row.Item1;
            return;
        }
        // The table is there but this node's row is not (written again by another node, or lost).
        await Rewrite(table, details);
    }

    private async Task Rewrite(IMembershipTable table, ILocalSiloDetails details)
    {
        var me = details.SiloAddress;
        // A node that never read its own row yet (Redis lost it early) writes one from what it knows of itself.
        _mine ??= new MembershipEntry
        {
            SiloAddress = me, SiloName = details.Name, HostName = details.DnsHostName, Status = SiloStatus.Active,
            ProxyPort = details.GatewayAddress?.Endpoint.Port ?? 0, StartTime = DateTime.UtcNow, IAmAliveTime = DateTime.UtcNow,
        };
        await table.InitializeMembershipTableAsync(true);
        var data = await table.ReadAllAsync();
        if (data.Members.Any(m => m.Item1.SiloAddress.Equals(me))) return;
        _mine.IAmAliveTime = DateTime.UtcNow;
        _mine.SuspectTimes?.Clear();
        if (!await table.InsertRowAsync(_mine, data.Version.Next())) return;
        // The silo takes no table older than the one it last saw: carry the version past it, or the
        // node would never see a lost node declared dead.
        long seen = services.GetService<IClusterMembershipService>()?.CurrentSnapshot.Version.Value ?? 0;
        for (int i = 0; i < 10_000; i++)
        {
            data = await table.ReadAllAsync();
            if (data.Version.Version > seen) break;
            var row = data.Members.FirstOrDefault(m => m.Item1.SiloAddress.Equals(me));
            if (row == null) break;
            row.Item1.IAmAliveTime = DateTime.UtcNow;
            await table.UpdateRowAsync(row.Item1, row.Item2, data.Version.Next());
        }
        log.LogWarning("cluster: the membership in Redis was lost (a Redis restarted without persistence?); wrote this node's entry again");
    }
}
