using System.Reflection;
using System.Xml.Linq;

namespace Archery.Game.Tests;

/// <summary>
/// The projects point one way: the program over the game, the game over the engine and the network
/// side, the server over the network side only. A reference the other way (the engine reaching for
/// the game or the window, the server for the game) fails here, in the built assemblies and in the
/// project files both, before it can grow roots.
/// </summary>
public class LayerTests
{
    public static TheoryData<string, string[]> Forbidden => new()
    {
        { "Archery.Engine", ["Archery.Game", "Archery.Net", "Archery.Server", "Archery.Desktop", "Raylib-cs"] },
        { "Archery.Net", ["Archery.Engine", "Archery.Game", "Archery.Server", "Archery.Desktop", "Raylib-cs"] },
        { "Archery.Server", ["Archery.Game", "Archery.Engine", "Archery.Desktop", "Raylib-cs"] },
        { "Archery.Game", ["Archery.Desktop", "Archery.Server", "Raylib-cs"] },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void An_assembly_references_nothing_above_it(string project, string[] above)
    {
        var refs = Assembly.Load(project).GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.NotEmpty(refs);
        foreach (var name in above)
            Assert.DoesNotContain(refs, r => r == name || r == name.Replace("-", "_"));
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_project_file_references_nothing_above_it(string project, string[] above)
    {
        var file = Path.Combine(RepoRoot(), "src", project, project + ".csproj");
        var doc = XDocument.Load(file);
        var named = doc.Descendants("ProjectReference").Select(r => Path.GetFileNameWithoutExtension((string)r.Attribute("Include")!.Value.Replace('\\', '/')))
            .Concat(doc.Descendants("PackageReference").Select(r => (string)r.Attribute("Include")!))
            .ToList();
        foreach (var name in above)
            Assert.DoesNotContain(name, named);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Archery.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Archery.slnx above " + AppContext.BaseDirectory);
    }
}
