using System.Globalization;
using Archery.Net;

namespace Archery.DuelBench;

public sealed record BenchOptions(ServerAddress? Server, int Rooms, double Seconds, bool Engines)
{
    public const string Usage =
        "Usage: Archery.DuelBench [--server HOST:PORT] --rooms N --seconds S [--engines]\n" +
        "  --server HOST:PORT  a running duel server (default: one started inside this process)\n" +
        "  --rooms N           rooms of two light bots (60 aim messages a second each, a hit every 2 s)\n" +
        "  --seconds S         how long the light bots stream\n" +
        "  --engines           also N rooms of two headless duel engines, each duel played to its result\n";

    public static (BenchOptions?, string?) Parse(string[] args)
    {
        ServerAddress? server = null;
        int? rooms = null;
        double? seconds = null;
        bool engines = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--engines": engines = true; break;
                case "--server":
                    if (!ServerAddress.TryParse(Next(), out server, out var why)) return (null, "--server " + why);
                    break;
                case "--rooms":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 5000) return (null, "--rooms needs a number from 1 to 5000, got '" + v + "'");
                    rooms = n;
                    break;
                }
                case "--seconds":
                {
                    var v = Next();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 3600) return (null, "--seconds needs a number of seconds above 0 (at most 3600), got '" + v + "'");
                    seconds = s;
                    break;
                }
                default: return (null, "unknown option '" + a + "'");
            }
        }
        if (rooms == null) return (null, "--rooms is needed");
        if (seconds == null) return (null, "--seconds is needed");
        return (new BenchOptions(server, rooms.Value, seconds.Value, engines), null);
    }
}
