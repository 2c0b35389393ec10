/*
 * Checks that templates can set only authored fields within their bounds, and that the list in
 * content/TEMPLATES.md agrees with the code. The constructor copies the repository's content
 * folder and points Resources.ContentRoot at the copy, so a test can damage a template and load a
 * unit that depends on it. The documentation test works on the repository's own file instead, and
 * rewrites it when an environment variable asks for that.
 */
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests.Content;

/// <summary>Templates set only authored fields, within their bounds; content/TEMPLATES.md lists them as the engine's and the
/// game's [Authored] markings say.</summary>
public class AuthoredFieldsTests : GameTest
{
    readonly string _content;

    public AuthoredFieldsTests()
    {
        _content = Path.Combine(DataDir, "content");
        CopyFolder(Path.Combine(RepositoryRoot(), "content"), _content);
        Resources.ContentRoot = _content;
    }

    /// <summary>
    /// ContentRoot is static and outlives the test, so it is reset here, or later tests would go on
    /// loading from this test's copy.
    /// </summary>
    public override void Dispose()
    {
        Resources.ContentRoot = null;
        base.Dispose();
    }

    // Live state of a unit and of its locomotion; none of it may be set, or shown as settable, by a template.
    static readonly string[] Live = ["dead", "m_health", "team", "target", "attacking", "lifeCounter", "checkCounter", "enemyDir", "x2Health",
        "stunTime", "grounded", "speedInit", "flee", "walking"];

    /// <summary>
    /// The file named is the one holding the fault, even though the unit loaded is always the Axe.
    /// For a fault in the Humanoid body the name also says which template extended it.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Refused => new()
    {
        // file changed, text replaced, by, file named, place named, reason
        { "units/Viking/Axe", "\"damageCap\": 28", "\"damageCap\": 28, \"dead\": true", "units/Viking/Axe.json",
            "object (root), component CharacterControllers, field 'dead'", "'dead' is live state, not authored" },
        { "units/Viking/Axe", "\"damageCap\": 28", "\"damageCap\": 28, \"m_health\": 5", "units/Viking/Axe.json",
            "component CharacterControllers, field 'm_health'", "'m_health' is live state, not authored" },
        { "units/Viking/Axe", "\"damageCap\": 28", "\"damageCap\": 28, \"damgeCap\": 5", "units/Viking/Axe.json",
            "component CharacterControllers, field 'damgeCap'", "CharacterControllers has no field 'damgeCap'" },
        { "bodies/Humanoid", "\"state\": 1", "\"state\": 1, \"stunTime\": 3", "bodies/Humanoid.json (extended by units/Viking/Axe.json)",
            "object (root), component PhysicsController, field 'stunTime'", "'stunTime' is live state, not authored" },
        { "bodies/Humanoid", "\"size\": [0.65, 0.35, 0.55]", "\"size\": [9.3e18, 0.35, 0.55]", "bodies/Humanoid.json (extended by units/Viking/Axe.json)",
            "object 'Torso', component BoxCollider, field 'size'", "x is 9.3E+18, out of bounds: each component must be from 0 to 1000" },
        { "bodies/Humanoid", "\"mass\": 5", "\"mass\": 0", "bodies/Humanoid.json (extended by units/Viking/Axe.json)",
            "object 'Torso', component Rigidbody, field 'mass'", "0 is out of bounds: it must be more than 0 and at most 100000" },
        { "bodies/Humanoid", "\"position\": [0, 1.73, 0]", "\"position\": [0, 9.3e18, 0]", "bodies/Humanoid.json (extended by units/Viking/Axe.json)",
            "object 'Head', property 'position'", "y is 9.3E+18, out of bounds: each component must be within ±10000" },
        { "units/Viking/Axe", "\"swingForce1\": 2600", "\"swingForce1\": 9.3e18", "units/Viking/Axe.json",
            "component SwingAttack, field 'swingForce1'", "9.3E+18 is out of bounds: it must be within ±1000000" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARealUnitWithALiveOrOutOfBoundsFieldIsRefusedAtItsPlace(string template, string from, string to, string file, string place, string reason)
    {
        var path = Path.Combine(_content, template + ".json");
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, so this catches a template that has
        // changed and no longer holds the words the case means to break.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));

        // The Axe is loaded even when the body was damaged, which shows that checks reach the
        // template a unit extends.
        var e = Assert.Throws<ContentException>(() => Resources.Load("units/Viking/Axe"));
        Assert.True(e.File == file && e.Place.Contains(place) && e.Reason.Contains(reason), e.Message);
        // Some refusals end with a list of the fields that may be set; a message without one, such
        // as an out of bounds value, has nothing more to check. From "(authored: a, b)" the code
        // below takes "a" and "b".
        int hint = e.Reason.IndexOf("(authored: ", StringComparison.Ordinal);
        if (hint < 0) return;
        var offered = e.Reason[(hint + "(authored: ".Length)..].TrimEnd(')').Split(", ");
        Assert.Empty(offered.Intersect(Live));
        // One known authored field must be on offer, so an empty list cannot pass the check
        // against Live. The place tells which component's field to expect: attackRange for
        // CharacterControllers, otherwise legSpeed.
        Assert.Contains(e.Place.Contains("CharacterControllers") ? "attackRange" : "legSpeed", offered);
    }

    [Fact]
    public void EveryTemplateOfTheContentLoads()
    {
        // Turns file paths into the names Resources.Load takes: relative to the content folder,
        // without the extension and with forward slashes. Only template folders are kept, as other
        // JSON files there, such as the catalog, are not templates.
        var all = Directory.GetFiles(_content, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_content, f)[..^".json".Length].Replace('\\', '/'))
            .Where(p => p.StartsWith("units/") || p.StartsWith("bodies/") || p.StartsWith("weapons/") || p.StartsWith("ammo/") || p.StartsWith("maps/") || p.StartsWith("fx/"))
            .ToList();
        Assert.NotEmpty(all);
        foreach (var p in all) Assert.True(Resources.Load(p) != null, p);
    }

    /// <summary>
    /// The list is whatever stands between these two markers; the text outside them is written by
    /// hand and kept when the list is rewritten.
    /// </summary>
    const string Begin = "<!-- authored fields: begin -->", End = "<!-- authored fields: end -->";
    const string WriteSwitch = "BRAWLFIELD_WRITE_DOCS";

    [Fact]
    public void TheAuthoredFieldsListInTemplatesMdMatchesTheCode()
    {
        var file = Path.Combine(RepositoryRoot(), "content", "TEMPLATES.md");
        // Line endings are made uniform first, so a checkout with Windows endings does not count
        // as a difference.
        var text = File.ReadAllText(file).ReplaceLineEndings("\n");
        int begin = text.IndexOf(Begin, StringComparison.Ordinal), end = text.IndexOf(End, StringComparison.Ordinal);
        Assert.True(begin >= 0 && end > begin, $"{file} needs the lines {Begin} and {End} around the list of authored fields");

        var expected = AuthoredFields.Markdown(AuthoredFields.ComponentsIn(typeof(Component).Assembly, typeof(CharacterControllers).Assembly));
        // Blank lines around the list are trimmed and a single newline put back, so spacing beside
        // the markers does not matter.
        var written = text[(begin + Begin.Length)..end].Trim('\n') + "\n";
        if (written == expected) return;
        if (Environment.GetEnvironmentVariable(WriteSwitch) == "1")
        {
            // Both markers stay in place: the first slice ends just after the opening one and the
            // last begins at the closing one.
            File.WriteAllText(file, text[..(begin + Begin.Length)] + "\n" + expected + text[end..]);
            return;
        }
        Assert.Fail($"The authored fields listed in {file} are out of step with the code:\n{Diff(written, expected)}\n"
            + $"Run this test with {WriteSwitch}=1 to rewrite the list, and commit the file.");
    }

    /// <summary>The lines only the file has (-) and only the code gives (+).</summary>
    static string Diff(string written, string expected)
    {
        // Except compares sets of lines, so a line that differs is shown once, wherever it stands.
        // The output stops at 20 lines, with removals first.
        var have = written.Split('\n');
        var want = expected.Split('\n');
        var lines = have.Except(want).Select(l => "- " + l).Concat(want.Except(have).Select(l => "+ " + l));
        return string.Join("\n", lines.Take(20));
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // This overload of File.Copy throws if the target exists, so the folder copied into
            // must not hold these files yet.
            File.Copy(f, target);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file, so it does not
    /// depend on how deep the build output lies.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brawlfield.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"No Brawlfield.slnx above {AppContext.BaseDirectory}");
    }
}
