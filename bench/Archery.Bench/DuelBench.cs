using System.Diagnostics;
using Archery.Game;
using Archery.Game.Platforms;
using Archery.Game.Scenes;

namespace Archery.Bench;

/// <summary>
/// Whole duels between two headless computer players on an in-process room: the frame cost of each
/// side and what each frame allocates beyond the fresh byte array every sent message is copied into.
/// </summary>
internal static class DuelBench
{
    public static void Run(int rounds = 4)
    {
        // Warm up by time: tiered compilation settles after about a second.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2.0) PlayDuel(null, null, null, seed: 100 + (int)warm.ElapsedMilliseconds % 7);

        var first = new FrameStats();
        var second = new FrameStats();
        var sent = new SentBytes();
        for (int round = 0; round < rounds; round++) PlayDuel(first, second, sent, seed: round + 1);
        first.Print("duel, the first shooter's engine (aim stream, shots, replays, result)", "median ≤ 200 µs");
        second.Print("duel, the second shooter's engine", "median ≤ 200 µs");
        long frames = sent.Frames;
        Console.WriteLine($"duel, allocation beside the sent messages' own arrays ({sent.Messages} messages, {(double)sent.Messages / Math.Max(1, frames):F2} a frame): " +
                          $"{(double)sent.OtherBytes / Math.Max(1, frames):F1} B/frame on average, in {100.0 * sent.OtherFrames / Math.Max(1, frames):F2} % of frames " +
                          "(the frames that create an arrow, a stuck arrow or a panel, and the measuring lists' own growth)  [goal: none in the frames between]");
    }

    private sealed class SentBytes
    {
        public long Messages;
        public long HeapBytes;
        public long Frames;
        public long OtherBytes;
        public long OtherFrames;

        /// <summary>Runs a frame and books what it allocated beyond the arrays of the messages it sent.</summary>
        public void Frame(FrameStats stats, Action step)
        {
            long sentBefore = HeapBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            stats.Measure(step);
            long other = GC.GetAllocatedBytesForCurrentThread() - before - (HeapBytes - sentBefore);
            Frames++;
            if (other > 0) { OtherBytes += other; OtherFrames++; }
        }

        /// <summary>What a byte array of <paramref name="length"/> takes on the heap (header and length, rounded to 8).</summary>
        public void Add(int length)
        {
            Messages++;
            HeapBytes += (24 + length + 7) & ~7;
        }
    }

    private static void PlayDuel(FrameStats? first, FrameStats? second, SentBytes? sent, int seed)
    {
        var hub = new InProcessRoomHub();
        if (sent != null) hub.Route = m => { sent.Add(m.Data.Length); return MessageFate.Deliver; };
        using var a = new HeadlessDuelPlayer(e => new InProcessRoomClient(e, hub, "First"), seed);
        using var b = new HeadlessDuelPlayer(e => new InProcessRoomClient(e, hub, "Second"), seed + 1000);
        a.Start();
        a.Step();
        b.Start();
        // Into the duel and past its first frames before anything is measured.
        for (int i = 0; i < 600 && !(a.InDuel && b.InDuel); i++) { a.Step(); b.Step(); }
        for (int i = 0; i < 30; i++) { a.Step(); b.Step(); }
        Action stepA = a.Step, stepB = b.Step;
        for (int i = 0; i < 60 * 300 && !(a.Finished && b.Finished); i++)
        {
            if (first != null && second != null && sent != null)
            {
                sent.Frame(first, stepA);
                sent.Frame(second, stepB);
            }
            else { stepA(); stepB(); }
        }
        if (!(a.Finished && b.Finished)) Console.WriteLine("duel bench: a duel did not finish");
    }
}
