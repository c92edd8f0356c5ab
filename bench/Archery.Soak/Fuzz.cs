/*
 * Measures how the game's readers cope with damaged data, and fails the run when an unexpected
 * exception escapes or a load is too slow. Kinds pairs a well-formed seed of each format with the
 * readers for it. Run warms up, then goes round the kinds in turn: Mutate damages a copy of the
 * seed, and Try feeds it to the reader and adds time, allocation and any escape to that Kind. The
 * report and the exit code come from those totals. It all runs on one thread, which the allocation
 * figures depend on.
 */
using System.Diagnostics;
using System.Text;
using Archery.Engine;
using Archery.Game;
using Archery.Game.Content;
using Archery.Game.Persistence;
using Archery.Game.Platforms;

namespace Archery.Soak;

/// <summary>
/// Feeds damaged inputs of every file kind the game reads — saves, preferences, the remote
/// configuration, the save journal and the stage table — to the game's own readers, and prints how many were tried,
/// how many exceptions escaped (a refusal the reader promises is not one: a stage table says
/// <see cref="StageTableException"/>), the slowest load and the largest allocation. Every hundredth
/// input goes through a real file and the game's file reader as well.
/// </summary>
internal static class Fuzz
{
    /// <summary>
    /// One input format with its seed, its readers for bytes and for a path, and the running totals
    /// that Try updates.
    /// </summary>
    private sealed class Kind(string name, byte[] seed, Action<byte[]> read, Action<string> readFile)
    {
        public readonly string Name = name;
        public readonly byte[] Seed = seed;
        public readonly Action<byte[]> Read = read;
        public readonly Action<string> ReadFile = readFile;
        public int Tried, Escaped;
        public readonly List<double> Millis = new();
        public long MostBytes;
        public string? FirstEscape;
    }

    /// <summary>
    /// Owns the temporary folder: it is deleted even when the run throws, and a failure to delete
    /// it is ignored.
    /// </summary>
    public static int Run(int inputs, int seed, int maxMillis)
    {
        var dir = Directory.CreateTempSubdirectory("archery-fuzz-").FullName;
        try { return Run(inputs, seed, maxMillis, dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static int Run(int inputs, int seed, int maxMillis, string dir)
    {
        var kinds = Kinds(dir);
        var rng = new Random(seed);
        // Warm up by time, so that the figures are of settled code.
        var warm = Stopwatch.StartNew();
        // Runs the same mutations and readers without recording, so first-call compilation stays
        // out of the slowest load.
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5))
            foreach (var k in kinds) Try(k, Mutate(k.Seed, rng), file: null, record: false);

        var clock = Stopwatch.StartNew();
        string file = Path.Combine(dir, "input");
        for (int i = 0; i < inputs; i++)
        {
            var k = kinds[i % kinds.Length];
            Try(k, Mutate(k.Seed, rng), i % 100 == 0 ? file : null, record: true);
        }

        int escaped = kinds.Sum(k => k.Escaped);
        double slowest = kinds.Max(k => k.Millis.Max());
        long most = kinds.Max(k => k.MostBytes);
        Console.WriteLine($"fuzz: {kinds.Sum(k => k.Tried)} inputs tried, {escaped} exceptions escaping, slowest load {slowest:F2} ms, " +
                          $"largest allocation {most / 1024.0:F0} KB, {clock.Elapsed.TotalSeconds:F1} s");
        foreach (var k in kinds)
        {
            var sorted = k.Millis.OrderBy(x => x).ToArray();
            // Times are kept in milliseconds and shown in microseconds, hence the 1000. The p99
            // index is rounded down: 200 loads give index 198.
            Console.WriteLine($"  {k.Name,-14} {k.Tried,7} inputs, {k.Escaped} escaping, load median {sorted[sorted.Length / 2] * 1000:F0} µs, " +
                              $"p99 {sorted[(int)(sorted.Length * 0.99)] * 1000:F0} µs, slowest {sorted[^1]:F2} ms, largest allocation {k.MostBytes / 1024.0:F0} KB" +
                              (k.FirstEscape != null ? ", first escape: " + k.FirstEscape : ""));
        }
        // Succeeds only with no escape and a slowest load strictly below the limit.
        return escaped == 0 && slowest < maxMillis ? 0 : 1;
    }

    private static void Try(Kind k, byte[] input, string? file, bool record)
    {
        // Counts this thread's allocations only, so work a reader handed to another thread would
        // not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        try
        {
            if (file != null)
            {
                File.WriteAllBytes(file, input);
                // The clock starts again here, so writing the input is not counted as load time.
                start = Stopwatch.GetTimestamp();
                k.ReadFile(file);
            }
            else k.Read(input);
        }
        catch (StageTableException) { } // the table's own refusal, one line for the player
        catch (Exception e)
        {
            // An escape in the warm-up is dropped. A recorded one goes on below, so its time and
            // allocation count as well.
            if (!record) return;
            k.Escaped++;
            // Only the first escape of a kind is kept as an example; its message passes through
            // LogText.Escape, since it may quote damaged input.
            k.FirstEscape ??= e.GetType().Name + ": " + LogText.Escape(e.Message);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!record) return;
        k.Tried++;
        k.Millis.Add(ms);
        k.MostBytes = Math.Max(k.MostBytes, bytes);
    }

    private static Kind[] Kinds(string dir)
    {
        var save = PlayerDataFile.Encode(new PlayerData { moneyRat = 1234, highScoreRat = 56, sceneRat = 12, isSoundOn = true });
        var prefs = Encoding.UTF8.GetBytes(
            "i " + B64("money") + " 750\ni " + B64("sceneNo") + " 3\ni " + B64("soundOnOff") + " 1\n" +
            "s " + B64("update_url") + " " + B64("https://example.org/app") + "\n");
        var remote = Encoding.UTF8.GetBytes("{ \"admob_on\": true, \"update_on_off\": \"1\", \"update_url_link\": \"https://example.org/new\" }");
        // The real stage table, read from the content folder beside the program, which must be
        // there for the run to start.
        var table = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", StageTable.FileName));
        var prefsDir = Path.Combine(dir, "prefs");
        Directory.CreateDirectory(prefsDir);
        // The journal carries the same encoded save under three file names, so damage can hit both
        // the entries and their framing.
        var journal = SaveJournal.Encode([("money.sav", save), ("scene_7.sav", save), ("highscore.sav", save)]);
        var journalDir = Path.Combine(dir, "journal");
        Directory.CreateDirectory(journalDir);
        return
        [
            new("save", save, b => PlayerDataFile.TryDecode(b, out _, out _), f => PlayerDataFile.TryReadFile(f, out _, out _)),
            new("preferences", prefs, b => PreferenceStore.TryParse(b, new(), new(), out _), f =>
            {
                // The store looks for a fixed file name in a folder, so the input is copied to
                // that name first.
                File.Copy(f, Path.Combine(prefsDir, PreferenceStore.FileName), overwrite: true);
                _ = new PreferenceStore(prefsDir).GetInt("money");
            }),
            new("remote config", remote, b => LocalRemoteConfig.TryParseValues(b, new(), out _), f =>
            {
                if (BoundedFile.TryRead(f, LocalRemoteConfig.MaxFileBytes, out var b, out _) == FileReadOutcome.Read)
                    LocalRemoteConfig.TryParseValues(b, new(), out _);
            }),
            new("save journal", journal, b => SaveJournal.TryDecode(b, out _, out _), f =>
            {
                // Placed where RollForward looks for a journal, in a folder of its own away from
                // the other inputs.
                File.Copy(f, SaveJournal.PathIn(journalDir), overwrite: true);
                SaveJournal.RollForward(journalDir, null);
            }),
            new("stage table", table, b => StageTable.Parse(b, "stages.json"), f => StageTable.Load(f)),
        ];
    }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Fragments aimed at parser limits: 2147483648 is one above the largest int, 1e400 is beyond a
    /// double, and 200 open brackets test nesting depth. Others break JSON structure or add lines
    /// in the preferences format.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "null", "true", "false", "-1", "0", "1e400", "-2147483649", "2147483648", "\"\"", "\"x\"", "{}", "[]", "{", "}", "[", "]",
        ",", ":", "\"index\":", "\"stages\":", "\"arrows\": -5", "\"\\u0000\"", "\"\\n\"", "/*", "//", "\n", "\"zoomPrices\": [1,2]",
        new string('[', 200), new string('{', 50), "i a 1\n", "s x y\n", "i " + B64("money") + " 99999999999\n",
    ];

    /// <summary>
    /// Applies one to four random edits to a copy, so the shared seed stays as it is.
    /// </summary>
    private static byte[] Mutate(byte[] seed, Random rng)
    {
        var b = new List<byte>(seed);
        int steps = 1 + rng.Next(4);
        for (int s = 0; s < steps; s++)
        {
            // Position 0 stands in for an empty list: the inserting cases work there, and those
            // that need a byte check the count first.
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(10))
            {
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8)); break;
                // The 13 must equal the number of characters in the string; each fits in one byte,
                // so the cast loses nothing.
                case 1: if (b.Count > 0) b[at] = (byte)"\0\xff\x7f\x80\"{[:,\n\x0b\x0c\\"[rng.Next(13)]; break;
                case 2: { var add = new byte[1 + rng.Next(16)]; rng.NextBytes(add); b.InsertRange(at, add); break; }
                case 3: if (b.Count > 0) b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(64))); break;
                // Cuts the input off at a random point, as a half-written file would be; at 0
                // nothing is left.
                case 4: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break;
                // Copies up to 256 bytes to another place, which gives repeated keys or lines.
                case 5: if (b.Count > 0) { int n = Math.Min(b.Count - at, 1 + rng.Next(256)); b.InsertRange(rng.Next(b.Count), b.GetRange(at, n)); } break;
                // Drops the seed for 0 to 1999 random bytes and returns at once, so no later edit
                // applies.
                case 6: { var r = new byte[rng.Next(2000)]; rng.NextBytes(r); return r; }
                // Two of the ten cases, so a token is twice as likely as any other edit.
                case 7: case 8: b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[rng.Next(Tokens.Length)])); break;
                // The bound is drawn anew on each pass: one copy is certain, four are the most.
                // The input grows to at most five times its size, and one of 200,000 bytes or more
                // is left alone.
                case 9: if (b.Count < 200_000) { var copy = b.ToArray(); for (int k = 0; k < 1 + rng.Next(4); k++) b.AddRange(copy); } break;
            }
        }
        return b.ToArray();
    }
}
