using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Where the platform clients hand their completions back to the game: callbacks posted here (from
/// any thread) run on the frame's thread, between the game's own steps, once their delay has passed on
/// real time (a paused game still hears from its services). One per engine, pumped by
/// <see cref="PlatformPump"/>, which every scene gets.
/// </summary>
public sealed class PlatformDispatcher
{
    private readonly object _gate = new();
    private Predicate<Entry>? _isDue; // made once: a capturing lambda would be a new delegate on every pump
    private readonly List<Entry> _queue = new();
    private readonly List<Entry> _due = new();
    private Action<double>[] _tickers = Array.Empty<Action<double>>();
    private readonly Log _log;
    private long _sequence;
    private double _now;

    private readonly record struct Entry(double Due, long Sequence, Action Action);

    public PlatformDispatcher(Log log) => _log = log;

    /// <summary>Runs <paramref name="action"/> on the frame's thread once <paramref name="delaySeconds"/> of real time have passed.</summary>
    public void Post(Action action, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            double delay = double.IsFinite(delaySeconds) && delaySeconds > 0 ? delaySeconds : 0;
            _queue.Add(new Entry(_now + delay, _sequence++, action));
        }
    }

    /// <summary>Runs <paramref name="then"/> on the frame's thread when the task has finished, however it finished.</summary>
    public void WhenDone(Task task, Action<Task> then)
    {
        if (task.IsCompleted) { Post(() => then(task)); return; }
        task.ContinueWith(t => Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void WhenDone<T>(Task<T> task, Action<Task<T>> then) => WhenDone((Task)task, t => then((Task<T>)t));

    /// <summary>Something the services update every frame (open overlays, advert timers).</summary>
    public void AddTicker(Action<double> tick)
    {
        lock (_gate) _tickers = [.. _tickers, tick];
    }

    /// <summary>
    /// Runs every callback that is due at <paramref name="now"/>, oldest first, including those that
    /// become due while running; then the tickers. A failing callback is logged and the rest still run.
    /// </summary>
    public void Pump(double now)
    {
        for (int round = 0; round < 64; round++)
        {
            lock (_gate)
            {
                if (now > _now) _now = now;
                _due.Clear();
                for (int i = 0; i < _queue.Count; i++)
                    if (_queue[i].Due <= _now) _due.Add(_queue[i]);
                if (_due.Count == 0) break;
                _queue.RemoveAll(_isDue ??= e => e.Due <= _now);
                _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            }
            foreach (var entry in _due) Run(entry.Action);
        }
        Action<double>[] tickers;
        lock (_gate) tickers = _tickers;
        foreach (var t in tickers)
        {
            try { t(now); }
            catch (Exception e) { Failed(e); }
        }
    }

    private void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Failed(e); }
    }

    private void Failed(Exception e) => _log.Write("platform: a service callback failed: " + e.GetType().Name + ": " + e.Message);
}
