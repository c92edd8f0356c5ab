/*
 * Times messages one way: Write stamps a message from the Stopwatch clock, Read gives the stamp
 * back, and Add turns a stamp into the milliseconds elapsed since. Merge joins several buffers
 * into the sorted array that Percentile needs. Stamps compare only on one machine.
 */
using System.Diagnostics;

namespace Archery.DuelBench;

/// <summary>One-way latencies in a fixed buffer (no allocation while streaming), and message counts.</summary>
public sealed class Samples(int capacity)
{
    private readonly double[] _ms = new double[capacity];
    private int _count;
    public long UnreliableSent, UnreliableReceived, ReliableSent, ReliableReceived;

    public void Add(long sentTimestamp)
    {
        double ms = Stopwatch.GetElapsedTime(sentTimestamp).TotalMilliseconds;
        // Claims a slot of its own, so concurrent callers don't overwrite each other; past the
        // capacity the count still grows and the sample is dropped.
        int i = Interlocked.Increment(ref _count) - 1;
        if (i < _ms.Length) _ms[i] = ms;
    }

    public static double[] Merge(IEnumerable<Samples> all)
    {
        var list = new List<double>();
        foreach (var s in all) list.AddRange(s._ms.AsSpan(0, Math.Min(s._count, s._ms.Length)).ToArray());
        var a = list.ToArray();
        Array.Sort(a);
        return a;
    }

    /// <summary>
    /// Nearest rank: p = 50 over 5 samples gives ceil(2.5) - 1 = 2, the third smallest.
    /// </summary>
    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>A bench message: the game's version and type bytes, the sender's timestamp and a sequence number (14 bytes).</summary>
public static class BenchMessage
{
    public static void Write(Span<byte> into, byte type, int seq)
    {
        into[0] = 1;
        into[1] = type;
        BitConverter.TryWriteBytes(into[2..], Stopwatch.GetTimestamp());
        BitConverter.TryWriteBytes(into[10..], seq);
    }

    public static bool Read(ReadOnlySpan<byte> data, out byte type, out long sent)
    {
        type = 0;
        sent = 0;
        if (data.Length < 14 || data[0] != 1) return false;
        type = data[1];
        sent = BitConverter.ToInt64(data[2..]);
        return true;
    }
}
