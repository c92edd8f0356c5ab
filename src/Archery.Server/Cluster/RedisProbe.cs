using System.Net.Sockets;
using System.Text;
using Archery.Net;

namespace Archery.Server.Cluster;

/// <summary>Asks the cluster's Redis whether it answers (PING over a plain connection), without the client library's retries.</summary>
public static class RedisProbe
{
    public static async Task<bool> AnswersAsync(ServerAddress redis, TimeSpan timeout, CancellationToken stop = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(timeout);
        try
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(redis.Host, redis.Port, cts.Token);
            var s = tcp.GetStream();
            await s.WriteAsync("PING\r\n"u8.ToArray(), cts.Token);
            var buf = new byte[64];
            int n = await s.ReadAsync(buf, cts.Token);
            // "+PONG", or an error such as "-NOAUTH" or "-LOADING": either way a Redis is there.
            string reply = Encoding.ASCII.GetString(buf, 0, n);
            return reply.StartsWith("+PONG", StringComparison.Ordinal) || reply.StartsWith("-NOAUTH", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException) { return false; }
    }

    /// <summary>
    /// Waits for the cluster's Redis at start: one line when it does not answer, then tries again
    /// until <paramref name="wait"/> has passed. False when it never answered (or the wait was stopped).
    /// </summary>
    public static async Task<bool> WaitAsync(ServerAddress redis, TimeSpan wait, Action<string> say, CancellationToken stop)
    {
        var until = DateTime.UtcNow + wait;
        bool told = false;
        while (!stop.IsCancellationRequested)
        {
            if (await AnswersAsync(redis, TimeSpan.FromSeconds(2), stop)) return true;
            if (!told)
            {
                say("the cluster's Redis at " + redis + " does not answer; trying again for " + wait.TotalSeconds.ToString("0") + " s");
                told = true;
            }
            if (DateTime.UtcNow >= until) return false;
            try { await Task.Delay(TimeSpan.FromMilliseconds(500), stop); } catch (OperationCanceledException) { }
        }
        return false;
    }
}

/// <summary>Keeps watch on the cluster's Redis while the node runs, for /health.</summary>
public sealed class RedisWatch(ServerAddress redis, ILogger<RedisWatch> log) : BackgroundService
{
    private volatile bool _up = true;

    /// <summary>False while the cluster's store cannot be reached.</summary>
    public bool Up => _up;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            bool up = await RedisProbe.AnswersAsync(redis, TimeSpan.FromSeconds(2), stop);
            if (stop.IsCancellationRequested) break;
            if (up != _up)
            {
                if (up) log.LogInformation("cluster: Redis at {Redis} answers again", redis.ToString());
                else log.LogWarning("cluster: Redis at {Redis} cannot be reached; /health says degraded", redis.ToString());
                _up = up;
            }
            try { await Task.Delay(TimeSpan.FromSeconds(1), stop); } catch (OperationCanceledException) { }
        }
    }
}
