using System.Diagnostics.Tracing;

namespace Archery.Bench;

/// <summary>
/// Names the types a run allocates, from the runtime's allocation samples (one about every 100 KB),
/// to find where garbage comes from: `dotnet run -c Release --project bench/Archery.Bench alloc`.
/// </summary>
internal sealed class AllocationSources : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC events, allocation samples included
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int nameAt = e.PayloadNames!.IndexOf("TypeName"), sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (nameAt < 0) return;
        var name = e.Payload[nameAt]?.ToString() ?? "?";
        long size = sizeAt >= 0 ? Convert.ToInt64(e.Payload[sizeAt]) : 100_000;
        lock (_bytes) _bytes[name] = _bytes.GetValueOrDefault(name) + size;
    }

    public static void Run()
    {
        using var sources = new AllocationSources();
        // One warm round first, then the counted ones.
        RingStageBench.Run(1);
        sources._on = true;
        RingStageBench.Run(4);
        CanStageBench.Run(2);
        sources._on = false;
        Console.WriteLine("allocated, by type (sampled):");
        lock (sources._bytes)
            foreach (var (name, bytes) in sources._bytes.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine($"  {bytes / 1024,8} KB  {name}");
    }
}
