/*
 * Sends one duel's counts to the server and turns its JSON answers into a DuelRatingResult for the
 * caller's callback. Report builds the address and starts Run on the thread pool; Run posts the
 * counts once, then asks again about once a second while Verdict returns null. Refused posts,
 * exceptions and unusable answers end as "failed", and running out of time as "missing". A
 * report's state lives in locals and arguments, so reports share just the HTTP client, the engine
 * and the dispatcher.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Tells the duel server how a rated duel ended, as this device counted it, and waits for its verdict:
/// the ratings move only when both devices' reports agree. Off the frame thread; the verdict comes
/// back through the engine's dispatcher. The token goes in the request's header and nowhere else.
/// </summary>
public sealed class DuelResultReporter
{
    /// <summary>How long the server is asked for its verdict: past its 30 s wait for the other device.</summary>
    public static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(40);

    /// <summary>
    /// One client serves all reporters, so connections are reused; the timeout bounds each request,
    /// not the whole wait.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly GameEngine _engine;
    private readonly PlatformDispatcher _dispatcher;

    public DuelResultReporter(GameEngine engine)
    {
        _engine = engine;
        _dispatcher = Platform.Dispatcher(engine);
    }

    public void Report(string services, Guid room, int round, int mine, int theirs, string token, Action<DuelRatingResult> done)
    {
        // An address that is not absolute calls done here, before Report returns; the other
        // outcomes arrive later through the dispatcher.
        if (!Uri.TryCreate(services, UriKind.Absolute, out var baseUri)) { done(new DuelRatingResult("failed")); return; }
        var results = new Uri(baseUri, "v1/duels/" + room.ToString("N") + "/results");
        _ = Task.Run(async () =>
        {
            DuelRatingResult verdict;
            // The task is discarded, so an exception escaping here would go unseen and done would
            // never run. Just the exception's type name is logged, not its message.
            try { verdict = await Run(results, round, mine, theirs, token); }
            catch (Exception e)
            {
                _engine.Log.Write("duel: the result could not be reported (" + e.GetType().Name + ")");
                verdict = new DuelRatingResult("failed");
            }
            _dispatcher.Post(() => done(verdict));
        });
    }

    private async Task<DuelRatingResult> Run(Uri results, int round, int mine, int theirs, string token)
    {
        var body = "{\"round\":" + round.ToString(CultureInfo.InvariantCulture) + ",\"mine\":" + mine.ToString(CultureInfo.InvariantCulture) +
                   ",\"theirs\":" + theirs.ToString(CultureInfo.InvariantCulture) + "}";
        using (var post = new HttpRequestMessage(HttpMethod.Post, results) { Content = new StringContent(body, Encoding.UTF8, "application/json") })
        {
            post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await Http.SendAsync(post);
            if (!answer.IsSuccessStatusCode)
            {
                _engine.Log.Write("duel: the server refused the result report (" + (int)answer.StatusCode + ")");
                return new DuelRatingResult("failed");
            }
            // The post's own answer may already hold the verdict, and then no polling follows.
            if (Verdict(await Read(answer)) is { } v) return v;
        }
        // The clock starts after the post is answered and is checked only before each pause, so
        // the last request can end after the limit.
        var until = DateTime.UtcNow + GiveUpAfter;
        var ask = new Uri(results + "/" + round.ToString(CultureInfo.InvariantCulture));
        while (DateTime.UtcNow < until)
        {
            await Task.Delay(1000);
            // A request message can be sent only once, so each turn builds its own.
            using var get = new HttpRequestMessage(HttpMethod.Get, ask);
            get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await Http.SendAsync(get);
            // Unlike a refused post, a refused poll is simply tried again at the next turn.
            if (!answer.IsSuccessStatusCode) continue;
            if (Verdict(await Read(answer)) is { } v) return v;
        }
        return new DuelRatingResult("missing");
    }

    private static async Task<string> Read(HttpResponseMessage answer)
    {
        // The limit counts bytes: a body of 4096 is decoded, one of 4097 is dropped.
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        return bytes.Length > 4096 ? "" : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The server's verdict from its answer; null while it still waits for the other device.</summary>
    internal static DuelRatingResult? Verdict(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("outcome", out var o) || o.ValueKind != JsonValueKind.String) return new DuelRatingResult("failed");
            string outcome = o.GetString()!;
            if (outcome == "pending") return null;
            if (outcome != "agreed") return new DuelRatingResult(outcome is "disagreed" or "missing" ? outcome : "failed");
            // A missing or non-finite rating stays null, while a missing change counts as 0.
            // Halves round to the even number, so 1512.5 gives 1512 and 1513.5 gives 1514.
            int? rating = root.TryGetProperty("rating", out var r) && r.TryGetDouble(out double rv) && double.IsFinite(rv) ? (int)Math.Round(rv) : null;
            int change = root.TryGetProperty("change", out var c) && c.TryGetDouble(out double cv) && double.IsFinite(cv) ? (int)Math.Round(Math.Clamp(cv, -10000, 10000)) : 0;
            return new DuelRatingResult("agreed", rating, change);
        }
        catch (JsonException) { return new DuelRatingResult("failed"); }
    }
}
