using Archery.Engine;

namespace Archery.Game;

/// <summary>Registers the game with the push-message client: a handler for the registration token and one for messages.</summary>
public class firebaseNotification : Component
{
    public const string NotResolvedLine = "Could not resolve all push message dependencies: ";
    public const string TokenLine = "Received Registration Token: ";
    public const string MessageLine = "Received a new message from: ";

    private IPushMessageClient? _client;

    protected override void Start()
    {
        Platform.Dispatcher(Engine).WhenDone(Platform.Dependencies(Engine).CheckAndFixDependenciesAsync(), t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available) Log.Write(NotResolvedLine + status);
        });

        _client = Platform.PushMessages(Engine);
        _client.TokenReceived += OnTokenReceived;
        _client.MessageReceived += OnMessageReceived;
    }

    // The client outlives the scene: a handler left behind would answer for a component that is gone,
    // and every visit would add one more.
    protected override void OnDestroy()
    {
        if (_client == null) return;
        _client.TokenReceived -= OnTokenReceived;
        _client.MessageReceived -= OnMessageReceived;
        _client = null;
    }

    public void OnTokenReceived(string token) => Log.Write(TokenLine + token);

    public const string NoticeTitle = "Message";

    /// <summary>Logged, and shown as a notice on the menu (the scene that holds one).</summary>
    public void OnMessageReceived(PushMessage message)
    {
        Log.Write(MessageLine + message.From);
        if (string.IsNullOrWhiteSpace(message.Body)) return;
        FindObjectOfType<menuNotice>()?.Show(message.Body!, string.IsNullOrWhiteSpace(message.Title) ? NoticeTitle : message.Title!);
    }
}
