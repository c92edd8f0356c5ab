/*
 * Checks the decision whether a window can be opened, with the environment and the socket test
 * passed in as functions, so no real display is needed.
 */
using Archery.Desktop;

namespace Archery.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData(":99", false, false)]
    [InlineData(":99", true, true)]
    [InlineData(":0.0", true, true)]
    [InlineData("otherhost:0", false, true)]
    public void A_window_is_tried_only_when_a_display_is_served(string? display, bool socket, bool expected)
    {
        // On other systems the cases pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var seen = new List<string>();
        bool ok = DisplayCheck.CanOpenWindow(
            name => name == "DISPLAY" ? display : null,
            path => { seen.Add(path); return socket; },
            out var problem);
        Assert.Equal(expected, ok);
        Assert.Equal(ok, problem == null);
        // Display :99 must lead to exactly one probe, of socket X99; a display on a named host is
        // accepted even with no local socket.
        if (display is ":99") Assert.Equal(new[] { "/tmp/.X11-unix/X99" }, seen);
        if (!ok) Assert.StartsWith("no display", problem);
    }
}
