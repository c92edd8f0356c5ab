using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Opens web addresses only: an absolute http or https address is handed to the platform's opener
/// as its single argument, with no shell in between, so nothing in the address can become a command
/// or an option. Anything else is refused with a log line.
/// </summary>
public sealed class SafeUrlOpener : IUrlOpener
{
    public const string RefusedLine = "url: refused to open an address that is not http or https: ";
    public const string OpenedLine = "url: opening ";

    private readonly Log _log;
    private readonly IProcessLauncher _launcher;

    public SafeUrlOpener(Log log, IProcessLauncher? launcher = null)
    {
        _log = log;
        _launcher = launcher ?? new SystemProcessLauncher();
    }

    /// <summary>The address in the form it is opened, or null when it is not a web address.</summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        foreach (char c in url) if (char.IsControl(c)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public bool Open(string? url)
    {
        var safe = Validate(url);
        if (safe == null)
        {
            _log.Write(RefusedLine + Printable(url));
            return false;
        }
        var info = new ProcessStartInfo { FileName = OpenerProgram(), UseShellExecute = false };
        info.ArgumentList.Add(safe);
        try
        {
            _launcher.Start(info);
            _log.Write(OpenedLine + safe);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _log.Write("url: could not open " + safe + ": " + e.Message);
            return false;
        }
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The address as a log line may show it: control characters escaped, long ones cut.</summary>
    private static string Printable(string? url)
    {
        if (url == null) return "(none)";
        var b = new StringBuilder();
        foreach (char c in url)
        {
            if (b.Length >= 200) { b.Append('…'); break; }
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4"));
            else b.Append(c);
        }
        return "\"" + b + "\"";
    }
}
