/*
 * Checks how the game receives push messages and how it opens web addresses. The push test runs a
 * whole scene through the service rig and counts log lines and subscribers as scenes come and go.
 * The address tests need no engine: they hand an opener a fake launcher and inspect the start info
 * it recorded, so no browser is started.
 */
using System.Diagnostics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Services;

public class PushAndUrlTests
{
    [Fact]
    public void Handlers_are_registered_once_per_scene_and_leave_with_it()
    {
        using var r = new ServiceRig();
        var push = (LocalPushMessages)Platform.PushMessages(r.Engine);
        r.Host.Step(2);
        Assert.Equal(1, r.Log.Count(firebaseNotification.TokenLine + push.Token));
        // The message is delivered between frames, and the log is checked after the next step.
        push.Deliver(new PushMessage("news", "New stages", null, new Dictionary<string, string>()));
        r.Host.Step();
        Assert.Equal(1, r.Log.Count(firebaseNotification.MessageLine + "news"));

        r.Visit(ServiceRig.MenuAgain);
        r.Visit(ServiceRig.MenuAgain);
        r.Host.Step();
        // The menu scene has now been built three times. Handlers left behind by an earlier visit
        // would push these counts above one, and the message below would be logged more than once.
        Assert.Equal((1, 1), (push.TokenSubscribers, push.MessageSubscribers));
        push.Deliver(new PushMessage("news", null, null, new Dictionary<string, string>()));
        r.Host.Step();
        Assert.Equal(2, r.Log.Count(firebaseNotification.MessageLine + "news"));

        r.Visit(ServiceRig.Bare);
        Assert.Equal((0, 0), (push.TokenSubscribers, push.MessageSubscribers));
    }

    /// <summary>
    /// A null second value means the address must be refused. Accepted ones come out in normalised
    /// form: outer blanks trimmed, scheme and host in lower case, inner spaces as %20, and a bare
    /// host given a closing slash.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?id=com.archery", "https://example.com/store?id=com.archery")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  https://example.com/a b  ", "https://example.com/a%20b")]
    [InlineData("HTTPS://EXAMPLE.COM/x;rm -rf ~", "https://example.com/x;rm%20-rf%20~")]
    [InlineData("https://example.com/$(reboot)", "https://example.com/$(reboot)")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("--help", null)]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("market://details?id=x", null)]
    [InlineData("https://example.com/\n--option", null)]
    [InlineData("https:/", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_web_addresses_are_opened_and_as_one_argument_without_a_shell(string? url, string? opened)
    {
        using var log = new Log();
        var launcher = new RecordingLauncher();
        bool ok = new SafeUrlOpener(log, launcher).Open(url);
        Assert.Equal(opened != null, ok);
        if (opened == null)
        {
            Assert.Empty(launcher.Started);
            Assert.Equal(1, log.Count(SafeUrlOpener.RefusedLine));
            return;
        }
        var info = Assert.Single(launcher.Started);
        Assert.False(info.UseShellExecute);
        // Only Linux has a fixed program name here; elsewhere the name is compared with itself, so
        // any name passes.
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : info.FileName, info.FileName);
        // An ArgumentList entry reaches the program as one argument, so a semicolon or a leading
        // dash in the text cannot split it. Arguments must stay empty because Process.Start
        // rejects a start info that uses both.
        Assert.Equal(opened, Assert.Single(info.ArgumentList));
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_refused_address_is_logged_on_one_line_with_its_control_characters_shown()
    {
        using var log = new Log();
        new SafeUrlOpener(log, new RecordingLauncher()).Open("javascript:x\nforged line");
        var line = Assert.Single(log.Lines);
        Assert.Equal(SafeUrlOpener.RefusedLine + "\"javascript:x\\u000aforged line\"", line);
    }

    private sealed class FailingLauncher : IProcessLauncher
    {
        /// <summary>
        /// Process.Start throws this exception type when the executable cannot be found.
        /// </summary>
        public void Start(ProcessStartInfo info) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
    }

    [Fact]
    public void A_missing_opener_program_is_logged_and_play_goes_on()
    {
        using var log = new Log();
        Assert.False(new SafeUrlOpener(log, new FailingLauncher()).Open("https://example.com"));
        Assert.Equal(1, log.Count("url: could not open https://example.com/"));
    }
}
