using System.Text.Json;
using Archery.Engine;

namespace Archery.Game.Content;

/// <summary>
/// The stage table, read from "stages.json" in the game's content folder: an object whose "stages"
/// list holds one object per stage, with the fields of <see cref="StageFields"/>. A damaged table
/// fails at load with one line naming the file, the stage and the field.
/// </summary>
public sealed class StageTable
{
    public const string FileName = "stages.json";
    public const string StagesField = "stages";
    /// <summary>The shipped table is some tens of kilobytes; a file this large is not a table.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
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
        var outcome = BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var reason);
        if (outcome == FileReadOutcome.Missing) throw new StageTableException(path + ": is missing");
        if (outcome != FileReadOutcome.Read) throw new StageTableException(path + ": " + reason);
        return Parse(bytes, path);
    }

    public static StageTable Parse(string json, string source) => Parse(System.Text.Encoding.UTF8.GetBytes(json), source);

    /// <param name="source">The file's name, for the messages.</param>
    public static StageTable Parse(ReadOnlySpan<byte> json, string source)
    {
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new StageTableException(source + ": not UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 16,
            });
        }
        catch (JsonException e)
        {
            throw new StageTableException(source + ": not valid JSON at line " + (e.LineNumber + 1) + ", byte " + (e.BytePositionInLine + 1));
        }

        try
        {
            using (doc) return Read(doc, source);
        }
        catch (InvalidOperationException e)
        {
            throw new StageTableException(source + ": holds text that cannot be read (" + e.Message + ")");
        }
    }

    private static StageTable Read(JsonDocument doc, string source)
    {
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new StageTableException(source + ": must be an object with a \"" + StagesField + "\" list, not " + TableField.Describe(root));
        JsonElement? list = null;
        foreach (var p in root.EnumerateObject())
        {
            if (!p.Name.Equals(StagesField, StringComparison.OrdinalIgnoreCase))
                throw new StageTableException(source + ": field " + TableField.Shown(p.Name) + ": is not a field of the table (only \"" + StagesField + "\")");
            if (list != null) throw new StageTableException(source + ": field " + StagesField + ": appears twice");
            list = p.Value;
        }
        if (list is not { ValueKind: JsonValueKind.Array } entries || entries.GetArrayLength() == 0)
            throw new StageTableException(source + ": field " + StagesField + ": must be a list of stages");

        var stages = new List<StageDefinition>();
        var seen = new HashSet<int>();
        int position = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            position++;
            string stage = StageName(entry, position);
            if (entry.ValueKind != JsonValueKind.Object)
                throw new StageTableException(source + ": " + stage + ": must be an object of fields, not " + TableField.Describe(entry));
            StageDefinition s;
            try { s = StageFields.Table.Read(entry, StageFields.Index); }
            catch (TableFieldException e)
            {
                throw new StageTableException(source + ": " + stage + ": field " + e.Field + ": " + e.Problem);
            }
            if (!seen.Add(s.Index)) throw new StageTableException(source + ": " + stage + ": field " + StageFields.Index + ": stage " + s.Index + " appears twice");
            stages.Add(s);
        }
        return new StageTable(stages);
    }

    /// <summary>"stage 12" when the entry carries a readable index, else its place in the list.</summary>
    private static string StageName(JsonElement entry, int position)
    {
        if (entry.ValueKind == JsonValueKind.Object)
            foreach (var p in entry.EnumerateObject())
                if (p.Name.Equals(StageFields.Index, StringComparison.OrdinalIgnoreCase)
                    && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n) && Stages.IsStage(n))
                    return "stage " + n;
        return "stage at place " + position + " of the list";
    }
}

public sealed class StageTableException : Exception
{
    public StageTableException(string message) : base(LogText.Escape(message)) { }
}
