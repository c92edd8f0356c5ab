using System.Text.Json;

namespace Archery.Game;

/// <summary>
/// The stage table, read from "stages.json" in the game's content folder. A bad table fails at load
/// with a message naming the file, the stage and the field.
/// </summary>
public sealed class StageTable
{
    public const string FileName = "stages.json";
    private readonly Dictionary<int, StageDefinition> _stages;

    public StageTable(IEnumerable<StageDefinition> stages)
    {
        _stages = new Dictionary<int, StageDefinition>();
        foreach (var s in stages) _stages[s.Index] = s;
    }

    public IReadOnlyCollection<StageDefinition> All => _stages.Values;
    public bool Contains(int index) => _stages.ContainsKey(index);
    public StageDefinition? Get(int index) => _stages.TryGetValue(index, out var s) ? s : null;
    public int LastIndex => _stages.Count == 0 ? 0 : _stages.Keys.Max();

    /// <summary>The table shipped with the game, next to the program.</summary>
    public static StageTable LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, "content", FileName));

    public static StageTable Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StageTableException(path + ": cannot be read: " + e.Message);
        }
        return Parse(json, path);
    }

    public static StageTable Parse(string json, string source)
    {
        List<StageDefinition>? list;
        try
        {
            var doc = JsonSerializer.Deserialize<StageFile>(json, Options);
            list = doc?.Stages;
        }
        catch (JsonException e)
        {
            throw new StageTableException(source + ": not a valid stage table: " + e.Message);
        }
        if (list == null || list.Count == 0) throw new StageTableException(source + ": has no stages");
        var seen = new HashSet<int>();
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            string where = source + ": stage " + (s.Index != 0 ? s.Index.ToString() : "#" + (i + 1)) + ": field ";
            if (!Stages.IsStage(s.Index)) throw new StageTableException(where + "index must be 1–100, not " + s.Index);
            if (!seen.Add(s.Index)) throw new StageTableException(where + "index appears twice");
            if (s.Kind != "ring" && s.Kind != "can") throw new StageTableException(where + "kind must be \"ring\" or \"can\", not \"" + s.Kind + "\"");
            if (s.Arrows < 1 || s.Arrows > 99) throw new StageTableException(where + "arrows must be 1–99");
            if (s.Bronze < 0 || s.Bronze > s.Silver || s.Silver > s.Gold) throw new StageTableException(where + "bronze ≤ silver ≤ gold must hold (" + s.Bronze + ", " + s.Silver + ", " + s.Gold + ")");
            if (!(s.Distance >= 5 && s.Distance <= 200)) throw new StageTableException(where + "distance must be 5–200");
            if (!(s.TargetRadius > 0.1f && s.TargetRadius <= 10)) throw new StageTableException(where + "targetRadius must be above 0.1 and at most 10");
            if ((s.MoveFrom == null) != (s.MoveTo == null)) throw new StageTableException(where + "moveFrom and moveTo go together");
            if (s.MoveFrom != null && (s.MoveFrom.Length != 2 || s.MoveTo!.Length != 2)) throw new StageTableException(where + "moveFrom and moveTo take two numbers (x, y)");
            if (s.MoveFrom != null && !(s.MoveSpeed > 0)) throw new StageTableException(where + "moveSpeed must be above 0 for a moving target");
            if (!(s.ArrowSpeed > 0)) throw new StageTableException(where + "arrowSpeed must be above 0");
            if (!(s.HangTime > 0)) throw new StageTableException(where + "hangTime must be above 0");
            if (s.BuyPrice < 0 || s.BuyArrows < 1) throw new StageTableException(where + "buyPrice must be at least 0 and buyArrows at least 1");
            if (s.ZoomPrices is not { Length: 3 }) throw new StageTableException(where + "zoomPrices takes three prices");
            if (!ColorParse.TryParse(s.Sky, out _)) throw new StageTableException(where + "sky is not a colour \"#rrggbb\"");
            if (!ColorParse.TryParse(s.Ground, out _)) throw new StageTableException(where + "ground is not a colour \"#rrggbb\"");
            if (!(s.CanViewTime > 0)) throw new StageTableException(where + "canViewTime must be above 0");
        }
        return new StageTable(list);
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    private sealed class StageFile
    {
        public List<StageDefinition>? Stages { get; set; }
    }
}

public sealed class StageTableException : Exception
{
    public StageTableException(string message) : base(message) { }
}
