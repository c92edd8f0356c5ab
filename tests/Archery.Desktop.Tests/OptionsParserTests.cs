/*
 * Checks how command-line arguments and environment values become desktop options, or else a
 * one-line error. Parse reads the arguments alone; WithServerFromEnvironment and WithEnvironment
 * then take its result and fill in what the command line left open. The environment is handed in
 * as a value or a lookup function, so the tests do not depend on the variables of the machine they
 * run on. The error texts are compared whole, so a change of wording in the parser has to be made
 * here as well.
 */
using Archery.Desktop;

namespace Archery.Desktop.Tests;

public class OptionsParserTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Values come both as the next argument and after an equals sign. The screenshot name ends
        // in upper-case .PNG, which shows that the extension is matched without regard to case.
        var r = DesktopOptionsParser.Parse(new[] { "--data-dir", "/tmp/d", "--frames=120", "--screenshot", "out/shot.PNG", "--stage=7", "--uncapped", "--fps-report", "--verbose" });
        // The parser's error is passed as the assertion message, so a failure shows why the
        // arguments were refused.
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/shot.PNG", o.Screenshot);
        Assert.Equal(7, o.Stage);
        Assert.True(o.Uncapped);
        Assert.True(o.FpsReport);
        Assert.True(o.Verbose);
        Assert.False(o.Help);
    }

    /// <summary>
    /// Events are split at semicolons and at line breaks, and a trailing semicolon adds no empty
    /// event. Several events may share a frame, as 5, 5, 9, 9 do in the last script. Key names may
    /// hold a space and are read in either case, and the text to type may hold spaces too.
    /// </summary>
    [Theory]
    [InlineData("1 press 0 0", 1, 1)]
    [InlineData("90 press 640 420; 110 move 660 410\n150 release;", 3, 150)]
    [InlineData("5 down Left Shift; 5 key F3; 9 up left shift; 9 type Robin Hood", 4, 9)]
    public void A_script_is_read_event_by_event(string script, int events, long lastFrame)
    {
        // The second script ends at frame 150, equal to --frames, so an event on the very last
        // frame is accepted; only a later one is an error.
        var r = DesktopOptionsParser.Parse(new[] { "--frames", "150", "--input", script, "--duel", "computer" });
        Assert.True(r.Ok, r.Error);
        Assert.Equal(events, r.Options!.Input!.Count);
        Assert.Equal(lastFrame, r.Options.Input.LastFrame);
        Assert.True(r.Options.DuelComputer);
    }

    /// <summary>
    /// Null stands for "not given", which keeps an absent option apart from a chosen value: no
    /// frame count means no end, and no data folder means the default one.
    /// </summary>
    [Fact]
    public void No_options_means_an_endless_capped_run_with_the_default_folder()
    {
        var o = DesktopOptionsParser.Parse(Array.Empty<string>()).Options!;
        Assert.Null(o.DataDir);
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Stage);
        Assert.False(o.Uncapped);
        Assert.False(o.Verbose);
        Assert.Null(o.Input);
        Assert.False(o.DuelComputer);
    }

    /// <summary>
    /// The three accepted words map to the MsaaSetting constants; any other number, such as 2, is
    /// refused in the table of bad command lines.
    /// </summary>
    [Theory]
    [InlineData("0", MsaaSetting.Off)]
    [InlineData("4", MsaaSetting.FourX)]
    [InlineData("auto", MsaaSetting.Auto)]
    public void Edge_smoothing_is_chosen_on_the_command_line(string value, int expected)
        => Assert.Equal(expected, DesktopOptionsParser.Parse(new[] { "--msaa=" + value }).Options!.Msaa);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg) => Assert.True(DesktopOptionsParser.Parse(new[] { arg }).Options!.Help);

    [Fact]
    public void Usage_names_every_option()
    {
        // Looks for each name as plain text within Usage. The list is kept by hand, so a new
        // option is covered here once its name is added.
        foreach (var name in new[] { "--data-dir", "--frames", "--screenshot", "--stage", "--uncapped", "--fps-report", "--verbose", "--msaa", "--server", "--input", "--duel", "--help" })
            Assert.Contains(name, DesktopOptionsParser.Usage);
    }

    /// <summary>
    /// The first string of each row is the expected error and the rest are the arguments. An option
    /// followed by another option counts as having no value, as in "--frames --uncapped", while
    /// "--data-dir=" has a value that is empty and gets a different message. Numbers too large for
    /// an int, such as 99999999999, get the same reason as other bad numbers. Limits are tried at
    /// their edges: stage 0 and 101, and X 1280 in a window 1280 wide. Script errors count events
    /// from 1 and quote the event.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option 'shot.png'", "shot.png")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--uncapped")]
    [InlineData("--frames needs a whole number above 0, got 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number above 0, got '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, got '-5'", "--frames=-5")]
    [InlineData("--frames needs a whole number above 0, got '1.5'", "--frames", "1.5")]
    [InlineData("--frames needs a whole number above 0, got '99999999999'", "--frames", "99999999999")]
    [InlineData("--stage needs a stage number 1–100, got 'x'", "--stage", "x")]
    [InlineData("--stage needs a stage number 1–100, got '0'", "--stage=0")]
    [InlineData("--stage needs a stage number 1–100, got '101'", "--stage", "101")]
    [InlineData("--stage needs a stage number 1–100, got '102'", "--stage", "102")]
    [InlineData("--stage needs a stage number 1–100, got '99999999999'", "--stage", "99999999999")]
    [InlineData("--data-dir is not valid text (it holds bytes that are not UTF-8): '/tmp/a\uFFFDb'", "--data-dir", "/tmp/a\uFFFDb")]
    [InlineData("--data-dir holds control characters: '/tmp/a\\nb'", "--data-dir", "/tmp/a\nb")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a folder name", "--data-dir=")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("--screenshot writes PNG files: the name must end in .png, got 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--uncapped takes no value", "--uncapped=yes")]
    [InlineData("--msaa takes 0 (off), 4 (4x) or auto, got '2'", "--msaa", "2")]
    [InlineData("--msaa needs a value", "--msaa")]
    [InlineData("--server needs a value", "--server")]
    [InlineData("--server needs HOST:PORT, got 'example.org'", "--server", "example.org")]
    [InlineData("--server needs a port from 1 to 65535, got '70000'", "--server=h:70000")]
    [InlineData("--server needs a host name or address, got 'a b'", "--server", "a b:1")]
    [InlineData("--input needs a value", "--input")]
    [InlineData("--input needs at least one event, such as '30 press 640 420; 90 release'", "--input", " ; ")]
    [InlineData("--input event 1 ('press 640 420'): the frame must be a whole number from 1 to 10000000, got 'press'", "--input", "press 640 420")]
    [InlineData("--input event 1 ('0 release'): the frame must be a whole number from 1 to 10000000, got '0'", "--input", "0 release")]
    [InlineData("--input event 1 ('-3 release'): the frame must be a whole number from 1 to 10000000, got '-3'", "--input=-3 release")]
    [InlineData("--input event 1 ('99999999999 release'): the frame must be a whole number from 1 to 10000000, got '99999999999'", "--input", "99999999999 release")]
    [InlineData("--input event 2 ('20 release'): frame 20 comes before frame 30 of the event ahead of it (events go in frame order)", "--input", "30 press 1 1; 20 release")]
    [InlineData("--input event 1 ('30'): no action after the frame (press X Y, move X Y, release, down KEY, up KEY, key KEY, type TEXT)", "--input", "30")]
    [InlineData("--input event 1 ('30 jump'): unknown action 'jump' (press X Y, move X Y, release, down KEY, up KEY, key KEY, type TEXT)", "--input", "30 jump")]
    [InlineData("--input event 1 ('30 press 640'): 'press' needs X Y in window pixels (X 0–1279, Y 0–719)", "--input", "30 press 640")]
    [InlineData("--input event 1 ('30 move 1280 10'): 'move' needs X Y in window pixels (X 0–1279, Y 0–719)", "--input", "30 move 1280 10")]
    [InlineData("--input event 1 ('30 press -1 10'): 'press' needs X Y in window pixels (X 0–1279, Y 0–719)", "--input", "30 press -1 10")]
    [InlineData("--input event 1 ('30 press 1.5 10'): 'press' needs X Y in window pixels (X 0–1279, Y 0–719)", "--input", "30 press 1.5 10")]
    [InlineData("--input event 1 ('30 release now'): 'release' takes nothing after it", "--input", "30 release now")]
    [InlineData("--input event 1 ('30 key'): 'key' needs a key name (space, return, escape, left, a, f3 …)", "--input", "30 key")]
    [InlineData("--input event 2 ('40 down hyper'): unknown key 'hyper' (space, return, escape, tab, up, down, left, right, left shift, a–z, 0–9, f1–f12 …)", "--input", "30 key space\n40 down hyper")]
    [InlineData("--input event 1 ('30 type'): 'type' needs the text to type", "--input", "30 type")]
    [InlineData("--input has an event at frame 120, after the last frame (--frames 100)", "--frames", "100", "--input", "120 release")]
    [InlineData("--duel needs a value", "--duel")]
    [InlineData("--duel takes 'computer' (a duel against the game's Computer opponent), got 'friend'", "--duel", "friend")]
    [InlineData("--duel and --stage each open a scene of their own: give one of them", "--duel=computer", "--stage", "3")]
    public void Bad_command_lines_give_one_line_reasons(string expected, params string[] args)
    {
        var r = DesktopOptionsParser.Parse(args);
        Assert.False(r.Ok);
        // A failed parse carries no options at all, so a caller cannot go on with a half-read set.
        Assert.Null(r.Options);
        Assert.Equal(expected, r.Error);
        // A line break inside an argument must not split the message: the folder name with a
        // newline is quoted with a backslash and an n in its place.
        Assert.DoesNotContain('\n', r.Error!);
    }

    /// <summary>
    /// A server on the command line wins over the environment, and with neither the option stays
    /// null. An IPv6 address stands in square brackets so that its own colons are not taken for the
    /// one before the port, and it is printed back the same way.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "duel.example:4000", "duel.example:4000")]
    [InlineData(new[] { "--server", "127.0.0.1:5000" }, "other:1", "127.0.0.1:5000")]
    [InlineData(new[] { "--server=[::1]:47800" }, null, "[::1]:47800")]
    [InlineData(new string[0], null, null)]
    public void The_duel_server_comes_from_the_command_line_else_the_environment(string[] args, string? env, string? expected)
    {
        var r = DesktopOptionsParser.WithServerFromEnvironment(DesktopOptionsParser.Parse(args), env);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options!.Server?.ToString());
    }

    [Fact]
    public void A_bad_duel_server_in_the_environment_is_a_one_line_error()
    {
        // The empty command line parses without error, so the refusal comes from the environment
        // step, and the message names the variable instead of --server.
        var r = DesktopOptionsParser.WithServerFromEnvironment(DesktopOptionsParser.Parse(Array.Empty<string>()), "nope");
        Assert.Equal("ARCHERY_SERVER needs HOST:PORT, got 'nope'", r.Error);
    }

    /// <summary>
    /// The name is trimmed and its letters composed: an e followed by the combining mark U+0308
    /// becomes the single letter ë. The command line wins over the environment, as "Robin" does
    /// over "Marian".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--name", "Robin Hood" }, null, "Robin Hood")]
    [InlineData(new[] { "--name=  Zoe\u0308 " }, null, "Zoë")]
    [InlineData(new string[0], "Ярослав", "Ярослав")]
    [InlineData(new[] { "--name", "Robin" }, "Marian", "Robin")]
    [InlineData(new string[0], null, null)]
    public void The_archers_name_comes_from_the_command_line_else_the_environment_normalised(string[] args, string? env, string? expected)
    {
        // The lookup answers for this one variable and gives null for every other, so a row tests
        // the name alone.
        var r = DesktopOptionsParser.WithEnvironment(DesktopOptionsParser.Parse(args), k => k == "ARCHERY_NAME" ? env : null);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options!.ArcherName);
    }

    /// <summary>
    /// Each message begins with the source of the bad value, --name or ARCHERY_NAME, so the player
    /// knows where to correct it. "Robin of Locksley" has 17 characters, one over the limit. The
    /// tab in the last name is quoted as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--name", "Robin of Locksley" }, null, "--name 'Robin of Locksley' is refused: A name has at most 16 characters.")]
    [InlineData(new[] { "--name", "Rob!n" }, null, "--name 'Rob!n' is refused: Use only letters, digits, spaces, '-' and '_'.")]
    [InlineData(new string[0], "a\tb", "ARCHERY_NAME 'a\tb' is refused: A name cannot hold control characters.")]
    [InlineData(new[] { "--services", "ftp://x" }, null, "--services needs an http or https address, got 'ftp://x'")]
    public void A_name_or_services_address_that_breaks_the_rules_is_a_usage_error(string[] args, string? envName, string expected)
    {
        var r = DesktopOptionsParser.WithEnvironment(DesktopOptionsParser.Parse(args), k => k == "ARCHERY_NAME" ? envName : null);
        Assert.False(r.Ok);
        Assert.Equal(expected, r.Error);
    }

    /// <summary>
    /// Without an address of their own the services are taken to be at the duel server's host, over
    /// http, one port higher: 47800 gives 47801. An address from --services or ARCHERY_SERVICES
    /// replaces that derived one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server", "duel.example:47800" }, null, "http://duel.example:47801/")]
    [InlineData(new[] { "--server", "[::1]:5000" }, null, "http://[::1]:5001/")]
    [InlineData(new[] { "--server", "duel.example:47800", "--services", "https://svc.example/" }, null, "https://svc.example/")]
    [InlineData(new[] { "--server", "duel.example:47800" }, "http://other:9000", "http://other:9000/")]
    [InlineData(new string[0], null, null)] // no server: the services stay on this device
    public void The_services_are_beside_the_duel_server_unless_named(string[] args, string? env, string? expected)
    {
        var r = DesktopOptionsParser.WithEnvironment(DesktopOptionsParser.Parse(args), k => k == "ARCHERY_SERVICES" ? env : null);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options!.ServicesUrl?.AbsoluteUri);
    }
}
