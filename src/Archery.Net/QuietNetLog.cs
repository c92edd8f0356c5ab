using System.Diagnostics;
using LiteNetLib;

namespace Archery.Net;

/// <summary>
/// Where LiteNetLib's own diagnostics go instead of standard output: a datagram flood makes it write
/// a line per bad packet, so lines are passed on at most once every ten seconds, with a count of the
/// ones held back. Set once for the process by the relay and the room client.
/// </summary>
public sealed class QuietNetLog : INetLogger
{
    private static readonly object Gate = new();
    private static Action<string> _sink = _ => { };
    private static long _lastWritten = -1;
    private static int _heldBack;

    /// <summary>Puts the quiet log in place (once) and, when given, where its lines go.</summary>
    public static void Install(Action<string>? sink = null)
    {
        lock (Gate)
        {
            if (sink != null) _sink = sink;
            if (NetDebug.Logger is not QuietNetLog) NetDebug.Logger = new QuietNetLog();
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        Action<string>? write = null;
        string line;
        lock (Gate)
        {
            long now = Stopwatch.GetTimestamp();
            if (_lastWritten >= 0 && Stopwatch.GetElapsedTime(_lastWritten) < TimeSpan.FromSeconds(10)) { _heldBack++; return; }
            line = "network: " + (args.Length > 0 ? SafeFormat(str, args) : str) + (_heldBack > 0 ? " (and " + _heldBack + " more such lines held back)" : "");
            _heldBack = 0;
            _lastWritten = now;
            write = _sink;
        }
        write(line);
    }

    private static string SafeFormat(string format, object[] args)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
