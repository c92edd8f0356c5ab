using System.Globalization;

namespace Archery.DuelBench;

/// <summary>Linux process figures from /proc: the threads of this process, their CPU time, and its resident memory.</summary>
public static class ProcStat
{
    public const double TicksPerSecond = 100; // USER_HZ

    public static HashSet<int> Threads()
    {
        var set = new HashSet<int>();
        foreach (var d in Directory.GetDirectories("/proc/self/task"))
            if (int.TryParse(Path.GetFileName(d), out int tid)) set.Add(tid);
        return set;
    }

    /// <summary>User and system ticks of the given threads (fields 14 and 15 of their stat line).</summary>
    public static long CpuTicks(IEnumerable<int> threads)
    {
        long sum = 0;
        foreach (int tid in threads)
        {
            try
            {
                string stat = File.ReadAllText("/proc/self/task/" + tid + "/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                sum += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        return sum;
    }

    public static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }
}

/// <summary>One value from a server's Prometheus text, found from the picture base the server announced.</summary>
public static class Scrape
{
    public static async Task<double?> Value(string? pictureBase, string name)
    {
        if (pictureBase == null) return null;
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
            string text = await http.GetStringAsync(new Uri(new Uri(pictureBase), "metrics"));
            foreach (var line in text.Split('\n'))
                if (line.StartsWith(name + " ", StringComparison.Ordinal))
                    return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException) { }
        return null;
    }

    /// <summary>The online services beside a duel server (its HTTP port, one above the duel port), or null when it has none.</summary>
    public static async Task<Uri?> ServicesBeside(Archery.Net.ServerAddress at)
    {
        var services = Archery.Game.Platforms.OnlineServices.BesideDuelServer(at.Host, at.Port);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
            using var answer = await http.GetAsync(new Uri(services, "v1/achievements"));
            return answer.IsSuccessStatusCode ? services : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return null; }
    }
}
