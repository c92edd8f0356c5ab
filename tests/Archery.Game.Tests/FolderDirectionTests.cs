using System.Reflection;
using System.Text.RegularExpressions;

namespace Archery.Game.Tests;

/// <summary>
/// The game's folders read top to bottom, each using only those below it: the scene builders over the
/// controllers of the menu, the duel and a stage, over shots, arrows and props, over the game services
/// and saves, over the outside clients, over the widget kit, over the stage table. Each folder is a
/// namespace; a type that uses a type of a folder above it (through a field, a signature, a base type
/// or anything its method bodies touch) fails here by name, beside the project references of
/// <see cref="LayerTests"/>.
/// </summary>
public class FolderDirectionTests
{
    /// <summary>The folders, top first, and their namespaces (platform/ holds a type called Platform, hence the plural).</summary>
    public static readonly (string Folder, string Namespace)[] Order =
    {
        ("scenes", "Archery.Game.Scenes"),
        ("menu", "Archery.Game.Menu"),
        ("duel", "Archery.Game.Duel"),
        ("stage", "Archery.Game.Stage"),
        ("play", "Archery.Game.Play"),
        ("shooting", "Archery.Game.Shooting"),
        ("props", "Archery.Game.Props"),
        ("services", "Archery.Game.Services"),
        ("persistence", "Archery.Game.Persistence"),
        ("platform", "Archery.Game.Platforms"),
        ("ui", "Archery.Game.UI"),
        ("content", "Archery.Game.Content"),
    };

    /// <summary>
    /// The shared state lower folders may reach up to, and nothing else: the stage's manager, whose
    /// fields the arrows, the cans and the scope read and whose named steps they call as an arrow is
    /// loosed, scores or ends the stage, and the shot controller, whose flags say when a prop may move.
    /// A type on this list may be held and its fields read; of its methods only those named.
    /// </summary>
    public static readonly (string From, Type Used, string[] Methods)[] Sideways =
    {
        ("Archery.Game.Shooting", typeof(gamemanager), ["addScore", "LessArrow", "NoteLanding", "MoreArrowBool"]),
        ("Archery.Game.Props", typeof(gamemanager), ["addScore", "MoreArrowBool", "ZoomReset"]),
        ("Archery.Game.Props", typeof(raycastShoot), []),
    };

    private static readonly Assembly Game = typeof(gamemanager).Assembly;

    [Fact]
    public void No_type_uses_a_type_of_a_folder_above_it()
    {
        var found = UpwardUses().Where(u => !Allowed(u)).Select(Describe).Distinct().ToList();
        Assert.True(found.Count == 0, "uses of a folder above:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_sideways_allowance_is_still_needed()
    {
        var used = UpwardUses().Where(Allowed).ToList();
        foreach (var (from, type, methods) in Sideways)
        {
            var mine = used.Where(u => u.From.Namespace == from && Outermost(u.Used) == type).ToList();
            Assert.True(mine.Count > 0, from + " no longer uses " + type.FullName + ": take it off the sideways list");
            foreach (var method in methods)
                Assert.True(mine.Any(u => u.Member?.Name == method), from + " no longer calls " + type.Name + "." + method + ": take it off the sideways list");
        }
    }

    [Fact]
    public void Every_type_of_the_game_sits_in_a_folder_namespace()
    {
        var known = Order.Select(o => o.Namespace).ToHashSet();
        var stray = Game.GetTypes().Where(t => !IsCompilerMade(t) && !known.Contains(t.Namespace ?? "")).Select(t => t.FullName).ToList();
        Assert.True(stray.Count == 0, "types outside the folder namespaces: " + string.Join(", ", stray));
    }

    [Fact]
    public void Each_file_declares_the_namespace_of_its_folder()
    {
        var src = Path.Combine(RepoRoot(), "src", "Archery.Game");
        var namespaces = Order.ToDictionary(o => o.Folder, o => o.Namespace);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.StartsWith("bin/") || rel.StartsWith("obj/")) continue;
            var folder = rel.Split('/')[0];
            var declared = Regex.Matches(File.ReadAllText(file), @"^namespace\s+([\w.]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
            if (!namespaces.TryGetValue(folder, out var ns) || declared.Count != 1 || declared[0] != ns)
                wrong.Add(rel + ": " + (declared.Count == 0 ? "no namespace" : string.Join(", ", declared)) + (ns == null ? " (a folder the order does not name)" : ", not " + ns));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// A constant is copied into the code that reads it, so the built assembly cannot show where it came
    /// from: the sources' usings and qualified names can. A file names no folder above its own, except
    /// where the sideways list lets it reach.
    /// </summary>
    [Fact]
    public void No_file_names_the_namespace_of_a_folder_above_it()
    {
        var src = Path.Combine(RepoRoot(), "src", "Archery.Game");
        var rank = Order.Select((o, i) => (o.Folder, o.Namespace, i)).ToList();
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            var own = rank.FirstOrDefault(r => r.Folder == rel.Split('/')[0]);
            if (own.Namespace == null) continue;
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\bArchery\.Game\.(\w+)"))
            {
                var named = rank.FirstOrDefault(r => r.Namespace == "Archery.Game." + m.Groups[1].Value);
                if (named.Namespace == null || named.i >= own.i) continue;
                if (Sideways.Any(w => w.From == own.Namespace && w.Used.Namespace == named.Namespace)) continue;
                wrong.Add(rel + " names " + named.Namespace);
            }
        }
        Assert.True(wrong.Count == 0, "files naming a folder above:\n" + string.Join("\n", wrong.Distinct()));
    }

    /// <summary>The scan itself: each way one type can lean on another is seen.</summary>
    [Theory]
    [InlineData(typeof(Probe.ByField), "field")]
    [InlineData(typeof(Probe.ByParameter), "parameter")]
    [InlineData(typeof(Probe.ByReturn), "return")]
    [InlineData(typeof(Probe.ByBase), "base type")]
    [InlineData(typeof(Probe.ByInterface), "interface")]
    [InlineData(typeof(Probe.ByCall), "body")]
    [InlineData(typeof(Probe.ByFieldRead), "body")]
    [InlineData(typeof(Probe.ByLocal), "local")]
    [InlineData(typeof(Probe.ByLambda), "body")]
    [InlineData(typeof(Probe.ByGenericArgument), "body")]
    [InlineData(typeof(Probe.ByArrayField), "field")]
    [InlineData(typeof(Probe.ByTypeOf), "body")]
    [InlineData(typeof(Probe.ByCatch), "catch")]
    [InlineData(typeof(Probe.ByAttribute), "attribute")]
    [InlineData(typeof(Probe.ByConstraint), "constraint")]
    public void The_scan_sees_a_use_through_a(Type user, string way)
    {
        Type[] targets = [typeof(Probe.Target), typeof(Probe.ITarget), typeof(Probe.MarkAttribute), typeof(Probe.TargetError)];
        var uses = WithNested(user).SelectMany(TypeUses.Of).Where(u => targets.Contains(u.Used)).ToList();
        Assert.True(uses.Count > 0, user.Name + ": no use of the target seen");
        Assert.Contains(uses, u => u.Where.Contains(way));
    }

    private static IEnumerable<(Type From, Type Used, string Where, MemberInfo? Member)> UpwardUses()
    {
        var rank = Order.Select((o, i) => (o.Namespace, i)).ToDictionary(p => p.Namespace, p => p.i);
        foreach (var type in Game.GetTypes())
        {
            if (type.Namespace == null || !rank.TryGetValue(type.Namespace, out var from)) continue;
            foreach (var (used, where, member) in TypeUses.Of(type))
                if (used.Assembly == Game && used.Namespace != null && rank.TryGetValue(used.Namespace, out var to) && to < from)
                    yield return (type, used, where, member);
        }
    }

    // A lambda's body, an iterator's steps live in types the compiler nests in the one that wrote them.
    private static IEnumerable<Type> WithNested(Type t) =>
        t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(WithNested).Prepend(t);

    // The type itself and its fields are shared state; a method must be named, and a constructor never is.
    private static bool Allowed((Type From, Type Used, string Where, MemberInfo? Member) u) =>
        Sideways.Any(s => s.From == u.From.Namespace && s.Used == u.Used &&
            (u.Member is null or FieldInfo || (u.Member is MethodInfo m && s.Methods.Contains(m.Name))));

    private static string Describe((Type From, Type Used, string Where, MemberInfo? Member) u) =>
        Outermost(u.From).FullName + " uses " + Outermost(u.Used).FullName + " (" + u.Where + ")";

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static bool IsCompilerMade(Type t) => Outermost(t).Name.StartsWith('<');

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Archery.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Archery.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>One small type for each way of leaning on <see cref="Target"/>.</summary>
    public static class Probe
    {
        public class Target
        {
            public int Value;
            public static int Twice(int x) => 2 * x;
        }

        public interface ITarget;

        public sealed class TargetError : Exception;

        [AttributeUsage(AttributeTargets.All)]
        public sealed class MarkAttribute : Attribute;

        public class ByField { public Target? Held; }
        public class ByArrayField { public List<Target[]>? Held; }
        public class ByParameter { public static void Take(Target t) { } }
        public class ByReturn { public static Target? Give() => null; }
        public class ByBase : Target;
        public class ByInterface : ITarget;
        public class ByCall { public static int Run() => Target.Twice(3); }
        public class ByFieldRead { public static int Run(object o) => ((Target)o).Value; }
        public class ByLocal
        {
            public static object Run()
            {
                Target? t = null;
                for (int i = 0; i < 2; i++) t ??= new();
                return t!;
            }
        }
        public class ByLambda { public static Func<int> Run() => () => Target.Twice(1); }
        public class ByGenericArgument { public static object Run() => new List<Target>(); }
        public class ByTypeOf { public static string Run() => typeof(Target).Name; }
        public class ByCatch
        {
            public static void Run(Action a)
            {
                try { a(); }
                catch (TargetError) { }
            }
        }
        [Mark] public class ByAttribute;
        public class ByConstraint { public static void Run<T>() where T : Target { } }
    }
}
