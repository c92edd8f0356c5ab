using System.Text.Json;
using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Score reports the online services have not taken yet, a small JSON file in the data folder (board →
/// best score waiting). Only the best per board is kept: the server keeps a player's best, so sending
/// the best once is all the reports together would do.
/// </summary>
internal sealed class PendingScores
{
    private const int MaxFileBytes = 16 * 1024;
    private const int MaxBoards = 16;

    private readonly string _path;
    private readonly DataWriter _writer;
    private readonly Dictionary<string, long> _scores = new(StringComparer.Ordinal);

    public PendingScores(string path, Log log, DataWriter writer)
    {
        _path = path;
        _writer = writer;
        var outcome = BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var reason);
        if (outcome == FileReadOutcome.Missing) return;
        if (outcome != FileReadOutcome.Read)
        {
            _writer.Keep(path, reason);
            log.Write("game services: " + path + " " + reason + ": it is left as it is; scores wait in memory this run");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long s) && s >= 0 && p.Name.Length is > 0 and <= 64 && _scores.Count < MaxBoards)
                    _scores[p.Name] = s;
        }
        catch (JsonException e)
        {
            log.Write("game services: " + path + " is damaged (" + e.Message + "); the scores it held are sent again from the next menu visit");
        }
    }

    public IReadOnlyDictionary<string, long> All => _scores;

    public void Add(string board, long score)
    {
        if (_scores.TryGetValue(board, out long had) && had >= score) return;
        if (!_scores.ContainsKey(board) && _scores.Count >= MaxBoards) return;
        _scores[board] = score;
        Save();
    }

    public (string Board, long Score)? First()
    {
        foreach (var (b, s) in _scores) return (b, s);
        return null;
    }

    /// <summary>The server has the score (or refused it for good); a higher one reported meanwhile stays.</summary>
    public void Sent(string board, long score)
    {
        if (!_scores.TryGetValue(board, out long had) || had > score) return;
        _scores.Remove(board);
        Save();
    }

    private void Save() => _writer.Write(_path, JsonSerializer.SerializeToUtf8Bytes(_scores));
}
