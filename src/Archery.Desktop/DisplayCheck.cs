namespace Archery.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display raylib's window set-up crashes the
/// process, so the program checks first and explains.
/// </summary>
public static class DisplayCheck
{
    public static bool CanOpenWindow(Func<string, string?> env, Func<string, bool> socketExists, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "no display: DISPLAY is not set (run under a desktop session or a virtual display such as Xvfb)";
            return false;
        }
        // A local display ":N" listens on /tmp/.X11-unix/XN; a remote one (host:N) is left to the X library.
        if (display.StartsWith(':'))
        {
            var num = display[1..];
            int dot = num.IndexOf('.');
            if (dot >= 0) num = num[..dot];
            if (num.Length > 0 && num.All(char.IsAsciiDigit) && !socketExists("/tmp/.X11-unix/X" + num))
            {
                problem = "no display: nothing is serving DISPLAY " + display;
                return false;
            }
        }
        return true;
    }

    public static bool CanOpenWindow(out string? problem)
        => CanOpenWindow(Environment.GetEnvironmentVariable, p => File.Exists(p) || Directory.Exists(p), out problem);
}
