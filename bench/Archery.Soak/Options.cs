/*
 * Pairs up the command line once in Parse, and Int and Text then look values up by name, without
 * the leading dashes.
 */
using System.Globalization;

namespace Archery.Soak;

/// <summary>"--name value" pairs of the command line.</summary>
internal sealed class Options
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("expected --name, got " + args[i]);
            // Keys drop the two dashes, so "--seed 5" is stored as "seed"; a repeated name keeps
            // its last value.
            o._values[args[i][2..]] = args[i + 1];
        }
        return o;
    }

    /// <summary>
    /// The fallback covers only an absent name; text that is not a whole number throws.
    /// </summary>
    public int Int(string name, int fallback) =>
        _values.TryGetValue(name, out var v) ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;

    public string Text(string name) =>
        _values.TryGetValue(name, out var v) ? v : throw new ArgumentException("--" + name + " is needed");
}
