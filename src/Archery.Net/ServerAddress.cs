/*
 * Parses the address a player types into a host and a port, and writes the pair back in the same
 * form. TryParse stores an IPv6 host without its brackets, and ToString puts them back around a
 * host that contains a colon.
 */
using System.Globalization;

namespace Archery.Net;

/// <summary>A duel server's address as a player writes it: HOST:PORT (IPv6 in brackets: [::1]:47800).</summary>
public sealed record ServerAddress(string Host, int Port)
{
    public override string ToString() => (Host.Contains(':') ? "[" + Host + "]" : Host) + ":" + Port;

    public static bool TryParse(string? text, out ServerAddress? address, out string? error)
    {
        address = null;
        error = null;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) { error = "needs HOST:PORT"; return false; }
        string host;
        string port;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            // "[::1]:47800" has its bracket at index 4 and the colon at 5, giving "::1" and
            // "47800".
            if (close < 0 || close + 1 >= text.Length || text[close + 1] != ':') { error = "needs [HOST]:PORT, got '" + text + "'"; return false; }
            host = text[1..close];
            port = text[(close + 2)..];
        }
        else
        {
            int colon = text.LastIndexOf(':');
            // More than one colon is refused, since "::1:47800" does not show where the host ends.
            if (colon <= 0 || text.IndexOf(':') != colon) { error = "needs HOST:PORT, got '" + text + "'"; return false; }
            host = text[..colon];
            port = text[(colon + 1)..];
        }
        // NumberStyles.None takes digits alone, so "+80" and "8 0" fail.
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
        { error = "needs a port from 1 to 65535, got '" + port + "'"; return false; }
        if (host.Length == 0 || host.Length > 253 || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '@' or '?' or '#'))
        { error = "needs a host name or address, got '" + host + "'"; return false; }
        address = new ServerAddress(host, p);
        return true;
    }
}
