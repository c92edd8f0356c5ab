using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace Archery.Benches;

/// <summary>
/// The benches' command lines, read with System.CommandLine the same way everywhere: --help prints
/// the options and exits 0; a bad option prints one line and exits 2.
/// </summary>
public static class BenchCommandLine
{
    /// <summary>Parses <paramref name="args"/>; null when the program is to end now with <paramref name="exit"/>.</summary>
    public static ParseResult? Parse(RootCommand root, string[] args, string program, out int exit)
    {
        var parsed = root.Parse(args);
        exit = 0;
        if (parsed.Action is HelpAction)
        {
            parsed.Invoke();
            return null;
        }
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine(program + ": " + OneLine(parsed.Errors[0].Message) + " (try --help)");
            exit = 2;
            return null;
        }
        return parsed;
    }

    /// <summary>A parser's message on one line (some list their choices on lines of their own).</summary>
    public static string OneLine(string message) =>
        string.Join(" ", message.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).Replace(": '", " '").Replace("' '", "', '");

    public static Option<int> Whole(string name, string description, int min, int max, int? byDefault = null)
    {
        var o = new Option<int>(name) { Description = description, HelpName = "N" };
        if (byDefault is { } d) o.DefaultValueFactory = _ => d;
        o.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
            r.AddError(name + " needs a whole number from " + min + " to " + max + ", got '" + text + "'");
            return 0;
        };
        return o;
    }

    public static Option<double> Number(string name, string description, double min, double max, double? byDefault = null)
    {
        var o = new Option<double>(name) { Description = description, HelpName = "X" };
        if (byDefault is { } d) o.DefaultValueFactory = _ => d;
        o.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max) return v;
            r.AddError(name + " needs a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ", got '" + text + "'");
            return 0;
        };
        return o;
    }
}
