namespace Archery.Net;

/// <summary>
/// Who plays whom among the players waiting for a duel, the same on one node and across a cluster:
/// the closest ratings first, the allowed gap widening as a player waits (±100 at once, anyone after
/// 10 s), arrival order among equals. A player with no rating (not signed in) pairs with anyone, in
/// arrival order, as before ratings existed.
/// </summary>
public static class MatchRule
{
    /// <summary>The gap allowed the moment a player arrives.</summary>
    public const double StartGap = 100;

    /// <summary>How fast the allowed gap widens, in rating points a second of waiting.</summary>
    public const double GapPerSecond = 40;

    /// <summary>After this long any opponent will do.</summary>
    public const double AnyoneAfterSeconds = 10;

    public static double AllowedGap(double waitedSeconds) =>
        waitedSeconds >= AnyoneAfterSeconds ? double.PositiveInfinity : StartGap + GapPerSecond * Math.Max(0, waitedSeconds);

    /// <summary>Whether two waiting players may be paired now: the longer-waiting one's patience counts.</summary>
    public static bool MayPair(double? ratingA, double waitedA, double? ratingB, double waitedB) =>
        ratingA is not { } a || ratingB is not { } b || Math.Abs(a - b) <= Math.Max(AllowedGap(waitedA), AllowedGap(waitedB));

    /// <summary>
    /// The pair to make next from a queue in arrival order, as indices (the earlier arrival first), or
    /// null when nobody may be paired yet. Sorting by rating is enough: the closest allowed pair always
    /// has a closest-in-rating neighbour as partner, and equal ratings sort by arrival.
    /// </summary>
    public static (int First, int Second)? Next(IReadOnlyList<(double? Rating, double WaitedSeconds)> queue)
    {
        int n = queue.Count;
        if (n < 2) return null;
        (double Gap, int First, int Second)? best = null;
        void Offer(int i, int j, double gap)
        {
            if (i > j) (i, j) = (j, i);
            if (best is not { } b || gap < b.Gap || (gap == b.Gap && (i < b.First || (i == b.First && j < b.Second)))) best = (gap, i, j);
        }

        // Unrated players pair with the longest-waiting other player.
        int firstUnrated = -1;
        for (int i = 0; i < n; i++) if (queue[i].Rating == null) { firstUnrated = i; break; }
        if (firstUnrated >= 0) Offer(firstUnrated, firstUnrated == 0 ? 1 : 0, 0);

        var rated = new List<int>(n);
        for (int i = 0; i < n; i++) if (queue[i].Rating != null) rated.Add(i);
        rated.Sort((x, y) =>
        {
            int c = queue[x].Rating!.Value.CompareTo(queue[y].Rating!.Value);
            return c != 0 ? c : x.CompareTo(y);
        });
        for (int k = 0; k + 1 < rated.Count; k++)
        {
            int i = rated[k], j = rated[k + 1];
            var (ri, wi) = queue[i];
            var (rj, wj) = queue[j];
            if (MayPair(ri, wi, rj, wj)) Offer(i, j, Math.Abs(ri!.Value - rj!.Value));
        }
        return best is { } p ? (p.First, p.Second) : null;
    }
}

/// <summary>The codes a player gives a friend to duel them: five characters that cannot be misread.</summary>
public static class FriendCode
{
    /// <summary>No O/0, I/1/L, S/5, Z/2, B/8 or G/6: what a friend reads out or copies comes through.</summary>
    public const string Alphabet = "ACDEFHJKMNPQRTUVWXY34679";

    public const int Length = 5;

    /// <summary>How long an opened code waits for the friend.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    public static string New()
    {
        Span<char> c = stackalloc char[Length];
        for (int i = 0; i < Length; i++) c[i] = Alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(c);
    }

    /// <summary>What a player typed, as a code (upper case, blanks and dashes dropped), or null when it cannot be one.</summary>
    public static string? Normalise(string? typed)
    {
        if (typed == null) return null;
        Span<char> c = stackalloc char[Length];
        int n = 0;
        foreach (char ch in typed)
        {
            if (ch is ' ' or '-') continue;
            char u = char.ToUpperInvariant(ch);
            if (n == Length || Alphabet.IndexOf(u) < 0) return null;
            c[n++] = u;
        }
        return n == Length ? new string(c) : null;
    }
}
