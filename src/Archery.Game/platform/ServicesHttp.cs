using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Archery.Game.Platforms;

/// <summary>
/// Calls to the online services over HTTP, always off the frame's thread: JSON in and out, the
/// player's token as a bearer token, a time limit on every call, no redirects, and an answer read only
/// up to <see cref="MaxAnswerBytes"/>. An answer is outside input: it is parsed here and checked by the
/// caller field by field. A call never throws; a server that cannot be reached answers status 0.
/// </summary>
public sealed class ServicesHttp : IDisposable
{
    public const int MaxAnswerBytes = 256 * 1024;

    private readonly HttpClient _http;

    public ServicesHttp(Uri services)
    {
        Base = services.AbsoluteUri.EndsWith('/') ? services : new Uri(services.AbsoluteUri + "/");
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromSeconds(4),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxAnswerBytes };
    }

    public Uri Base { get; }

    /// <summary>What came back: the status (0 when nothing did), the JSON body if there was one, and why it failed.</summary>
    public readonly record struct Answer(int Status, JsonElement Body, string? Failure)
    {
        public bool Ok => Status is >= 200 and < 300;
        public bool Unreachable => Status == 0;
        /// <summary>The server could not answer now (overloaded, restarting, too many requests): try again later.</summary>
        public bool Later => Status == 0 || Status == 429 || Status >= 500;
        /// <summary>The problem's own words ("detail"), when the answer is problem details.</summary>
        public string Problem => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String
            ? Clip(d.GetString()!, 200) : Failure ?? ("status " + Status);
    }

    public Task<Answer> SendAsync(HttpMethod method, string path, string? json, string? token, TimeSpan timeout, CancellationToken cancel = default) =>
        Task.Run(() => Send(method, path, json, token, timeout, cancel), CancellationToken.None);

    private async Task<Answer> Send(HttpMethod method, string path, string? json, string? token, TimeSpan timeout, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var req = new HttpRequestMessage(method, new Uri(Base, path));
            if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var res = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            int status = (int)res.StatusCode;
            if (res.Content.Headers.ContentLength is long length && length > MaxAnswerBytes)
                return new Answer(status, default, "an answer of " + length + " bytes");
            await using var body = await res.Content.ReadAsStreamAsync(cts.Token);
            var buffer = new byte[Math.Min(MaxAnswerBytes + 1, (int)(res.Content.Headers.ContentLength ?? 16 * 1024) + 1)];
            int n = 0;
            while (true)
            {
                if (n == buffer.Length)
                {
                    if (buffer.Length > MaxAnswerBytes) return new Answer(status, default, "an answer over " + MaxAnswerBytes + " bytes");
                    Array.Resize(ref buffer, Math.Min(MaxAnswerBytes + 1, buffer.Length * 2));
                }
                int got = await body.ReadAsync(buffer.AsMemory(n), cts.Token);
                if (got == 0) break;
                n += got;
            }
            if (n > MaxAnswerBytes) return new Answer(status, default, "an answer over " + MaxAnswerBytes + " bytes");
            if (n == 0) return new Answer(status, default, null);
            try
            {
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, n), new JsonDocumentOptions { MaxDepth = 16 });
                return new Answer(status, doc.RootElement.Clone(), null);
            }
            catch (JsonException)
            {
                return new Answer(status, default, "an answer that is not JSON");
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new Answer(0, default, "no answer within " + timeout.TotalSeconds + " s");
        }
        catch (OperationCanceledException)
        {
            return new Answer(0, default, "cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return new Answer(0, default, "unreachable (" + (e.InnerException?.Message ?? e.Message) + ")");
        }
    }

    /// <summary>JSON of one string field: {"name": value}.</summary>
    public static string Object(string name, string value) => JsonSerializer.Serialize(new Dictionary<string, string> { [name] = value });

    // ---- reading answers: every field checked for its kind and size -------------------------

    public static string? Str(JsonElement o, string name, int maxLength)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        string? s;
        try { s = v.GetString(); }
        catch (InvalidOperationException) { return null; } // escapes that make no text (a lone surrogate)
        return s == null || s.Length > maxLength || s.Any(char.IsControl) ? null : s;
    }

    public static long? Long(JsonElement o, string name)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return null;
        return v.TryGetInt64(out long n) ? n : null;
    }

    /// <summary>A tag as it is shown: the number the server gives, 1–6 digits.</summary>
    public static string? Tag(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("tag", out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n is >= 0 and <= 999_999) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 8 } s && s.All(char.IsAsciiDigit)) return s;
        return null;
    }

    public static string Clip(string s, int max)
    {
        var sb = new StringBuilder(Math.Min(s.Length, max));
        foreach (var ch in s)
        {
            if (sb.Length >= max) break;
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }
        return sb.ToString();
    }

    public void Dispose() => _http.Dispose();
}
