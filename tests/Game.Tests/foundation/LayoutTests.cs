/*
 * Holds the source tree to its layout rules by comparing compiled types, found by reflection, with
 * what regular expressions find in the .cs files under src. The component tests join the two by
 * name and namespace through DeclarationsOf. The folder tests compare namespaces with paths, and
 * merge edges from compiled code and from usings before FolderDependencies looks for circles.
 * Source files are located by climbing from the test binaries to the solution file, so these tests
 * must run inside the repository.
 */
using System.Text.RegularExpressions;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests.Foundation;

/// <summary>A component a template can name is found by its name: each lives alone in a file named after it.</summary>
public class LayoutTests
{
    // Files that still hold several components, each with why. Remove a line once its file is split.
    static readonly Dictionary<string, string> SharedFiles = new()
    {
    };

    /// <summary>
    /// File is relative to src with forward slashes on every platform, for example
    /// Game/battle/GameManager.cs; keys in SharedFiles must have the same form to match.
    /// </summary>
    record Declaration(string File, string Namespace, string Name);

    static readonly Regex NamespaceLine = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);
    // A class at the start of a line, after any modifiers: comments and strings never start that way.
    static readonly Regex ClassLine = new(
        @"^[ \t]*(?:(?:public|internal|private|protected|sealed|abstract|static|partial|file|unsafe|new)\s+)*class\s+(\w+)",
        RegexOptions.Multiline);

    /// <summary>
    /// Read from disk on first use and then shared by all the component tests. A class split over
    /// several files gives one entry per file, and nested classes are matched too, since the
    /// pattern allows indentation.
    /// </summary>
    static readonly Lazy<List<Declaration>> Declarations = new(() =>
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        var found = new List<Declaration>();
        foreach (var path in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var file = Path.GetRelativePath(src, path).Replace('\\', '/');
            // Build output folders can hold generated .cs files, which are not part of the layout
            // being checked.
            if (file.Split('/').Any(part => part is "bin" or "obj")) continue;
            var text = File.ReadAllText(path);
            // Only the first namespace in a file is taken, and every class found in the file is
            // recorded under it.
            var ns = NamespaceLine.Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            foreach (Match c in ClassLine.Matches(text)) found.Add(new Declaration(file, ns, c.Groups[1].Value));
        }
        return found;
    });

    /// <summary>
    /// Covers the engine's components as well as the game's, sorted by full name so that the theory
    /// cases come in a stable order.
    /// </summary>
    static List<Type> AllComponents() =>
        new[] { typeof(Component).Assembly, typeof(GameManager).Assembly }
            .SelectMany(asm => asm.GetTypes()).Where(IsComponent).OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();

    public static TheoryData<Type> Components() => new(AllComponents());

    /// <summary>
    /// Abstract classes and open generic types can't be instantiated, so the layout rules leave
    /// them out.
    /// </summary>
    static bool IsComponent(Type t) => !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t);

    static IEnumerable<Declaration> DeclarationsOf(Type t) =>
        Declarations.Value.Where(d => d.Name == t.Name && d.Namespace == t.Namespace);

    [Theory]
    [MemberData(nameof(Components))]
    public void AComponentLivesInTheOneFileNamedAfterIt(Type component)
    {
        Assert.False(component.IsNested, $"{component.FullName} is nested in {component.DeclaringType?.Name}: a template names it by a dotted name no file carries");
        var files = DeclarationsOf(component).Select(d => d.File).Distinct().ToList();
        var named = files.Where(f => Path.GetFileName(f) == component.Name + ".cs").ToList();
        // The exception holds only if every file declaring the component is listed. The count
        // check matters because All is true for an empty list: a component with no declaration
        // found would otherwise pass.
        if (named.Count == 0 && files.Count > 0 && files.All(SharedFiles.ContainsKey)) return;
        // Further files may declare parts of the class, as long as exactly one has its name:
        // Foo.cs with Foo.Parts.cs passes, while a Foo.cs in each of two folders fails.
        Assert.True(named.Count == 1, $"{component.FullName}: want one file {component.Name}.cs declaring it, found {(files.Count == 0 ? "none" : string.Join(", ", files))}");
    }

    [Fact]
    public void NoFileHoldsTwoComponents()
    {
        var components = AllComponents();
        // Distinct comes before the grouping so that a class with two partial declarations in one
        // file counts as one component there.
        var byFile = components.SelectMany(c => DeclarationsOf(c).Select(d => (d.File, Component: c.Name)))
            .Distinct().GroupBy(x => x.File).ToDictionary(g => g.Key, g => g.Select(x => x.Component).Order(StringComparer.Ordinal).ToList());
        var crowded = byFile.Where(f => f.Value.Count > 1 && !SharedFiles.ContainsKey(f.Key))
            .Select(f => $"{f.Key}: {string.Join(", ", f.Value)}").Order(StringComparer.Ordinal).ToList();
        Assert.True(crowded.Count == 0, "files holding more than one component:\n" + string.Join("\n", crowded));
        // Keeps the exception list from outliving its need: an entry fails the test once its file
        // is gone or holds fewer than two components.
        var stale = SharedFiles.Keys.Where(f => !byFile.TryGetValue(f, out var held) || held.Count < 2).ToList();
        Assert.True(stale.Count == 0, "no longer shared, remove from the exceptions: " + string.Join(", ", stale));
    }

    [Fact]
    public void EachGameFileIsInItsFolderNamespace()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Game");
        var wrong = new List<string>();
        foreach (var path in Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var folder = Path.GetRelativePath(game, Path.GetDirectoryName(path)!).Replace('\\', '/');
            if (folder.Split('/').Any(part => part is "bin" or "obj")) continue;
            // A file in ui/Motion must declare Brawlfield.Game.ui.Motion; one directly in the Game
            // folder has the relative path "." and must declare the root namespace. Case counts,
            // since the comparison is exact.
            var want = folder == "." ? FolderDependencies.Root : FolderDependencies.Root + "." + folder.Replace('/', '.');
            var ns = NamespaceLine.Match(File.ReadAllText(path)) is { Success: true } m ? m.Groups[1].Value : "(none)";
            if (ns != want) wrong.Add($"{Path.GetRelativePath(game, path)}: namespace {ns}, want {want}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void GameFoldersUseEachOtherWithoutCircles()
    {
        var edges = FolderDependencies.Edges(typeof(GameManager).Assembly);
        // Has to come before the usings are merged in, because a using could supply the same edge
        // and hide a failure to read method bodies.
        Assert.Contains(("weapons", "battle"), edges.Keys); // the reader sees through method bodies
        // Constants leave no trace in the compiled code: a file's usings count too.
        foreach (var (from, to, file) in UsingsBetweenFolders())
        {
            if (!edges.TryGetValue((from, to), out var why)) edges[(from, to)] = why = new(StringComparer.Ordinal);
            why.Add($"{file} has using {to}");
        }
        var circles = FolderDependencies.Circles(edges.Keys);
        // Lists under each circle just the edges with both ends inside it, along with their
        // reasons, so the reader can choose which reference to break.
        var report = circles.Select(c => string.Join(" ↔ ", c) + ":\n" + string.Join("\n",
            edges.Where(e => c.Contains(e.Key.From) && c.Contains(e.Key.To))
                .Select(e => $"  {e.Key.From} uses {e.Key.To}: {string.Join(", ", e.Value)}").Order(StringComparer.Ordinal)));
        Assert.True(circles.Count == 0, "game folders that use each other round a circle:\n" + string.Join("\n", report));
    }

    /// <summary>
    /// Captures only the first part after the root, so a using of Brawlfield.Game.ui.Motion gives
    /// ui, in line with FolderOf. Usings that are indented, static or aliases don't match.
    /// </summary>
    static readonly Regex GameUsing = new(@"^using\s+" + Regex.Escape(FolderDependencies.Root) + @"\.(\w+)[\w.]*;", RegexOptions.Multiline);

    static IEnumerable<(string From, string To, string File)> UsingsBetweenFolders()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Game");
        foreach (var path in Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, path).Replace('\\', '/');
            var parts = rel.Split('/');
            if (parts.Any(part => part is "bin" or "obj")) continue;
            // A file directly in the Game folder gets the empty name that FolderOf gives the root
            // namespace, so edges from both sources share their keys.
            var from = parts.Length == 1 ? "" : parts[0];
            foreach (Match m in GameUsing.Matches(File.ReadAllText(path)))
                if (m.Groups[1].Value != from) yield return (from, m.Groups[1].Value, rel);
        }
    }

    [Fact]
    public void TheCircleFinderFindsCircles()
    {
        Assert.Empty(FolderDependencies.Circles([("a", "b"), ("b", "c"), ("a", "c")]));
        // The link c → d joins the two circles in one direction only; as nothing leads back from d
        // or e, they must come out as separate groups.
        var found = FolderDependencies.Circles([("a", "b"), ("b", "c"), ("c", "a"), ("c", "d"), ("d", "e"), ("e", "d")]);
        Assert.Equal(["a,b,c", "d,e"], found.Select(g => string.Join(",", g)).Order());
    }

    static string RepositoryRoot()
    {
        // Climbs from the test output directory until a folder holds the solution file, and throws
        // if it passes the top of the drive without finding one.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brawlfield.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"No Brawlfield.slnx above {AppContext.BaseDirectory}");
    }
}
