/*
 * Covers invented player names from word list to file. NameWords parses and checks the three
 * lists, PlayerNameGenerator joins one word of each into distinct names and saves them, and
 * PlayerNamesFile reads them back. Faults in the shipped lists are content errors that name the
 * file, whereas an unusable names file in the data folder is set aside and replaced. Tests work on
 * the real word list, on a temporary content folder or on the test's own data folder.
 */
using Brawlfield.Engine;
using Brawlfield.Game.content;
using Brawlfield.Game.online;

namespace Brawlfield.Game.Tests.online;

/// <summary>The invented names, their word lists as content, and the names file the generator keeps in the data folder.</summary>
public class PlayerNamesTests : GameTest
{
    static readonly NameWords Words = NameWords.Load();

    [Fact]
    public void GeneratedNamesAreDistinctInDrawOrderAndEachIsAModifierAPrefixAndASuffix()
    {
        // These sizes set the limit: 20 × 20 × 20 = 8000 combinations. Changing the length of a
        // list changes the largest request and the message checked at the end of this test.
        Assert.Equal((20, 20, 20), (Words.Modifiers.Count, Words.Prefixes.Count, Words.Suffixes.Count));
        // Asking for all 8000 is the hardest case, since each combination has to come out once and
        // none twice.
        var all = PlayerNameGenerator.GeneratePlayerNames(8000, Words, new Random(3));
        Assert.Equal(8000, all.Distinct().Count());
        foreach (var name in all)
        {
            var m = Words.Modifiers.Where(name.StartsWith).ToList();
            var s = Words.Suffixes.Where(name.EndsWith).ToList();
            // More than one modifier or suffix may fit the same name, so each pair is tried. The
            // length test keeps at least one letter for the prefix and stops the slice from
            // running backwards.
            Assert.True(m.Any(a => s.Any(b => a.Length + b.Length < name.Length && Words.Prefixes.Contains(name[a.Length..^b.Length]))), name);
        }
        // Names come in the order they were first drawn, so a shorter run is the start of a longer one with the same draws.
        Assert.Equal(PlayerNameGenerator.GeneratePlayerNames(300, Words, new Random(8)),
            PlayerNameGenerator.GeneratePlayerNames(2000, Words, new Random(8)).Take(300));
        // Without words and a random source, the generator supplies its own.
        Assert.Equal(2000, PlayerNameGenerator.GeneratePlayerNames(2000).Distinct().Count());

        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => PlayerNameGenerator.GeneratePlayerNames(8001));
        Assert.Contains("8000 distinct names at most", refused.Message);
    }

    /// <summary>A broken word list: what replaces the shipped one, and the fault it must give.</summary>
    public static TheoryData<string, string> BrokenWords => new()
    {
        { """{ "modifiers": ["Epic"], "prefixes": ["Fire"] }""", "line 1, column 1: \"suffixes\" is missing" },
        { """{ "modifiers": ["Epic"], "prefixes": ["Fire"], "suffixes": ["Rider"], "extra": [] }""", "'extra': unknown key \"extra\"" },
        { """{ "modifiers": [], "prefixes": ["Fire"], "suffixes": ["Rider"] }""", "'modifiers': a list of 0 words; it needs 1 to 100" },
        { """{ "modifiers": ["Epic"], "prefixes": ["Fire2"], "suffixes": ["Rider"] }""", "'prefixes[0]': \"Fire2\" is not a word of 2 to 12 letters" },
        { """{ "modifiers": ["Epic"], "prefixes": ["Fire"], "suffixes": ["Rider", "Rider"] }""", "'suffixes[1]': \"Rider\" appears twice in the list" },
        { """{ "modifiers": ["Abc", "Ab"], "prefixes": ["Def", "cDef"], "suffixes": ["Rider"] }""", "Ab + cDef + Rider reads the same as Abc + Def + Rider" },
        { """{ "modifiers": ["Magnificent"], "prefixes": ["Thunderstorm"], "suffixes": ["Protector"] }""", "a name of 32 characters; a player's name holds at most 30" },
        { """{ "modifiers": ["Epic"], "prefixes": ["Fire"], "suffixes": [7] }""", "'suffixes[0]': expected a text, found number 7" },
    };

    /// <summary>
    /// Two rows fail only as combinations, though each word is fine alone. Ab + cDef and Abc + Def
    /// both spell AbcDef, which would break distinctness, and 11 + 12 + 9 letters make 32, over the
    /// limit of 30.
    /// </summary>
    [Theory, MemberData(nameof(BrokenWords))]
    public void ABrokenWordListIsAFaultNamingTheFile(string json, string fault)
    {
        var e = Assert.Throws<ContentException>(() => NameWords.Parse(json, NameWords.FileName));
        Assert.StartsWith(NameWords.FileName + ": ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void AMissingWordListIsAContentFaultAndTheCheckListsIt()
    {
        using var content = new TempContent();
        // The repeated word is well-formed JSON, so the fault comes from the list's own rules.
        // Column 47 is the opening quote of the second "Fire"; editing the text before it moves
        // that number.
        content.Write(NameWords.FileName, """{ "modifiers": ["Epic"], "prefixes": ["Fire", "Fire"], "suffixes": ["Rider"] }""");
        Assert.Contains(ContentCheck.Run().Faults, f => f.StartsWith("online/names.json: line 1, column 47, 'prefixes[1]': \"Fire\" appears twice"));
        File.Delete(content.PathOf(NameWords.FileName));
        // The call without words reads the list from content, so it meets the deleted file. The
        // content check reports the same fault as an entry in its list instead of throwing.
        var e = Assert.Throws<ContentException>(() => PlayerNameGenerator.GeneratePlayerNames(5));
        Assert.Equal("online/names.json: does not exist", e.Message);
        Assert.Contains("online/names.json: does not exist", ContentCheck.Run().Faults);
    }

    [Fact]
    public void SavingWritesOneNamePerLineReplacingTheFileAndLogsIt()
    {
        var path = Path.Combine(DataDir, "lists", "names.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old file has more lines than the new one, so text left over from an overwrite in
        // place would show.
        File.WriteAllText(path, "Old\nOlder\nOldest\nAncient\n");
        PlayerNameGenerator.SavePlayerNamesToFile(["Ann", "Bob", "Cy"], path);
        Assert.Equal("Ann\nBob\nCy\n", File.ReadAllText(path));
        // No temporary or backup file may remain in the folder after a save.
        Assert.Equal(["names.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.True(Log.Contains($"Saved 3 player names to {path}"));

        // A name that would split into two lines is refused before anything is written.
        Assert.Throws<ArgumentException>(() => PlayerNameGenerator.SavePlayerNamesToFile(["Ann", "Bo\nb"], path));
        Assert.Equal("Ann\nBob\nCy\n", File.ReadAllText(path));
    }

    /// <summary>What lies in the data folder when the generator starts: kept as it is (a good list of the player's own), or
    /// replaced by 2000 names with the old file kept aside.</summary>
    public static TheoryData<string, byte[], bool> FilesAtStart => new()
    {
        { "absent", null, true },
        { "the player's own", "Ann\nBob\n\nCy\n"u8.ToArray(), false },
        { "empty", [], true },
        { "binary", [0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF, 0x10], true },
        { "too long a line", System.Text.Encoding.UTF8.GetBytes("Ann\n" + new string('x', 31) + "\n"), true },
    };

    [Theory, MemberData(nameof(FilesAtStart))]
    public void TheGeneratorWritesTheNamesFileOnlyWhenThereIsNoUsableOne(string what, byte[] before, bool written)
    {
        var path = Path.Combine(DataDir, PlayerNamesFile.FileName);
        Directory.CreateDirectory(DataDir);
        // A null array means no file at all, while an empty array creates a file of zero bytes.
        // The two differ later: only an existing file can be set aside.
        if (before != null) File.WriteAllBytes(path, before);
        // Adding the component is all the test does to start the generator; the work happens
        // during the two host steps that follow.
        new GameObject("Names").AddComponent<PlayerNameGenerator>();
        Host.Step(2);

        // Reading the result back with the game's own reader shows that the new file is usable,
        // not merely present.
        var names = PlayerNamesFile.Read(path);
        var aside = Directory.GetFiles(DataDir, PlayerNamesFile.FileName + ".bad-*");
        if (written)
        {
            Assert.Equal(2000, names.Distinct().Count());
            Assert.True(Log.Contains($"Saved 2000 player names to {path}"), what);
            // Nothing the player had is lost: the unusable file is kept whole beside the new one.
            if (before == null) Assert.Empty(aside);
            else Assert.Equal(before, File.ReadAllBytes(Assert.Single(aside)));
        }
        else
        {
            // Comparing bytes shows that a usable list is not even tidied: the blank line between
            // Bob and Cy stays.
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Empty(aside);
        }
    }
}
