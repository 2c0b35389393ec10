/*
 * Checks the unit catalogue from two sides: how a unit kind is looked up, and what the catalogue
 * file must hold. The first class ties the UnitID numbers, the faction and name pairs, the joined
 * keys and the load paths together, so that each form leads to one shared entry and near misses
 * are refused. The second loads the shipped file to check its factions and values, then loads
 * damaged copies and small stand-alone files to check that the error says where the fault lies.
 * The shipped file is read but not written; damage is done to temporary copies.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Battle;

public class UnitIdTests
{
    /// <summary>
    /// Each row holds a faction, its unit names and their UnitID numbers, with names and numbers
    /// matched by position. The numbers must ascend, because the last check of the theory below
    /// compares them with a sorted list. They need not be contiguous: Crusaders go from 10 to 12.
    /// </summary>
    public static TheoryData<string, string[], int[]> Kinds => new()
    {
        { "Viking", ["Axe", "Barbarian", "Headbutter", "SpearThrower", "Viking", "WarGod"], [0, 1, 2, 3, 4, 5] },
        { "Crusaders", ["Archer", "Ballista", "Catapult", "Footman", "Peasant", "Thief"], [10, 12, 13, 14, 15, 16] },
        { "Heroes", ["Giant", "DarkPeasant", "Velissa", "RPG", "SuperPeasant", "Brumbo", "SuperStar"], [50, 51, 52, 53, 54, 55, 56] },
        { "Brigade", ["Engineers", "Infantry", "Commander", "Bomber", "Artillery", "Tank"], [60, 61, 62, 63, 64, 65] },
        { "Imperial", ["Villager", "Knight", "Elephant", "King", "Healer", "Jester"], [70, 71, 72, 73, 74, 75] },
        { "BeyondInfinity", ["WolfHuman", "LightingHammer", "Hunk", "TechGod", "Cap", "SpiderHero"], [80, 81, 82, 83, 84, 85] },
        { "FutureWar", ["Cop", "Flasher", "Slasher", "StreetKid", "Hacker", "Doctor"], [90, 91, 92, 93, 94, 95] },
        { "WobbleMonsters", ["BoneGuy", "Fish", "Bird", "Bicak", "PsiMaster", "Dragon"], [100, 101, 102, 103, 104, 105] },
        { "Plunko", ["Melee", "Laser", "MachineGun", "BomberToilet", "Scorpion", "Helicopter"], [110, 111, 112, 113, 114, 115] },
        { "Christmas", ["Elf", "PineTree", "SantaSledge", "Santa", "SweetHouse"], [120, 121, 122, 123, 124] },
        { "SpherixBall", ["Champion", "LittleGuco", "AlienGuy", "GeneticCreature", "Bruh", "GucoPro"], [130, 131, 132, 133, 134, 135] },
        { "ShinobiXPirate", ["Narotard", "Sasokek", "Sarcuza", "Luphe", "Rodozo", "Xangi", "Test"], [140, 141, 142, 143, 144, 145, 146] },
    };

    // Every form a kind is named by leads to the one catalogue entry, and the entry gives each form back.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindIsTheSameEntryByEachOfItsNames(string faction, string[] names, int[] values)
    {
        var catalog = UnitCatalog.Load();
        for (int i = 0; i < names.Length; i++)
        {
            // For Viking and Axe the key is Viking_Axe and the path is units/Viking/Axe.
            string key = $"{faction}_{names[i]}", path = $"units/{faction}/{names[i]}";
            var kind = catalog.Get(faction, names[i]);
            Assert.Equal((values[i], faction, names[i], key, path), ((int)kind.Id, kind.FactionKey, kind.DisplayName, kind.Key, kind.LoadPath));
            Assert.Same(kind, catalog.Get((UnitID)values[i]));
            Assert.Same(kind, catalog.Get(key));
            Assert.Same(kind, catalog.FindByPath(path));
            // A saved unit stores its load path as text, so the path has to survive ToString and
            // Parse and still find the same entry.
            var saved = SavedUnitData.Parse(new SavedUnitData(kind.LoadPath, new Vector3(1f, 0f, -2f), Vector3.Zero, 2).ToString());
            Assert.Same(kind, catalog.FindByPath(saved.path));
        }
        // Nothing else of this faction exists.
        Assert.Equal(values, Enum.GetValues<UnitID>().Where(v => v.ToString().StartsWith(faction + "_")).Select(v => (int)v).Order());
    }

    [Fact]
    public void ThereAreSeventyThreeKindsAndNoOthers()
    {
        // Column 2 is the number array of the row. Counting the enum as well catches a UnitID
        // whose prefix matches none of the listed factions, which the theory above would not
        // notice.
        var listed = Kinds.Sum(row => ((int[])row[2]).Length);
        Assert.Equal(73, listed);
        Assert.Equal(73, Enum.GetValues<UnitID>().Length);
    }

    /// <summary>
    /// These rows are wrong in case, in spacing, in faction, by being empty or by joining two names
    /// with a comma. Several are forms that .NET's own enum parsing lets through: it trims outer
    /// spaces, and it reads "Viking_Axe,Viking_Barbarian" as 0 | 1, which is Barbarian. The
    /// catalogue has to refuse them.
    /// </summary>
    [Theory]
    [InlineData("crusaders", "Archer")]
    [InlineData("Crusaders", "archer")]
    [InlineData("Crusaders", "Archer ")]
    [InlineData(" Crusaders", "Archer")]
    [InlineData("Crusaders", "Knight")]
    [InlineData("Viking", "Axe,Viking_Barbarian")]
    [InlineData("Viking", "Axe, Viking_WarGod")]
    [InlineData("Crusaders", "")]
    [InlineData("", "14")]
    public void NamesMatchExactlyOrFailNamingTheKind(string faction, string name)
    {
        var catalog = UnitCatalog.Load();
        string key = $"{faction}_{name}";
        // Get throws the same message for the pair and for the joined key, while TryGet returns
        // false and FindByPath returns null. Callers choose between these by whether an unknown
        // name is an error to them.
        Assert.Equal($"Unknown unit kind: {key}", Assert.Throws<ArgumentException>(() => catalog.Get(faction, name)).Message);
        Assert.Equal($"Unknown unit kind: {key}", Assert.Throws<ArgumentException>(() => catalog.Get(key)).Message);
        Assert.False(catalog.TryGet(faction, name, out _));
        Assert.False(catalog.TryGet(key, out _));
        Assert.Null(catalog.FindByPath($"units/{faction}/{name}"));
    }

    /// <summary>
    /// 11 is the gap between Archer and Ballista, -1 lies below the first number and 147 is one
    /// past the last. A cast from int to an enum is not checked, so such values can reach Get.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    [InlineData(147)]
    public void UnnamedValuesHaveNoKind(int value) =>
        Assert.Equal($"Unknown UnitID: {value}", Assert.Throws<KeyNotFoundException>(() => UnitCatalog.Load().Get((UnitID)value)).Message);

    // Records may name templates the catalogue does not list; they are no kind, and asking is no fault.
    [Theory]
    [InlineData("units/test/Dummy")]
    [InlineData("units/Viking/Axe/")]
    [InlineData("Viking_Axe")]
    [InlineData("")]
    [InlineData(null)]
    public void OtherPathsAreNoKind(string path) => Assert.Null(UnitCatalog.Load().FindByPath(path));
}

/// <summary>
/// Loads the catalogue with no argument for the content folder's file, or with a path for a damaged
/// copy.
/// </summary>
public class UnitCatalogTests
{
    static string ShippedFile => Path.Combine(Resources.ContentRoot, UnitCatalog.FileName);

    /// <summary>
    /// The page is the faction's index in Factions and does not follow the UnitID numbers: Imperial
    /// is page 2 although its numbers start at 70. A caption may contain spaces where the key has
    /// none, so the two lookups are separate.
    /// </summary>
    [Theory]
    [InlineData(0, "Viking", "VIKING", "Norsemen")]
    [InlineData(1, "Crusaders", "CRUSADERS", "Medieval Warriors")]
    [InlineData(2, "Imperial", "IMPERIAL", "Berserker")]
    [InlineData(3, "Brigade", "BRIGADE", "WWII Soldiers")]
    [InlineData(4, "FutureWar", "FUTURE WAR", "Elite Soldiers")]
    [InlineData(5, "Heroes", "HEROES", "Enhanced human")]
    [InlineData(6, "BeyondInfinity", "BEYOND INFINITY", "Superheroes")]
    [InlineData(7, "Christmas", "CHRISTMAS", "Christmas warriors")]
    [InlineData(8, "WobbleMonsters", "WOBBLE MONSTERS", "Magical artifact")]
    [InlineData(9, "Plunko", "PLUNKO", "Bowlnix")]
    [InlineData(10, "SpherixBall", "SPHERIX BALL", "Legendary warriors")]
    [InlineData(11, "ShinobiXPirate", "SHINOBI X PIRATE", "Karuto x Luffer")]
    public void FactionsLoadInPageOrder(int page, string key, string caption, string subtitle)
    {
        var catalog = UnitCatalog.Load();
        Assert.Equal(12, catalog.Factions.Count);
        var f = catalog.Factions[page];
        Assert.Equal((page, key, caption, subtitle), (f.Page, f.Key, f.Caption, f.Subtitle));
        Assert.Same(f, catalog.FactionByCaption(caption));
        Assert.Same(f, catalog.FactionByKey(key));
        Assert.All(f.Kinds, k => Assert.StartsWith(key + "_", k.Id.ToString()));
    }

    /// <summary>
    /// The first row is the subtitle of FutureWar, which must not work as a caption; the next two
    /// differ from its caption by case and by a trailing space.
    /// </summary>
    [Theory]
    [InlineData("Elite Soldiers")]
    [InlineData("future war")]
    [InlineData("FUTURE WAR ")]
    [InlineData("")]
    public void OnlyAnExactCaptionNamesAFaction(string text) => Assert.Null(UnitCatalog.Load().FactionByCaption(text));

    [Fact]
    public void ShippedCatalogueGivesEveryKindItsOwnValues()
    {
        var catalog = UnitCatalog.Load();
        var kinds = catalog.Kinds.ToList();
        // Both sides are sorted, so the order in the file is free, but a missing or doubled kind
        // fails.
        Assert.Equal(Enum.GetValues<UnitID>().Order(), kinds.Select(k => k.Id).Order());
        foreach (var k in kinds)
        {
            Assert.Same(k, catalog.Get(k.Id));
            Assert.Equal(k.Id.ToString(), k.Key);
            Assert.InRange(k.Cost, 50, 5000);
        }
        // Budgets need a spread: the cheapest kinds cost a few per cent of the dearest.
        Assert.True(kinds.Max(k => k.Cost) >= 20 * kinds.Min(k => k.Cost));
    }

    // Each row breaks the shipped file in one place; the message must point at it.
    [Theory]
    [InlineData("\"name\": \"Axe\"", "\"name\": \"Axxe\"", "unit 'Axxe': there is no unit kind Viking_Axxe")]
    [InlineData("\"name\": \"Barbarian\"", "\"name\": \"Axe\"", "unit 'Axe': listed twice")]
    [InlineData("{ \"name\": \"Test\", \"cost\": 50, \"health\": 100, \"speed\": 60, \"attackSpeed\": 0.5 }", "", "unit kinds without an entry: ShinobiXPirate_Test")]
    [InlineData("\"caption\": \"PLUNKO\"", "\"caption\": \"Plunko\"", "faction 9 'Plunko': the caption must be upper case")]
    [InlineData("\"key\": \"Brigade\"", "\"key\": \"Brigad\"", "faction 3 'Brigad', unit 'Engineers': there is no unit kind Brigad_Engineers")]
    [InlineData("\"name\": \"Elf\", \"cost\": 85", "\"name\": \"Elf\", \"cost\": 0", "unit 'Elf': 0 is out of range (1 to 1000000)")]
    [InlineData("\"name\": \"Elf\", \"cost\": 85", "\"name\": \"Elf\", \"cost\": \"80\"", "'factions[7].units[0].cost': faction 7 'Christmas', unit 'Elf': expected a whole number, found string \"80\"")]
    [InlineData("\"name\": \"Elf\", \"cost\": 85", "\"name\": \"Elf\", \"costs\": 80", "'factions[7].units[0].costs': unknown key \"costs\"")]
    [InlineData("\"name\": \"Elf\", \"cost\": 85", "\"name\": \"Elf\", \"cost\": 85, \"cost\": 1", "the key \"cost\" appears twice")]
    [InlineData("\"name\": \"Elf\", \"cost\": 85", "\"name\": \"Elf\", \"cost\": 8e9", "unit 'Elf': expected a whole number")]
    [InlineData("\"name\": \"Elf\", \"cost\": 85, \"health\": ", "\"name\": \"Elf\", \"cost\": 85, \"health\": 9e9", "'factions[7].units[0].health': the number 9e9")]
    [InlineData("\"name\": \"Elf\", \"cost\": 85, \"health\": ", "\"name\": \"Elf\", \"cost\": 85, \"health\": -", "unit 'Elf': -")]
    public void BrokenCatalogueNamesTheFileAndTheEntry(string find, string replace, string expected)
    {
        var text = File.ReadAllText(ShippedFile);
        // Checked first so that an edit to the shipped file that removes the searched text fails
        // plainly here, instead of at the slice below, where IndexOf would have given -1.
        Assert.Contains(find, text);
        // An empty replacement means the whole entry goes, together with the comma, line break and
        // indent before it. The JSON stays well formed, so the fault found is the missing kind and
        // not a syntax error. This needs an entry that is not first in its list, and a file with
        // plain \n line ends.
        if (replace.Length == 0) text = text.Replace(",\n        " + find, "");
        else
        {
            // Just the first match is changed, which keeps the damage to one place even if the
            // same text occurs again further on.
            int at = text.IndexOf(find, StringComparison.Ordinal);
            text = text[..at] + replace + text[(at + find.Length)..];
        }
        // The random part of the name keeps rows, or test runs going on at the same time, from
        // overwriting one another's copy.
        var file = Path.Combine(Path.GetTempPath(), $"catalog-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        try
        {
            var e = Assert.Throws<ContentException>(() => UnitCatalog.Load(file));
            // A catalogue loaded by path is named by that path in the message, followed by the
            // line of the fault.
            Assert.StartsWith(file + ": line ", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally { File.Delete(file); }
    }

    // The file's own name, relative to the content folder, leads every fault of the shipped catalogue.
    [Theory]
    [InlineData("{}", "line 1, column 1: \"factions\" is missing")]
    [InlineData("[]", "expected an object, found an array of 0")]
    [InlineData("{\"factions\": []}", "'factions': unit kinds without an entry: Viking_Axe")]
    [InlineData("{\"factions\": [{\"key\": \"Viking\"}]}", "\"caption\" is missing")]
    public void AnEmptyOrHollowCatalogueIsAFaultOfCatalogJson(string json, string expected)
    {
        // Load without an argument reads from the content folder, which this object replaces with
        // a temporary one until the method ends.
        using var content = new TempContent();
        content.Write(UnitCatalog.FileName, json);
        // The checks run from shape to completeness: an empty factions list is well formed, so its
        // fault is that the unit kinds have no entry, beginning with Viking_Axe.
        var e = Assert.Throws<ContentException>(() => UnitCatalog.Load());
        Assert.Equal("catalog.json", e.File);
        Assert.Contains(expected, e.Message);
    }
}
