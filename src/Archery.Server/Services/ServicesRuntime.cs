using System.Collections.Concurrent;
using Archery.Server.Services.Store;

namespace Archery.Server.Services;

/// <summary>The services' shared state: the store, the boards, the token look-up cache and the signal that wakes waiting message polls.</summary>
public sealed class ServicesRuntime(IServicesStore store, BoardCatalogue boards, ServicesOptions options, ILogger<ServicesRuntime>? log = null)
{
    private const int MaxCachedTokens = 500_000;
    // Token hash (base64) → player id. Tokens never change hands, so an entry never goes stale.
    private readonly ConcurrentDictionary<string, string> _tokens = new(StringComparer.Ordinal);
    private TaskCompletionSource _messagePosted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IServicesStore Store { get; } = store;
    public BoardCatalogue Boards { get; } = boards;
    public ServicesOptions Options { get; } = options;

    /// <summary>Readies the store: the schema and the boards' ranges.</summary>
    public async Task StartAsync(CancellationToken ct = default)
    {
        await Store.MigrateAsync(ct);
        await Store.PrepareBoardsAsync(Boards.All, ct);
    }

    private int _storeDown;

    /// <summary>The store failed the last time it was asked (a database stopped or unreachable): /health says degraded.</summary>
    public bool StoreDown => Volatile.Read(ref _storeDown) != 0;

    /// <summary>The store could not be reached: one line when it goes, none while it stays away.</summary>
    public void StoreFailed(Exception e)
    {
        if (Interlocked.Exchange(ref _storeDown, 1) == 0)
            log?.LogWarning("services: the store cannot be reached ({Error}); requests get 503 until it is back", e.GetType().Name + ": " + e.Message);
    }

    /// <summary>The store answered: one line when it comes back.</summary>
    public void StoreReached()
    {
        if (Volatile.Read(ref _storeDown) != 0 && Interlocked.Exchange(ref _storeDown, 0) == 1)
            log?.LogInformation("services: the store answers again");
    }

    /// <summary>Whether a failure is the store's (the database away or too slow), not the request's.</summary>
    public static bool IsStoreFailure(Exception e) => e is System.Data.Common.DbException or TimeoutException;

    /// <summary>The player a token belongs to, or null.</summary>
    public async Task<string?> PlayerOfAsync(string token, CancellationToken ct)
    {
        var hash = Tokens.Hash(token);
        string key = Convert.ToBase64String(hash);
        if (_tokens.TryGetValue(key, out var id)) return id;
        var p = await Store.FindPlayerByTokenAsync(hash, ct);
        if (p == null) return null;
        if (_tokens.Count >= MaxCachedTokens) _tokens.Clear();
        _tokens[key] = p.Id;
        return p.Id;
    }

    public void Remember(byte[] tokenHash, string playerId)
    {
        if (_tokens.Count >= MaxCachedTokens) _tokens.Clear();
        _tokens[Convert.ToBase64String(tokenHash)] = playerId;
    }

    public void MessagePosted() => Interlocked.Exchange(ref _messagePosted, new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>Ends when a message is posted on this node or after <paramref name="most"/> (other nodes' messages are seen at the next look).</summary>
    public Task NextMessageAsync(TimeSpan most, CancellationToken ct) => Volatile.Read(ref _messagePosted).Task.WaitAsync(most, ct)
        .ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
