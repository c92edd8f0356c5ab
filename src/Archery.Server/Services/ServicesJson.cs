/*
 * Defines the JSON shapes of the /v1 API and the source-generated metadata that reads and writes
 * them. The Body records are what RequestBodies parses, and the others are built by the endpoints
 * as answers. Parameter names are the wire names, so renaming one changes the API.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Archery.Server.Services;

/// <summary>
/// Body fields are nullable so that a missing one arrives as null and the handler can refuse it.
/// Names match by exact case: {"Score": 5} leaves score null.
/// </summary>
public sealed record NameBody(string? name);
public sealed record ScoreBody(long? score);
public sealed record MessageBody(string? text);
public sealed record DuelReportBody(long? round, long? mine, long? theirs);
/// <summary>A duel's verdict for the asking player: the outcome, and when agreed their new rating and its change.</summary>
public sealed record DuelVerdictView(string outcome, double? rating, double? change);

/// <summary>
/// The one answer that carries the token; PlayerView leaves it out.
/// </summary>
public sealed record PlayerCreated(string id, string token, string name, int tag);
public sealed record PlayerView(string id, string name, int tag);
public sealed record AchievementView(string id, string name, string description, DateTimeOffset? unlockedAt);
public sealed record ScoreReported(string board, long best, bool improved, IReadOnlyList<AchievementView> granted);
public sealed record BoardRowView(long rank, string id, string name, int tag, long score);
/// <summary>
/// me is written as null, not omitted, when the answer has no row for the player.
/// </summary>
public sealed record BoardAnswer(string board, IReadOnlyList<BoardRowView> top, BoardRowView? me, IReadOnlyList<BoardRowView> around, long players);
/// <summary>
/// Values stay JsonElement because a switch may be a string, number or boolean.
/// </summary>
public sealed record ConfigAnswer(Dictionary<string, JsonElement> values, DateTimeOffset? changedAt);
public sealed record MessageView(long id, string text, DateTimeOffset sentAt);
public sealed record MessagesAnswer(IReadOnlyList<MessageView> messages, long last);

/// <summary>The services' JSON: property names as written, numbers only as numbers (a score of "5" or 5.5 is refused).</summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(NameBody))]
[JsonSerializable(typeof(ScoreBody))]
[JsonSerializable(typeof(MessageBody))]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(PlayerCreated))]
[JsonSerializable(typeof(PlayerView))]
[JsonSerializable(typeof(AchievementView[]))]
[JsonSerializable(typeof(ScoreReported))]
[JsonSerializable(typeof(BoardAnswer))]
[JsonSerializable(typeof(ConfigAnswer))]
[JsonSerializable(typeof(MessageView))]
[JsonSerializable(typeof(MessagesAnswer))]
[JsonSerializable(typeof(DuelReportBody))]
[JsonSerializable(typeof(DuelVerdictView))]
public partial class ServicesJson : JsonSerializerContext;
