using Archery.Desktop;

var parsed = DesktopOptionsParser.WithEnvironment(DesktopOptionsParser.Parse(args), Environment.GetEnvironmentVariable);
if (!parsed.Ok)
{
    // The reason quotes what was typed; escaped, it stays one line whatever the arguments hold.
    Console.Error.WriteLine("archery: " + Archery.Engine.LogText.Escape(parsed.Error) + " (try --help)");
    return 2;
}
var options = parsed.Options!;
if (options.Help)
{
    Console.Out.Write(DesktopOptionsParser.Usage);
    return 0;
}
if (!DisplayCheck.CanOpenWindow(out var problem))
{
    Console.Error.WriteLine("archery: " + problem);
    return 1;
}
return new DesktopHost(options).Run();
