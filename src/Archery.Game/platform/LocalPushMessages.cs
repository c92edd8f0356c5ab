namespace Archery.Game.Platforms;

/// <summary>
/// Push messages with no server: the device's registration token is made here and announced to the
/// first subscriber (and to every later one, as a service re-announces it to each new listener);
/// <see cref="Deliver"/> hands a message to the subscribers as if it had arrived.
/// </summary>
public sealed class LocalPushMessages : IPushMessageClient
{
    private readonly PlatformDispatcher _dispatcher;
    private Action<string>? _token;
    private Action<PushMessage>? _message;

    public LocalPushMessages(PlatformDispatcher dispatcher, string? token = null)
    {
        _dispatcher = dispatcher;
        Token = token ?? "local-" + Guid.NewGuid().ToString("N");
    }

    public string Token { get; }

    public event Action<string>? TokenReceived
    {
        add
        {
            if (value == null) return;
            _token += value;
            _dispatcher.Post(() => { if (IsSubscribed(_token, value)) value(Token); });
        }
        remove => _token -= value;
    }

    public event Action<PushMessage>? MessageReceived
    {
        add => _message += value;
        remove => _message -= value;
    }

    /// <summary>Subscribers of each kind (what a scene left behind shows here).</summary>
    public int TokenSubscribers => _token?.GetInvocationList().Length ?? 0;
    public int MessageSubscribers => _message?.GetInvocationList().Length ?? 0;

    /// <summary>A message arriving; the subscribers hear it on the frame's thread.</summary>
    public void Deliver(PushMessage message) => _dispatcher.Post(() => _message?.Invoke(message));

    private static bool IsSubscribed(Delegate? list, Delegate d)
    {
        if (list == null) return false;
        foreach (var x in list.GetInvocationList()) if (x.Equals(d)) return true;
        return false;
    }
}
