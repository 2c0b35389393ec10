/*
 * Checks that formations survive being written to text files and read back, and that bad names,
 * units and files are refused without damage. Tests go through `FormationFiles`, whose `Save` and
 * `Load` take a plain name that becomes a .txt file in the formations folder under the test's data
 * directory. A bad line is collected in `Problems` while the rest loads, whereas a fault of the
 * whole file throws a `ContentException`. Where a save must fail, tests compare what is on disk
 * before and after, and several list the folder to catch leftovers.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Placement;

public class FormationFilesTests : GameTest
{
    /// <summary>
    /// Both paths have a unit template, which loading requires; `units/test/Ghost` further down has
    /// none and is reported.
    /// </summary>
    const string Dummy = "units/test/Dummy", Axe = "units/Viking/Axe";

    string Folder => Path.Combine(DataDir, FormationFiles.Folder);

    /// <summary>
    /// The preview is placed before the template is made, since `RealPosition` is expected to hold
    /// where it stood at that moment.
    /// </summary>
    static UnitTemplate Entry(string path, int team, Vector3 at, float yaw)
    {
        var preview = new GameObject("Preview");
        preview.transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        return new UnitTemplate(preview, path, team);
    }

    [Fact]
    public void AFormationSavedUnderANameLoadsBackInOrder()
    {
        var entries = new[]
        {
            Entry(Dummy, 1, new Vector3(-4.25f, 0.5f, 1.5f), 90f),
            Entry(Axe, 2, new Vector3(7f, 0f, -2.125f), 270f),
            Entry(Dummy, 2, new Vector3(12.5f, 0.01f, 3f), 200f),
        };
        var layout = new UnitLayout(entries.ToList());
        // The rotation is the preview's now, the position the one it was placed at.
        entries[2].mTempTransformObject.transform.rotation = MathX.Euler(0f, 185f, 0f);
        // Moved to tell the two sources apart: the file must keep x = 12.5 and not 99, yet must
        // take the new turn of 185 degrees and not the first 200.
        entries[2].mTempTransformObject.transform.position = new Vector3(99f, 0f, 0f);

        string file = FormationFiles.Save(layout, "Shield wall");
        Assert.Equal(Path.Combine(Folder, "Shield wall.txt"), file);
        var records = FormationFiles.Records(layout);
        // The file is the header and then one record per unit, each line ended by a single line
        // feed whatever the platform.
        Assert.Equal($"# Brawlfield {Application.version} formation, format 1\n" + string.Concat(records.Select(r => r + "\n")), File.ReadAllText(file));
        Assert.Equal(["Shield wall"], FormationFiles.Names());

        var read = FormationFiles.Load("Shield wall");
        Assert.False(read.HasProblems);
        Assert.Equal(entries.Select(e => (e.LoadPath, e.TeamIndex, e.RealPosition)), read.Units.Select(u => (u.path, u.team, u.pos)));
        float[] yaws = [90f, 270f, 185f];
        for (int i = 0; i < yaws.Length; i++)
        {
            var back = MathX.Euler(read.Units[i].euler.X, read.Units[i].euler.Y, read.Units[i].euler.Z);
            // Angles are compared as rotations, because different Euler triples can describe one
            // turn. A quaternion and its negative are the same rotation, hence the absolute value;
            // a product above 0.99999 allows about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(0f, yaws[i], 0f), back)) > 0.99999f, $"unit {i} turned {read.Units[i].euler}");
        }
    }

    [Fact]
    public void SavingAgainReplacesTheWholeFileAndLeavesNoTemporaryFile()
    {
        var three = Enumerable.Range(0, 3).Select(i => new SavedUnitData(Dummy, new Vector3(-i, 0f, 0f), Vector3.Zero, 1)).ToList();
        FormationFiles.Save(three, "Line");
        // The second save has fewer units, so lines left over from the first would show: two lines
        // are expected, not four.
        FormationFiles.Save(three.Take(1), "Line");
        Assert.Equal([FormationFiles.Header, three[0].ToString()], File.ReadAllLines(Path.Combine(Folder, "Line.txt")));
        Assert.Equal([Path.Combine(Folder, "Line.txt")], Directory.GetFiles(Folder));
        Assert.Single(FormationFiles.Load("Line").Units);
    }

    /// <summary>
    /// Colons separate the fields of a record and a line break ends it, so a path holding either
    /// could not be read back. The other rows break the remaining rules for a unit: a known team, a
    /// path, real numbers and no null entry.
    /// </summary>
    public static TheoryData<SavedUnitData, string> Unreadable => new()
    {
        { new SavedUnitData(Dummy, Vector3.Zero, Vector3.Zero, 3), "team 3 is neither 1 nor 2" },
        { new SavedUnitData("C:/units/Axe", Vector3.Zero, Vector3.Zero, 1), "contains ':'" },
        { new SavedUnitData("units/Viking\nAxe", Vector3.Zero, Vector3.Zero, 1), "line breaks" },
        { new SavedUnitData("", Vector3.Zero, Vector3.Zero, 1), "no unit path" },
        { new SavedUnitData(Dummy, new Vector3(float.NaN, 0f, 0f), Vector3.Zero, 2), "is not a number" },
        { null, "missing" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AUnitThatCouldNotBeReadBackStopsTheSaveAndKeepsTheOldFile(SavedUnitData bad, string reason)
    {
        string file = FormationFiles.Save([new SavedUnitData(Dummy, Vector3.One, Vector3.Zero, 1)], "Kept");
        byte[] before = File.ReadAllBytes(file);
        var e = Assert.Throws<ContentException>(() =>
            FormationFiles.Save([new SavedUnitData(Axe, Vector3.Zero, Vector3.Zero, 2), bad], "Kept"));
        Assert.Contains(file, e.Message);
        // Units are counted from 1, and the bad one is second in the list.
        Assert.Contains("unit 2", e.Message);
        Assert.Contains(reason, e.Message);
        // The first unit of the failed save was valid, yet nothing of it may reach the file: a
        // save is all or nothing.
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal([file], Directory.GetFiles(Folder));
    }

    [Fact]
    public void BadLinesAreReportedByFileAndLineAndTheOthersStillLoad()
    {
        Directory.CreateDirectory(Folder);
        string file = Path.Combine(Folder, "Mixed.txt");
        string[] lines =
        [
            "units/test/Dummy:-3_0_1:0_90_0:1",
            "units/test/Dummy:1_2:0_0_0:1",
            "   ",
            "units/Viking/Axe:4_0_0:0_270_0:3",
            "units/test/Ghost:4_0_0:0_270_0:2",
            "  units/Viking/Axe:5_0_-1.5:0_270_0:2  ",
        ];
        File.WriteAllLines(file, lines);
        byte[] before = File.ReadAllBytes(file);

        var read = FormationFiles.Load("Mixed");
        Assert.Equal([(Dummy, 1, new Vector3(-3f, 0f, 1f)), (Axe, 2, new Vector3(5f, 0f, -1.5f))],
            read.Units.Select(u => (u.path, u.team, u.pos)));
        Assert.Equal([2, 4, 5], read.Problems.Select(p => p.Line));
        Assert.All(read.Problems, p => Assert.Equal(file, p.File));
        Assert.StartsWith($"{file}: line 2: Bad unit record \"units/test/Dummy:1_2:0_0_0:1\"", read.Problems[0].ToString());
        Assert.Equal("team 3 is neither 1 nor 2", read.Problems[1].Reason);
        Assert.StartsWith("there is no unit template \"units/test/Ghost\"", read.Problems[2].Reason);
        // Loading does not rewrite the file, so the bad lines stay in it.
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(" Wedge")]
    [InlineData("../Wedge")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("Wedge.")]
    [InlineData("Wedge\nTwo")]
    [InlineData("Wedge:2")]
    public void ANameThatIsNotAPlainFileNameIsRefused(string name)
    {
        // The unit is valid, so the name alone causes the refusal.
        var units = new[] { new SavedUnitData(Dummy, Vector3.Zero, Vector3.Zero, 1) };
        var e = Assert.Throws<ContentException>(() => FormationFiles.Save(units, name));
        if (name.Trim().Length > 0) Assert.Contains($"\"{name}\"", e.Message);
        Assert.Throws<ContentException>(() => FormationFiles.Load(name));
        Assert.False(Directory.Exists(Folder) && Directory.EnumerateFileSystemEntries(Folder).Any());
        // A name such as ../Wedge would land outside the formations folder, so the whole data
        // directory is searched. The trailing star in the pattern also catches a temporary file
        // whose name goes on after .txt.
        Assert.False(Directory.Exists(DataDir) && Directory.GetFiles(DataDir, "*.txt*", SearchOption.AllDirectories).Length > 0);
        Assert.Contains("is longer than", Assert.Throws<ContentException>(() => FormationFiles.PathOf(new string('x', 65))).Message);
    }

    [Fact]
    public void AFileThatCannotBeReadOrWrittenIsReportedNotCrashedOn()
    {
        var missing = Assert.Throws<ContentException>(() => FormationFiles.Load("Nowhere"));
        Assert.Equal(FormationFiles.PathOf("Nowhere"), missing.File);
        Assert.Equal("does not exist", missing.Reason);
        Assert.Empty(FormationFiles.Names());

        // The formations folder is taken by a file: nothing can be saved, and nothing is left behind.
        Directory.CreateDirectory(DataDir);
        // A file under the folder's own name keeps the folder from being created, so this save
        // fails at the disk and not over its name or units.
        File.WriteAllText(Folder, "in the way");
        var units = new[] { new SavedUnitData(Dummy, Vector3.Zero, Vector3.Zero, 1) };
        Assert.Contains("cannot save the formation", Assert.Throws<ContentException>(() => FormationFiles.Save(units, "Wedge")).Message);
        Assert.Equal("in the way", File.ReadAllText(Folder));
    }

    public static TheoryData<string, byte[], string> WholeFileFaults => new()
    {
        { "a folder", null, "is a folder" },
        { "invalid UTF-8", [.. "units/test/Dummy:-3_0_1:0_90_0:1\n"u8, 0xC3, 0x28], "line 2, column 1: is not valid UTF-8 text" },
        { "too many units", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("units/test/Dummy:-3_0_1:0_90_0:1\n", GameManager.MaxUnits + 1))),
            $"{GameManager.MaxUnits + 1} units; a battle holds at most {GameManager.MaxUnits}" },
    };

    [Theory]
    [MemberData(nameof(WholeFileFaults))]
    public void AFileThatIsNoFormationIsRefusedByNameAndReason(string what, byte[] bytes, string reason)
    {
        Directory.CreateDirectory(Folder);
        string file = Path.Combine(Folder, "Bad.txt");
        if (bytes == null) Directory.CreateDirectory(file);
        else File.WriteAllBytes(file, bytes);
        var e = Assert.Throws<ContentException>(() => FormationFiles.Load("Bad"));
        Assert.True(e.Message.StartsWith(file + ": ", StringComparison.Ordinal), what + ": " + e.Message);
        Assert.Contains(reason, e.Message);
        // Opening a folder as if it were a file can end in an access error; the message must name
        // the real cause instead.
        Assert.DoesNotContain("denied", e.Message);
    }

    /// <summary>
    /// The second header follows a blank line and has uneven spacing, yet must be recognised; its
    /// format must be read whole as 40, not as 4.
    /// </summary>
    [Theory]
    [InlineData("# Brawlfield 9.0.0 formation, format 2", "version 9.0.0, formation format 2")]
    [InlineData("\n  #Brawlfield 1.2.3-beta   formation,format 40 ", "version 1.2.3-beta, formation format 40")]
    public void ALaterFormatIsRefusedByNameAndNeverSavedOver(string header, string named)
    {
        Directory.CreateDirectory(Folder);
        string file = Path.Combine(Folder, "Later.txt");
        // The unit line is valid, so the refusal rests on the header alone.
        File.WriteAllText(file, header + "\nunits/test/Dummy:-3_0_1:0_90_0:1\n");
        byte[] before = File.ReadAllBytes(file);

        var read = Assert.Throws<ContentException>(() => FormationFiles.Load("Later"));
        Assert.StartsWith(file + ": ", read.Message);
        Assert.Contains($"written by a newer Brawlfield ({named}); this is {Application.version}, which reads format 1", read.Message);
        // Saving has to look at the file already there: the name and the unit are valid, and only
        // the newer format stops it.
        var save = Assert.Throws<ContentException>(() => FormationFiles.Save([new SavedUnitData(Axe, Vector3.Zero, Vector3.Zero, 2)], "Later"));
        Assert.Contains(file, save.Message);
        Assert.Contains("it is left as it is", save.Message);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal([file], Directory.GetFiles(Folder));
    }

    [Theory]
    // This format's header, an older game's, and a file from before headers: all read, the header is no unit.
    [InlineData("# Brawlfield 0.1.0 formation, format 1\n", 0)]
    [InlineData("", 0)]
    // Not a header: a bad line like any other, and the rest still loads.
    [InlineData("# my favourite wedge\n", 1)]
    public void OlderFilesAndThisFormatsHeaderRead(string header, int problems)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "Old.txt"), header + "units/test/Dummy:-3_0_1:0_90_0:1\nunits/Viking/Axe:4_0_0:0_270_0:2\n");
        var read = FormationFiles.Load("Old");
        // Both units come back in each of the three cases; the line that is no header adds a
        // problem but costs no unit.
        Assert.Equal([Dummy, Axe], read.Units.Select(u => u.path));
        Assert.Equal(problems, read.Problems.Count);
    }

    [Fact]
    public void AByteOrderMarkAndWindowsLineEndsAreRead()
    {
        Directory.CreateDirectory(Folder);
        // The mark must not stick to the first path nor the carriage return to the team number;
        // either would spoil its record.
        File.WriteAllBytes(Path.Combine(Folder, "Bom.txt"), [0xEF, 0xBB, 0xBF, .. "units/test/Dummy:-3_0_1:0_90_0:1\r\nunits/Viking/Axe:4_0_0:0_270_0:2\r\n"u8]);
        var read = FormationFiles.Load("Bom");
        Assert.False(read.HasProblems, string.Join("; ", read.Problems));
        Assert.Equal([Dummy, Axe], read.Units.Select(u => u.path));
    }
}
