namespace Archery.Soak;

/// <summary>Trials spread over lanes that run side by side, each on a data folder of its own under <c>root</c>.</summary>
internal static class TrialLanes
{
    public static T[] Run<T>(string root, int trials, int lanes, int seed, Func<string, int, int, T> lane)
    {
        lanes = Math.Clamp(lanes, 1, Math.Max(1, trials));
        var tasks = Enumerable.Range(0, lanes)
            .Select(i => Task.Run(() => lane(Path.Combine(root, "lane-" + i), trials / lanes + (i < trials % lanes ? 1 : 0), seed * 1000 + i)))
            .ToArray();
        Task.WaitAll(tasks);
        return tasks.Select(x => x.Result).ToArray();
    }
}
