using System.Globalization;
using System.Text.Json;

namespace Archery.Game.Content;

/// <summary>A field of a table entry that is absent, of the wrong kind or out of range.</summary>
public sealed class TableFieldException(string field, string problem) : Exception(field + ": " + problem)
{
    /// <summary>The field's name as written in the file, with a position inside lists ("cans[2].x").</summary>
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}

/// <summary>
/// One field of an entry of a JSON content table: its name in the file, the kind and range of value it
/// takes, and where the value goes. Build fields with the factory methods of <see cref="TableField"/>.
/// </summary>
public sealed class TableField<T>
{
    internal TableField(string name, string expects, Action<T, JsonElement> apply)
    {
        Name = name;
        Expects = expects;
        _apply = apply;
    }

    public string Name { get; }
    /// <summary>What the field takes, in words ("a whole number 1–99").</summary>
    public string Expects { get; }
    private readonly Action<T, JsonElement> _apply;

    /// <summary>Reads the value into the entry; throws <see cref="TableFieldException"/> when it does not fit.</summary>
    internal void Apply(T entry, JsonElement value) => _apply(entry, value);
}

/// <summary>A check across fields of one entry (bronze ≤ silver ≤ gold), reported against one field.</summary>
public sealed record TableRule<T>(string Field, Func<T, bool> Holds, Func<T, string> Problem);

/// <summary>
/// The fields of one kind of table entry, in one list: reading an entry applies each field present,
/// refuses a field not in the list, a field given twice and a value of the wrong kind, then checks the
/// rules across fields. Field names match without regard to case.
/// </summary>
public sealed class TableFields<T> where T : new()
{
    private readonly Dictionary<string, TableField<T>> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly TableRule<T>[] _rules;

    public TableFields(IEnumerable<TableField<T>> fields, IEnumerable<TableRule<T>>? rules = null)
    {
        foreach (var f in fields) _byName.Add(f.Name, f);
        _rules = rules?.ToArray() ?? [];
    }

    public IEnumerable<TableField<T>> Fields => _byName.Values;

    /// <summary>Reads one entry; throws <see cref="TableFieldException"/> naming the first field that does not fit.</summary>
    public T Read(JsonElement element, string? required = null)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new TableFieldException("(entry)", "must be an object of fields, not " + TableField.Describe(element));
        var entry = new T();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in element.EnumerateObject())
        {
            if (!_byName.TryGetValue(p.Name, out var field))
                throw new TableFieldException(TableField.Shown(p.Name), "is not a field of this table (known: " + string.Join(", ", _byName.Keys) + ")");
            if (!seen.Add(p.Name)) throw new TableFieldException(field.Name, "appears twice");
            field.Apply(entry, p.Value);
        }
        if (required != null && !seen.Contains(required)) throw new TableFieldException(required, "is missing");
        foreach (var r in _rules)
            if (!r.Holds(entry)) throw new TableFieldException(r.Field, r.Problem(entry));
        return entry;
    }
}

/// <summary>The kinds of field a content table can hold.</summary>
public static class TableField
{
    public static TableField<T> Int<T>(string name, int min, int max, Action<T, int> set)
    {
        string expects = "a whole number " + Span(min, max);
        return new(name, expects, (e, v) => set(e, IntOf(name, v, min, max, expects)));
    }

    /// <param name="aboveMin">The lowest value itself is refused (a speed must be above 0).</param>
    public static TableField<T> Number<T>(string name, double min, double max, Action<T, float> set, bool aboveMin = false)
    {
        string expects = "a number " + NumberSpan(min, max, aboveMin);
        return new(name, expects, (e, v) => set(e, NumberOf(name, v, min, max, aboveMin, expects)));
    }

    public static TableField<T> Text<T>(string name, int maxLength, Action<T, string> set)
    {
        string expects = "a text of at most " + maxLength + " characters";
        return new(name, expects, (e, v) =>
        {
            var s = TextOf(name, v, expects);
            if (s.Length > maxLength) throw new TableFieldException(name, "must be " + expects + ", not " + s.Length);
            foreach (var c in s)
                if (char.IsControl(c)) throw new TableFieldException(name, "must not hold control characters");
            set(e, s);
        });
    }

    public static TableField<T> Choice<T>(string name, string[] choices, Action<T, string> set)
    {
        string expects = "one of " + string.Join(", ", choices.Select(c => "\"" + c + "\""));
        return new(name, expects, (e, v) =>
        {
            var s = TextOf(name, v, expects);
            if (!choices.Contains(s, StringComparer.Ordinal)) throw new TableFieldException(name, "must be " + expects + ", not " + Describe(v));
            set(e, s);
        });
    }

    public static TableField<T> Colour<T>(string name, Action<T, string> set)
    {
        const string expects = "a colour \"#rrggbb\"";
        return new(name, expects, (e, v) =>
        {
            var s = TextOf(name, v, expects);
            if (!ColorParse.TryParse(s, out _)) throw new TableFieldException(name, "must be " + expects + ", not " + Describe(v));
            set(e, s);
        });
    }

    /// <summary>A list of exactly <paramref name="count"/> words, each one of <paramref name="choices"/>.</summary>
    public static TableField<T> Choices<T>(string name, int count, IEnumerable<string> choices, Action<T, string[]> set)
    {
        var known = choices.ToArray();
        string item = "one of " + string.Join(", ", known.Select(c => "\"" + c + "\""));
        string expects = "a list of " + count + " names, each " + item;
        return new(name, expects, (e, v) =>
        {
            var list = ListOf(name, v, count, count, expects);
            var values = new string[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                var s = TextOf(name + "[" + i + "]", list[i], item);
                if (!known.Contains(s, StringComparer.Ordinal)) throw new TableFieldException(name + "[" + i + "]", "must be " + item + ", not " + Describe(list[i]));
                values[i] = s;
            }
            set(e, values);
        });
    }

    /// <summary>A list of exactly <paramref name="count"/> whole numbers.</summary>
    public static TableField<T> Ints<T>(string name, int count, int min, int max, Action<T, int[]> set)
    {
        string item = "a whole number " + Span(min, max);
        string expects = "a list of " + count + " whole numbers " + Span(min, max);
        return new(name, expects, (e, v) =>
        {
            var list = ListOf(name, v, count, count, expects);
            var values = new int[list.Length];
            for (int i = 0; i < list.Length; i++) values[i] = IntOf(name + "[" + i + "]", list[i], min, max, item);
            set(e, values);
        });
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers.</summary>
    public static TableField<T> Numbers<T>(string name, int count, double min, double max, Action<T, float[]> set)
    {
        string item = "a number " + NumberSpan(min, max, false);
        string expects = "a list of " + count + " numbers " + NumberSpan(min, max, false);
        return new(name, expects, (e, v) =>
        {
            var list = ListOf(name, v, count, count, expects);
            var values = new float[list.Length];
            for (int i = 0; i < list.Length; i++) values[i] = NumberOf(name + "[" + i + "]", list[i], min, max, false, item);
            set(e, values);
        });
    }

    /// <summary>A list of entries of another kind, each read by its own field list.</summary>
    public static TableField<T> List<T, TItem>(string name, int minCount, int maxCount, TableFields<TItem> items, Action<T, List<TItem>> set)
        where TItem : new()
    {
        string expects = "a list of " + Span(minCount, maxCount) + " entries";
        return new(name, expects, (e, v) =>
        {
            var list = ListOf(name, v, minCount, maxCount, expects);
            var values = new List<TItem>(list.Length);
            for (int i = 0; i < list.Length; i++)
            {
                try { values.Add(items.Read(list[i])); }
                catch (TableFieldException x)
                {
                    string inner = x.Field == "(entry)" ? "" : "." + x.Field;
                    throw new TableFieldException(name + "[" + i + "]" + inner, x.Problem);
                }
            }
            set(e, values);
        });
    }

    /// <summary>How a value looks in a message: short, with control characters escaped.</summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => v.ValueKind == JsonValueKind.True ? "true" : "false",
        JsonValueKind.String => "\"" + Shown(v.GetString() ?? "") + "\"",
        JsonValueKind.Number => Shown(v.GetRawText()),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>Text from the file as it may appear in a message: short, one line, control characters escaped.</summary>
    public static string Shown(string s) => Archery.Engine.LogText.Escape(s.Length > 40 ? s[..40] + "…" : s);

    private static int IntOf(string name, JsonElement v, int min, int max, string expects)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new TableFieldException(name, "must be " + expects + ", not " + Describe(v));
        if (n < min || n > max) throw new TableFieldException(name, "must be " + expects + ", not " + n.ToString(CultureInfo.InvariantCulture));
        return n;
    }

    private static float NumberOf(string name, JsonElement v, double min, double max, bool aboveMin, string expects)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new TableFieldException(name, "must be " + expects + ", not " + Describe(v));
        if (d < min || d > max || (aboveMin && d <= min)) throw new TableFieldException(name, "must be " + expects + ", not " + Describe(v));
        return (float)d;
    }

    private static string TextOf(string name, JsonElement v, string expects)
    {
        if (v.ValueKind != JsonValueKind.String) throw new TableFieldException(name, "must be " + expects + ", not " + Describe(v));
        return v.GetString() ?? "";
    }

    private static JsonElement[] ListOf(string name, JsonElement v, int minCount, int maxCount, string expects)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new TableFieldException(name, "must be " + expects + ", not " + Describe(v));
        int n = v.GetArrayLength();
        if (n < minCount || n > maxCount) throw new TableFieldException(name, "must be " + expects + ", not a list of " + n);
        return v.EnumerateArray().ToArray();
    }

    private static string Span(int min, int max) => min == max ? min.ToString(CultureInfo.InvariantCulture) : FormattableString.Invariant($"{min}–{max}");

    private static string NumberSpan(double min, double max, bool aboveMin) =>
        aboveMin ? FormattableString.Invariant($"above {min} and at most {max}") : FormattableString.Invariant($"{min}–{max}");
}
