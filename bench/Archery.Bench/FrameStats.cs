/*
 * Keeps one duration per measured frame plus running totals of allocated bytes, and computes the
 * percentiles, averages and printed line from them on demand. Callers pass each frame to Measure
 * and read the figures afterwards; nothing resets them, so every series needs its own instance.
 */
using System.Diagnostics;

namespace Archery.Bench;

/// <summary>Times frames and counts the bytes allocated on this thread while they run.</summary>
internal sealed class FrameStats
{
    private readonly List<double> _micros = new();
    private long _bytes;
    private int _frames;
    private int _allocatingFrames;

    public void Measure(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        frame();
        long t1 = Stopwatch.GetTimestamp();
        // Taken before the duration is added below, so growth of that list is not charged to the
        // frame.
        long b = GC.GetAllocatedBytesForCurrentThread() - before;
        _bytes += b;
        if (b > 0) _allocatingFrames++;
        _micros.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
        _frames++;
    }

    public double Percentile(double p)
    {
        var sorted = _micros.ToArray();
        Array.Sort(sorted);
        if (sorted.Length == 0) return 0;
        // Nearest rank, without interpolation: 4 samples at p = 50 give index 2 − 1 = 1, the lower
        // middle one; p = 0 gives −1, clamped to 0.
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    public double BytesPerFrame => _frames == 0 ? 0 : (double)_bytes / _frames;
    public double TotalSeconds => _micros.Sum() / 1e6;
    public int Frames => _frames;

    public void Print(string name, string goal)
    {
        Console.WriteLine($"{name}: frames {Frames}, median {Percentile(50):F1} µs, p99 {Percentile(99):F1} µs, " +
                          $"allocated {BytesPerFrame:F1} B/frame on average, in {100.0 * _allocatingFrames / Math.Max(1, Frames):F2} % of frames, {Frames / Math.Max(1e-9, TotalSeconds):F0} frames/s of simulation  [goal: {goal}]");
    }
}
