using System.Text.Json;
using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Push messages from the online services: a wait held open at GET /v1/messages?after=ID&amp;wait=S,
/// answered as soon as an operator sends a message, so it reaches a running game within a second or
/// two (and within <see cref="RetrySeconds"/> of the server coming back after it was gone). The game
/// hears only messages sent while it runs. A message that arrives with no one listening (a stage is
/// being played) waits, the newest few, until the menu listens again.
/// </summary>
public sealed class OnlinePushMessages : IPushMessageClient
{
    public const int RetrySeconds = 5;
    public const int MaxWaiting = 5;
    public const int MaxText = 500;

    private readonly PlatformDispatcher _dispatcher;
    private readonly ServicesHttp _http;
    private readonly ServiceSettings _settings;
    private readonly Log _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Queue<PushMessage> _waiting = new();
    private Action<string>? _token;
    private Action<PushMessage>? _message;
    private Task? _loop;

    public OnlinePushMessages(GameEngine engine, ServicesHttp http, ServiceSettings settings)
    {
        _dispatcher = Platform.Dispatcher(engine);
        _http = http;
        _settings = settings;
        _log = engine.Log;
        engine.Disposing += () => _stop.Cancel();
    }

    /// <summary>The id of the newest message seen; -1 before the first answer.</summary>
    public long LastId { get; private set; } = -1;

    public event Action<string>? TokenReceived
    {
        add
        {
            if (value == null) return;
            _token += value;
            // The device's registration is its wait at the services: the address stands for it.
            _dispatcher.Post(() => value(_http.Base.AbsoluteUri));
            Start();
        }
        remove => _token -= value;
    }

    public event Action<PushMessage>? MessageReceived
    {
        add
        {
            _message += value;
            Start();
            // What came while no one listened is heard now.
            _dispatcher.Post(() => { while (_message != null && _waiting.Count > 0) _message(_waiting.Dequeue()); });
        }
        remove => _message -= value;
    }

    /// <summary>Starts the wait for messages (once).</summary>
    public void Start() => _loop ??= Task.Run(LoopAsync);

    private async Task LoopAsync()
    {
        var hold = _settings.MessagesWait;
        int failures = 0;
        while (!_stop.IsCancellationRequested)
        {
            long after = LastId;
            string path = after < 0 ? "v1/messages" : "v1/messages?after=" + after + "&wait=" + (int)hold.TotalSeconds;
            var a = await _http.SendAsync(HttpMethod.Get, path, null, null, hold + _settings.ServicesTimeout, _stop.Token);
            if (_stop.IsCancellationRequested) return;
            if (a.Ok && Read(a.Body, after) is { } got)
            {
                failures = 0;
                LastId = got.Last;
                if (got.Messages.Count > 0) _dispatcher.Post(() => Arrived(got.Messages));
                // A server that answers at once instead of holding the wait is asked again a moment later.
                if (after >= 0 && got.Messages.Count == 0) await Pause(1);
                continue;
            }
            if (failures++ == 0) _log.Write("push messages: " + (a.Ok ? "an answer that is not a list of messages" : a.Problem) + "; asking again every " + RetrySeconds + " s");
            await Pause(RetrySeconds);
        }
    }

    private async Task Pause(int seconds)
    {
        try { await Task.Delay(TimeSpan.FromSeconds(seconds), _stop.Token); }
        catch (OperationCanceledException) { }
    }

    private void Arrived(List<PushMessage> messages)
    {
        foreach (var m in messages)
        {
            if (_message != null) _message(m);
            else
            {
                _waiting.Enqueue(m);
                while (_waiting.Count > MaxWaiting) _waiting.Dequeue();
            }
        }
    }

    /// <summary>The messages of an answer, checked: ids after <paramref name="after"/>, text of at most <see cref="MaxText"/> characters.</summary>
    public static (List<PushMessage> Messages, long Last)? Read(JsonElement body, long after)
    {
        if (ServicesHttp.Long(body, "last") is not long last || last < 0) return null;
        var list = new List<PushMessage>();
        if (!body.TryGetProperty("messages", out var ms) || ms.ValueKind != JsonValueKind.Array || ms.GetArrayLength() > 100) return null;
        long newest = Math.Max(after, last);
        foreach (var m in ms.EnumerateArray())
        {
            if (ServicesHttp.Long(m, "id") is not long id) return null;
            if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String) return null;
            newest = Math.Max(newest, id);
            if (after < 0 || id <= after) continue;
            string text;
            try { text = t.GetString() ?? ""; }
            catch (InvalidOperationException) { continue; }
            if (text.Length > MaxText) text = text[..MaxText];
            text = string.Concat(text.Select(ch => char.IsControl(ch) && ch != '\n' ? ' ' : ch)).Trim();
            if (text.Length == 0) continue;
            var data = new Dictionary<string, string> { ["id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            list.Add(new PushMessage("services", null, text, data));
        }
        return (list, newest);
    }
}
