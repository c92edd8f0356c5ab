/*
 * Turns the command line into a DesktopOptions record, or into a single message saying what is
 * wrong with it. Parse walks the arguments once, gathers values in locals and stops at the first
 * bad one; WithEnvironment then takes that result and fills in the server, services address and
 * archer's name where the command line left them null. The order matters: command line first,
 * environment second, so that an option given explicitly wins over a variable. Errors are returned
 * as results through Fail rather than thrown, and a failed result passes through the environment
 * step unchanged. Nothing is printed here, and no state is kept between calls.
 */
using Archery.Engine;
using System.Globalization;

namespace Archery.Desktop;

/// <summary>The outcome of reading the command line: options, or a one-line reason they are wrong.</summary>
public sealed record OptionsResult(DesktopOptions? Options, string? Error)
{
    /// <summary>
    /// Fail sets only Error and the successful paths set only Options, so a true Ok is what lets
    /// the code below use Options! without a null check. A new way of building a result has to keep
    /// that pairing.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>Reads the desktop program's command line. Options take "--name value" or "--name=value".</summary>
public static class DesktopOptionsParser
{
    /// <summary>
    /// This text is written by hand and is not built from the switch in Parse, so an option,
    /// default or range changed there has to be changed here too.
    /// </summary>
    public const string Usage =
        "Usage: Archery.Desktop [options]\n" +
        "\n" +
        "  --data-dir DIR       keep saves, preferences and the log in DIR\n" +
        "                       (default: $ARCHERY_DATA_DIR, else $XDG_DATA_HOME/archery, else ~/.local/share/archery)\n" +
        "  --frames N           quit after N frames (N > 0)\n" +
        "  --screenshot FILE    save the last frame, interface included, as the PNG file FILE before quitting\n" +
        "  --stage N            open stage N (1–100) directly\n" +
        "  --uncapped           draw as fast as possible: no vertical sync, no frame cap\n" +
        "  --fps-report         print the average frame rate when the program quits\n" +
        "  --verbose            also print the diagnostic lines (the log file always keeps them)\n" +
        "  --msaa N             edge smoothing: 0 off, 4 for 4x multisampling, auto to let the game choose\n" +
        "                       (off on a software renderer); the choice is kept for later starts\n" +
        "  --server HOST:PORT   duel on the duel server at HOST:PORT (default: $ARCHERY_SERVER, else the game's\n" +
        "                       own host on this machine, which a second window joins)\n" +
        "  --services URL       the online services (name, leaderboard, achievements, switches, messages) at URL\n" +
        "                       (default: $ARCHERY_SERVICES, else http://HOST:(PORT+1) of --server; with neither,\n" +
        "                       the game keeps them on this device)\n" +
        "  --name NAME          the archer's name, without asking: 1–16 letters, digits, spaces, '-' or '_'\n" +
        "                       (default: $ARCHERY_NAME, else the name the player chose)\n" +
        "  --input SCRIPT       play SCRIPT instead of the mouse and keys, every frame 1/60 s of game time whatever\n" +
        "                       the clock says (the same frames every run): events 'FRAME ACTION' separated by ';',\n" +
        "                       frame 1 the first, in frame order; actions: press X Y, move X Y, release (the left\n" +
        "                       button at window pixels X Y), down KEY, up KEY, key KEY (a tap), type TEXT;\n" +
        "                       e.g. --input '40 press 640 420; 60 move 700 400; 120 release; 400 key return'\n" +
        "  --duel computer      open a duel against the Computer at once, instead of the menu\n" +
        "  --help               show this text\n" +
        "\n" +
        "Keys: F11 switches full screen on and off.\n";

    /// <summary>
    /// Each argument is either an option or the value that the option before it consumed. A value
    /// option given twice keeps the later value, since each case simply overwrites its local.
    /// Asking for help does not end the reading: it only sets a flag, so a bad option elsewhere on
    /// the line still gives an error.
    /// </summary>
    public static OptionsResult Parse(IReadOnlyList<string> args)
    {
        // Null means "not given" for these locals, and it is carried into the options: the pair
        // checks after the loop and the environment step both depend on telling that apart from a
        // given value.
        string? dataDir = null, screenshot = null;
        int? frames = null, stage = null;
        bool uncapped = false, fpsReport = false, help = false, verbose = false;
        int? msaa = null;
        Archery.Net.ServerAddress? server = null;
        Uri? services = null;
        string? archerName = null;
        InputScript? input = null;
        bool duelComputer = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--frames=60" gives "--frames" and "60", while
            // later '=' signs stay in the value. Requiring eq > 2 means at least one character of
            // name after the dashes: "--=x" is left whole and ends up as an unknown option.
            // Single-dash arguments are not split either.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    // Tested against null, not for emptiness, so "--help=" is refused as well: its
                    // inline value is an empty string.
                    if (inline != null) return Fail(name + " takes no value");
                    help = true;
                    break;
                case "--uncapped":
                    if (inline != null) return Fail(name + " takes no value");
                    uncapped = true;
                    break;
                case "--fps-report":
                    if (inline != null) return Fail(name + " takes no value");
                    fpsReport = true;
                    break;
                case "--verbose":
                    if (inline != null) return Fail(name + " takes no value");
                    verbose = true;
                    break;
                case "--data-dir":
                {
                    // TakeValue may move i on to the value, which is why it goes by ref; the
                    // loop's own i++ then steps past it.
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    // Reached with an empty value by "--data-dir=" or by a quoted empty argument,
                    // which TakeValue accepts as values.
                    if (string.IsNullOrWhiteSpace(v)) return Fail(name + " needs a folder name");
                    // Problem returns the reason a folder name is refused, or null when it finds
                    // none.
                    if (DataDirectory.Problem(v) is { } bad) return Fail(name + " " + bad);
                    dataDir = v;
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    if (string.IsNullOrWhiteSpace(v)) return Fail(name + " needs a file name");
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail(name + " writes PNG files: the name must end in .png, got '" + v + "'");
                    screenshot = v;
                    break;
                }
                case "--frames":
                {
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    if (!TryPositive(v!, out int n)) return Fail(name + " needs a whole number above 0, got '" + v + "'");
                    frames = n;
                    break;
                }
                case "--stage":
                {
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    // Stages only: the loading screen, the duel and the menu are not reached this way.
                    if (!TryPositive(v!, out int n) || !Archery.Game.Content.Stages.IsStage(n))
                        return Fail(name + " needs a stage number " + Archery.Game.Content.Stages.FirstStage + "–" + Archery.Game.Content.Stages.LastStage + ", got '" + v + "'");
                    stage = n;
                    break;
                }
                case "--server":
                {
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    // Writes straight into the outer local. A failed parse returns at once, so
                    // whatever it left in server is not used.
                    if (!Archery.Net.ServerAddress.TryParse(v, out server, out var why)) return Fail(name + " " + why);
                    break;
                }
                case "--services":
                {
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    // A non-null result here is the reason for refusal; the address itself comes
                    // back through the out parameter. ArcherName.Check below works the other way
                    // round, returning the accepted name and giving the reason through out.
                    if (Archery.Game.Platforms.OnlineServices.Check(v, out services) is { } why) return Fail(name + " " + why);
                    break;
                }
                case "--name":
                {
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    if (Archery.Game.Platforms.ArcherName.Check(v, out var why) is not { } ok) return Fail(name + " '" + v + "' is refused: " + why);
                    // Stores the name that Check returned, not the text typed, as the two may
                    // differ.
                    archerName = ok;
                    break;
                }
                case "--msaa":
                {
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    // Compared as exact text, so "Auto", "00" and "off" are refused rather than
                    // read as near matches.
                    if (v == "auto") msaa = MsaaSetting.Auto;
                    else if (v == "0") msaa = MsaaSetting.Off;
                    else if (v == "4") msaa = MsaaSetting.FourX;
                    else return Fail(name + " takes 0 (off), 4 (4x) or auto, got '" + v + "'");
                    break;
                }
                case "--input":
                {
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    // A null script signals failure, and only then is why put in the message.
                    input = InputScript.Parse(v!, out var why);
                    if (input == null) return Fail(name + " " + why);
                    break;
                }
                case "--duel":
                {
                    if (!TakeValue(args, ref i, inline, name, out var v, out var err)) return Fail(err!);
                    if (v != "computer") return Fail(name + " takes 'computer' (a duel against the game's Computer opponent), got '" + v + "'");
                    duelComputer = true;
                    break;
                }
                default:
                    // Stray words without dashes land here too. The message shows the whole
                    // argument, including any "=value", as the user typed it.
                    return Fail("unknown option '" + arg + "'");
            }
        }

        // Checks that involve two options wait until the loop is done, so the result does not
        // depend on the order in which they were given.
        if (duelComputer && stage != null) return Fail("--duel and --stage each open a scene of their own: give one of them");
        // An event after the last frame would never be played: the script or the frame count is wrong.
        if (input != null && frames is int last && input.LastFrame > last)
            return Fail("--input has an event at frame " + input.LastFrame + ", after the last frame (--frames " + last + ")");

        return new OptionsResult(new DesktopOptions
        {
            DataDir = dataDir,
            Frames = frames,
            Screenshot = screenshot,
            Stage = stage,
            Uncapped = uncapped,
            FpsReport = fpsReport,
            Verbose = verbose,
            Msaa = msaa,
            Server = server,
            Services = services,
            ArcherName = archerName,
            Input = input,
            DuelComputer = duelComputer,
            Help = help,
        }, null);
    }

    /// <summary>
    /// The duel server: the command line's, else the ARCHERY_SERVER environment variable's (null: the
    /// game's own host). A bad variable is an error like a bad option.
    /// </summary>
    public static OptionsResult WithServerFromEnvironment(OptionsResult parsed, string? environmentValue)
    {
        // The failure test comes first so that Options is not touched on a failed result. A blank
        // variable counts as unset, and a server from the command line means the variable is not
        // even parsed, so a bad value in it does no harm then.
        if (!parsed.Ok || parsed.Options!.Server != null || string.IsNullOrWhiteSpace(environmentValue)) return parsed;
        if (!Archery.Net.ServerAddress.TryParse(environmentValue, out var server, out var why)) return Fail("ARCHERY_SERVER " + why);
        return new OptionsResult(parsed.Options with { Server = server }, null);
    }

    /// <summary>
    /// The command line with what the environment adds where it says nothing: ARCHERY_SERVER,
    /// ARCHERY_SERVICES and ARCHERY_NAME. A bad variable is an error like a bad option.
    /// </summary>
    public static OptionsResult WithEnvironment(OptionsResult parsed, Func<string, string?> env)
    {
        // The variables are looked up through the env delegate, so a caller can supply values
        // without changing the process environment. The server comes first, and an error in it is
        // returned before the other two are read.
        parsed = WithServerFromEnvironment(parsed, env("ARCHERY_SERVER"));
        if (!parsed.Ok) return parsed;
        var o = parsed.Options!;
        // An empty variable counts as unset, but one holding only spaces goes on to Check, unlike
        // the server's variable, where blanks are ignored.
        if (o.Services == null && env("ARCHERY_SERVICES") is { Length: > 0 } url)
        {
            if (Archery.Game.Platforms.OnlineServices.Check(url, out var services) is { } why) return Fail("ARCHERY_SERVICES " + why);
            o = o with { Services = services };
        }
        if (o.ArcherName == null && env("ARCHERY_NAME") is { Length: > 0 } raw)
        {
            if (Archery.Game.Platforms.ArcherName.Check(raw, out var why) is not { } ok) return Fail("ARCHERY_NAME '" + raw + "' is refused: " + why);
            o = o with { ArcherName = ok };
        }
        return new OptionsResult(o, null);
    }

    private static OptionsResult Fail(string message) => new(null, message);

    /// <summary>
    /// Gets an option's value from the inline part if there is one, else from the next argument. On
    /// success value is non-null and error is null, on failure the reverse; the callers' v! and
    /// err! rely on this.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inline, string name, out string? value, out string? error)
    {
        error = null;
        if (inline != null) { value = inline; return true; }
        // A following argument that starts with "--" is taken as the next option, so "--data-dir
        // --verbose" reports a missing value instead of using "--verbose" as a folder. A value
        // that really begins that way has to be given inline, as "--data-dir=--odd". One leading
        // dash is let through and left to the option's own check.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = null;
            error = name + " needs a value";
            return false;
        }
        // Advances the caller's index so that the loop does not read the value again as an option.
        value = args[++i];
        return true;
    }

    /// <summary>
    /// NumberStyles.None allows digits only: "+5", "-5", " 5" and "1,000" all fail, while "007"
    /// gives 7. A number too large for an int, such as 2147483648, returns false instead of
    /// throwing, and zero is turned away by the last test.
    /// </summary>
    private static bool TryPositive(string text, out int n)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;
}
