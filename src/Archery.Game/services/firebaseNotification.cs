using Archery.Engine;
using Archery.Game.Platforms;
using Archery.Game.UI;

namespace Archery.Game.Services;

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
        FindObjectOfType<menuNotice>()?.Show(Wrap(message.Body!, 46, 3), string.IsNullOrWhiteSpace(message.Title) ? NoticeTitle : message.Title!);
    }

    /// <summary>Breaks a message into lines of at most <paramref name="width"/> characters at spaces; past <paramref name="lines"/> lines it ends in "…".</summary>
    public static string Wrap(string text, int width, int lines)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var w = word.Length > width ? word[..width] : word;
                if (line.Length > 0 && line.Length + 1 + w.Length > width) { result.Add(line.ToString()); line.Clear(); }
                if (line.Length > 0) line.Append(' ');
                line.Append(w);
            }
            result.Add(line.ToString());
        }
        if (result.Count <= lines) return string.Join("\n", result);
        var kept = result.Take(lines).ToList();
        var last = kept[^1];
        kept[^1] = (last.Length >= width ? last[..(width - 1)] : last) + "…";
        return string.Join("\n", kept);
    }
}
