using System.Numerics;
using Archery.Engine;

namespace Archery.Game.Content;

/// <summary>
/// The cans of a can stage: oversized tins (28 cm across, 40 cm tall), large enough that the physics
/// engine's contact slop (a centimetre at most) does not show, and the three sets a stage puts up in turn.
/// </summary>
public static class CanSets
{
    public const float Radius = 0.14f;
    public const float Height = 0.40f;
    public const float Mass = 1.2f;
    /// <summary>Space between neighbouring cans, so nothing starts pressed together.</summary>
    public const float Gap = 0.02f;
    public const float Pitch = 2 * Radius + Gap;

    /// <summary>Names of the sets, in the order the can manager shows them.</summary>
    public static readonly string[] Names = { "allCan1", "allCan2", "allCan3" };

    /// <summary>The three sets a can stage puts up when its table entry names none.</summary>
    public static readonly string[] Classic = { "pyramid", "block", "deepPyramid" };

    /// <summary>
    /// One set of cans: where each can stands and where any raised board stands, relative to the middle
    /// of the shelf top (x across, y up, z down the range), and the point a player best aims at: the
    /// middle of a can low in the biggest group (never the gap between two cans, where an arrow slips through).
    /// </summary>
    public sealed record Arrangement(string Name, string Looks, List<Vector3> Cans, List<(Vector3 Centre, Vector3 Size)> Boards, Vector3 Plan);

    /// <summary>Every set a stage can name in its "cans" field.</summary>
    public static readonly IReadOnlyDictionary<string, Arrangement> Catalogue = BuildCatalogue();

    public static IReadOnlyCollection<string> Known => (IReadOnlyCollection<string>)Catalogue.Keys;

    private static Dictionary<string, Arrangement> BuildCatalogue()
    {
        var all = new List<Arrangement>();
        void Add(string name, string looks, Action<List<Vector3>, List<(Vector3, Vector3)>> build, Vector3 plan)
        {
            var cans = new List<Vector3>();
            var boards = new List<(Vector3, Vector3)>();
            build(cans, boards);
            all.Add(new Arrangement(name, looks, cans, boards, plan));
        }
        float low = Height * 0.5f;
        Add("pyramid", "the classic pyramid 4-3-2-1, one can deep (10)",
            (c, _) => { for (int row = 0; row < 4; row++) Row(c, 4 - row, 0f, row, 0f); }, new(0.5f * Pitch, low, 0));
        Add("smallPyramid", "a pyramid 3-2-1 (6)",
            (c, _) => { for (int row = 0; row < 3; row++) Row(c, 3 - row, 0f, row, 0f); }, new(0, low, 0));
        Add("block", "a block two deep and four wide, two cans on top (10)", (c, _) =>
        {
            Row(c, 4, 0f, 0, -0.5f * Pitch);
            Row(c, 4, 0f, 0, 0.5f * Pitch);
            Row(c, 1, -Pitch, 1, 0f);
            Row(c, 1, Pitch, 1, 0f);
        }, new(0.5f * Pitch, low, 0));
        Add("deepPyramid", "a pyramid two deep, 3-2-1 (9)", (c, _) =>
        {
            Row(c, 3, 0f, 0, -0.5f * Pitch);
            Row(c, 3, 0f, 0, 0.5f * Pitch);
            Row(c, 2, 0f, 1, 0f);
            Row(c, 1, 0f, 2, 0f);
        }, new(0, low, 0));
        Add("wall", "a wall five wide and two high (10)",
            (c, _) => { Row(c, 5, 0f, 0, 0f); Row(c, 5, 0f, 1, 0f); }, new(0, low, 0));
        Add("tallWall", "a wall three wide and four high (12)",
            (c, _) => { for (int row = 0; row < 4; row++) Row(c, 3, 0f, row, 0f); }, new(0, Height * 1.5f, 0));
        Add("towers", "two towers of three, far apart (6)",
            (c, _) => { for (int row = 0; row < 3; row++) { Row(c, 1, -1.0f, row, 0f); Row(c, 1, 1.0f, row, 0f); } }, new(-1.0f, low, 0));
        Add("shelfLeft", "a pyramid 3-2-1 on a raised board at the left, a row of three low at the right (9)",
            (c, b) => Raised(c, b, -0.85f, 0.45f, 3, 0.75f, 3), new(-0.85f, 0.45f + low, 0));
        Add("shelfRight", "a pyramid 3-2-1 on a raised board at the right, a row of three low at the left (9)",
            (c, b) => Raised(c, b, 0.85f, 0.45f, 3, -0.75f, 3), new(0.85f, 0.45f + low, 0));
        Add("highShelf", "a pyramid 4-3-2-1 on a high board in the middle (10)", (c, b) =>
        {
            const float lift = 0.7f;
            b.Add((new Vector3(0, lift * 0.5f, 0.05f), new Vector3(1.5f, lift, 0.5f)));
            for (int row = 0; row < 4; row++) Row(c, 4 - row, 0f, row, 0f, lift);
        }, new(0.5f * Pitch, 0.7f + low, 0));
        return all.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    /// <summary>A board <paramref name="lift"/> high at <paramref name="x"/> with a pyramid on it, and a row of cans on the shelf at <paramref name="rowX"/>.</summary>
    private static void Raised(List<Vector3> cans, List<(Vector3, Vector3)> boards, float x, float lift, int pyramid, float rowX, int row)
    {
        boards.Add((new Vector3(x, lift * 0.5f, 0.05f), new Vector3(pyramid * Pitch + 0.2f, lift, 0.5f)));
        for (int r = 0; r < pyramid; r++) Row(cans, pyramid - r, x, r, 0f, lift);
        Row(cans, row, rowX, 0, 0f);
    }

    /// <summary>The can centres of the <paramref name="set"/>th set of the classic three.</summary>
    public static List<Vector3> Layout(int set) => Catalogue[Classic[set]].Cans;

    private static void Row(List<Vector3> into, int count, float centreX, int row, float z, float lift = 0f)
    {
        float y = lift + row * (Height + Gap * 0.25f) + Height * 0.5f + 0.002f;
        for (int i = 0; i < count; i++)
            into.Add(new Vector3(centreX + (i - (count - 1) * 0.5f) * Pitch, y, z));
    }
}
