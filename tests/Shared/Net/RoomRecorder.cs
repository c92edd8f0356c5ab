using System.Collections.Concurrent;
using System.Diagnostics;
using Archery.Net;

namespace Archery.Tests;

/// <summary>Everything a room client told its owner, in order, with waits that give up after a few seconds.</summary>
public sealed class Recorder : IRoomEvents
{
    public readonly ConcurrentQueue<string> Events = new();
    public readonly ConcurrentQueue<(bool Reliable, string Sender, byte[] Data)> Messages = new();
    public volatile string? Failure;
    public volatile bool Ready;

    public void Progress(int percent, string status) => Events.Enqueue("progress " + percent);
    public void Connected(bool success, string? failure)
    {
        if (success) Ready = true; else Failure = failure;
        Events.Enqueue(success ? "connected" : "failed: " + failure);
    }
    public void PeersConnected(string[] ids) => Events.Enqueue("joined " + string.Join(",", ids));
    public void PeersDisconnected(string[] ids) => Events.Enqueue("left " + string.Join(",", ids));
    /// <summary>The room's end is heard as its members leaving, then why ("server closed" or "link lost").</summary>
    public void RoomLost(bool serverClosed, string[] ids)
    {
        if (ids.Length > 0) PeersDisconnected(ids);
        Events.Enqueue(serverClosed ? "server closed" : "link lost");
    }
    public void Left() => Events.Enqueue("self left");
    public void Message(bool reliable, string senderId, byte[] data) => Messages.Enqueue((reliable, senderId, data));

    public bool Saw(string prefix) => Events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

public static class Wait
{
    public static bool Until(Func<bool> condition, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Asks <paramref name="condition"/> (a request, say) until it holds, without blocking a thread while it waits.</summary>
    public static async Task<bool> UntilAsync(Func<Task<bool>> condition, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (await condition()) return true;
            await Task.Delay(20);
        }
        return await condition();
    }
}
