namespace Archery.Game.Platforms;

/// <summary>A push message as it arrives: who sent it and its data.</summary>
public sealed record PushMessage(string From, string? Title, string? Body, IReadOnlyDictionary<string, string> Data);

/// <summary>
/// Push messages: the game subscribes to the arrival of its registration token and of messages.
/// Handlers are called on the frame's thread. A subscriber that goes away unsubscribes.
/// </summary>
public interface IPushMessageClient
{
    event Action<string>? TokenReceived;
    event Action<PushMessage>? MessageReceived;
}
