/*
 * Feeds stage tables to StageTable as text, bytes or files and checks what loads and what is
 * refused. Most cases place a broken stage after a sound one, so the error has to pick out the
 * right stage. A refusal must be a StageTableException whose message starts with the source name;
 * for broken text it must also name the problem and stay on one line. The remaining tests cover
 * files that are not plain small files, the defaults, and values right at the edge of a range.
 */
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>A damaged stage table stops the game at load with one line naming the file, the stage and the field.</summary>
public class StageTableDamageTests
{
    /// <summary>
    /// A stage that loads as it stands. It holds exactly one closing brace, which Damaged relies
    /// on, and its index 7 must not be used again in the same table.
    /// </summary>
    private const string Good = """{"index": 7, "kind": "ring", "arrows": 5, "gold": 40, "silver": 30, "bronze": 20}""";

    /// <summary>
    /// Joins the stages unchecked, so a bare null or 12 can stand where an object belongs.
    /// </summary>
    private static string Table(params string[] stages) => "{\"stages\": [" + string.Join(",", stages) + "]}";

    /// <summary>
    /// Adds one field by replacing the closing brace: hangTime with 0.001 turns the end of the
    /// stage into , "hangTime": 0.001}. The value goes in as raw JSON, so text would need its own
    /// quotes.
    /// </summary>
    private static string Damaged(string field, string value) => Good.Replace("}", ", \"" + field + "\": " + value + "}");

    /// <summary>
    /// The damaged stage comes second. With a usable index the message calls it by number, as in
    /// stage 8; when the index is missing, out of range or there is no object to read it from, the
    /// message gives its place in the list instead.
    /// </summary>
    [Theory]
    [InlineData("null stage", "null", "stage at place 2 of the list", "must be an object")]
    [InlineData("number stage", "12", "stage at place 2 of the list", "must be an object")]
    [InlineData("wrong type", """{"index": 8, "arrows": "five"}""", "stage 8: field arrows", "whole number")]
    [InlineData("fraction where a count belongs", """{"index": 8, "arrows": 2.5}""", "stage 8: field arrows", "whole number")]
    [InlineData("unknown field", """{"index": 8, "arows": 5}""", "stage 8: field arows", "not a field")]
    [InlineData("negative buy price", """{"index": 8, "buyPrice": -5}""", "stage 8: field buyPrice", "0–1000000")]
    [InlineData("negative zoom price", """{"index": 8, "zoomPrices": [50, -1, 150]}""", "stage 8: field zoomPrices[1]", "0–1000000")]
    [InlineData("zoom prices short", """{"index": 8, "zoomPrices": [50, 100]}""", "stage 8: field zoomPrices", "list of 3")]
    [InlineData("null field", """{"index": 8, "distance": null}""", "stage 8: field distance", "not null")]
    [InlineData("index out of range", """{"index": 101}""", "stage at place 2 of the list: field index", "1–100")]
    [InlineData("index missing", """{"arrows": 5}""", "stage at place 2 of the list: field index", "missing")]
    [InlineData("index twice in the table", """{"index": 7}""", "stage 7: field index", "appears twice")]
    [InlineData("field twice", """{"index": 8, "arrows": 5, "Arrows": 6}""", "stage 8: field arrows", "appears twice")]
    [InlineData("medals out of order", """{"index": 8, "gold": 10, "silver": 20, "bronze": 5}""", "stage 8: field bronze", "bronze ≤ silver ≤ gold")]
    [InlineData("moving without an end", """{"index": 8, "moveFrom": [0, 0], "moveSpeed": 1}""", "stage 8: field moveTo", "go together")]
    [InlineData("bad colour", """{"index": 8, "sky": "blue"}""", "stage 8: field sky", "#rrggbb")]
    [InlineData("unknown kind", """{"index": 8, "kind": "duck"}""", "stage 8: field kind", "\"ring\", \"can\"")]
    [InlineData("infinite speed", """{"index": 8, "arrowSpeed": 1e400}""", "stage 8: field arrowSpeed", "number")]
    [InlineData("newline in a name", """{"index": 8, "name": "a\nb"}""", "stage 8: field name", "control characters")]
    [InlineData("unknown can set", """{"index": 8, "kind": "can", "cans": ["pyramid", "pyramidd", "wall"]}""", "stage 8: field cans[1]", "\"towers\"")]
    [InlineData("two can sets", """{"index": 8, "kind": "can", "cans": ["pyramid", "wall"]}""", "stage 8: field cans", "list of 3")]
    [InlineData("can sets on a ring stage", """{"index": 8, "kind": "ring", "cans": ["pyramid", "wall", "towers"]}""", "stage 8: field cans", "can stages only")]
    [InlineData("no drag gain", """{"index": 8, "gain": 0}""", "stage 8: field gain", "0.05–5")]
    // An arrow of speed 0 would stay where it starts for ever; a hang or can view of 0 ends before it shows.
    [InlineData("arrow that never flies", """{"index": 8, "arrowSpeed": 0}""", "stage 8: field arrowSpeed", "above 0 and at most 500, not 0")]
    [InlineData("arrow that never hangs", """{"index": 8, "hangTime": 0}""", "stage 8: field hangTime", "above 0 and at most 100, not 0")]
    [InlineData("can view that never opens", """{"index": 8, "kind": "can", "canViewTime": 0}""", "stage 8: field canViewTime", "above 0 and at most 60, not 0")]
    [InlineData("target of the smallest radius", """{"index": 8, "targetRadius": 0.1}""", "stage 8: field targetRadius", "above 0.1 and at most 10")]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "xUnit1026", Justification = "what names the case in the runner's list")]
    public void A_damaged_stage_names_the_file_the_stage_and_the_field(string what, string second, string where, string problem)
    {
        var e = Assert.Throws<StageTableException>(() => StageTable.Parse(Table(Good, second), "tables/stages.json"));
        // The closing colon makes the location exact: an error about cans[1] would not pass for
        // one about the whole field cans.
        Assert.StartsWith("tables/stages.json: " + where + ": ", e.Message);
        Assert.Contains(problem, e.Message);
        // One case has a line break inside a stage name, which must not carry over into the
        // message.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Here the fault lies in the table around the stages, or in a field name, so only the source
    /// name is fixed at the start and the rest is searched for.
    /// </summary>
    [Theory]
    [InlineData("not json", "{\"stages\": [", "not valid JSON at line 1")]
    [InlineData("a list at the top", "[1, 2]", "must be an object")]
    [InlineData("no stages", "{\"stages\": []}", "field stages: must be a list")]
    [InlineData("unknown top field", "{\"stages\": [" + Good + "], \"extra\": 1}", "field extra: is not a field")]
    [InlineData("forged line in a field name", "{\"stages\": [{\"index\": 8, \"x\\ny\": 1}]}", "field x\\ny: is not a field")]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "xUnit1026", Justification = "what names the case in the runner's list")]
    public void A_damaged_table_says_what_is_wrong_in_one_line(string what, string json, string problem)
    {
        var e = Assert.Throws<StageTableException>(() => StageTable.Parse(json, "stages.json"));
        Assert.StartsWith("stages.json: ", e.Message);
        Assert.Contains(problem, e.Message);
        // In the forged case the JSON escape decodes to a real line break in the field name. The
        // message has to write it back as a backslash and an n, or it would split into two lines.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 })]               // not UTF-8 in a name
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'D', (byte)'8', (byte)'0', (byte)'0' })] // a lone surrogate
    public void Text_that_cannot_be_read_is_a_damaged_table_not_a_crash(byte[] inName)
    {
        byte[] json = [.. "{\"stages\": [{\"index\": 3, \"name\": \""u8.ToArray(), .. inName, .. "\"}]}"u8.ToArray()];
        var e = Assert.Throws<StageTableException>(() => StageTable.Parse(json, "stages.json"));
        Assert.StartsWith("stages.json: ", e.Message);
    }

    [Fact]
    public void A_sound_table_loads_with_its_defaults_and_comments()
    {
        // Four liberties are taken at once: a comment line on top, a capital in Index, a comma
        // before a closing brace, and a stage that gives hardly any fields.
        var t = StageTable.Parse("// stages\n{\"stages\": [" + Good + ", {\"Index\": 9, \"kind\": \"can\",}]}", "stages.json");
        // Stages are fetched by their index, not their place: 7 and 9 are the first and second in
        // the list.
        Assert.Equal(5, t.Get(7)!.Arrows);
        Assert.Equal("can", t.Get(9)!.Kind);
        // The second stage names no zoom prices, so these three are the defaults.
        Assert.Equal(new[] { 50, 100, 150 }, t.Get(9)!.ZoomPrices);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("huge")]
    [InlineData("missing")]
    public void A_table_that_is_not_a_regular_small_file_is_refused_without_blocking(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("archery-table-");
        try
        {
            var path = Path.Combine(dir.FullName, "stages.json");
            // The missing case has no branch: nothing is created, and Load meets a path that does
            // not exist.
            switch (kind)
            {
                // Opening a pipe for reading normally waits until someone writes to it, and nobody
                // does here.
                case "fifo": SpecialFiles.MakeFifo(path); break;
                // A zero device never reaches an end, so reading it whole would not finish.
                case "device": SpecialFiles.Make("zero", path); break;
                // One byte over the limit, the smallest size that must be refused.
                case "huge": File.WriteAllBytes(path, new byte[StageTable.MaxFileBytes + 1]); break;
            }
            // A load that blocked would hang at this call; the refusal has to come back as the
            // same exception a damaged table gives.
            var e = Assert.Throws<StageTableException>(() => StageTable.Load(path));
            Assert.StartsWith(path + ": ", e.Message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>A field that must lie above its least value takes anything just above it, never the value itself.</summary>
    [Theory]
    [InlineData("arrowSpeed", "0.001", true)]
    [InlineData("arrowSpeed", "500", true)]
    [InlineData("arrowSpeed", "500.1", false)]
    [InlineData("hangTime", "0.001", true)]
    [InlineData("targetRadius", "0.1001", true)]
    [InlineData("targetRadius", "0.0999", false)]
    public void A_field_above_its_least_value_takes_every_value_just_above_it(string field, string value, bool loads)
    {
        // Damaged builds on the sound stage and so repeats index 7. It is renumbered to 8, or the
        // table would be refused for the double index and the tested value would decide nothing.
        var table = Table(Good, Damaged(field, value).Replace("\"index\": 7", "\"index\": 8"));
        // Both stages must be in the table, so the one with the edge value was kept and not
        // dropped.
        if (loads) Assert.Equal(2, StageTable.Parse(table, "tables/stages.json").All.Count);
        else Assert.Throws<StageTableException>(() => StageTable.Parse(table, "tables/stages.json"));
    }
}
