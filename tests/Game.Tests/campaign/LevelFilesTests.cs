/*
 * Checks the shipped level files and the reader that parses them. One group loads every level and
 * compares its units with the unit catalogue, the templates and the ground of an instantiated map,
 * then looks at how levels grow across the campaign. The other group feeds broken input to the
 * reader, either as text passed to LevelData.Parse or as an edited level in a temporary content
 * folder read by LevelData.Load. There the tests pin the exception's file, place and reason, so
 * rewording a message or moving lines in level 5 can fail them.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.maps;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Campaign;

/// <summary>The sixty level files of the content folder, and the reader that refuses a bad one by name.</summary>
public class LevelFilesTests : GameTest
{
    // Half extents of every map's flat field.
    const float FieldX = 52f, FieldZ = 44f;

    /// <summary>
    /// One theory case per level, both ends included, so a bad file fails under its own number.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = LevelData.FirstLevel; n <= LevelData.LastLevel; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelLoadsWithCatalogueUnitsStandingOnItsMap(int n)
    {
        var level = LevelData.Load(n);
        var catalogue = UnitCatalog.Load();
        // An empty list would let the loops below pass without checking anything.
        Assert.NotEmpty(level.unitData);
        int value = 0;
        foreach (var u in level.unitData)
        {
            var kind = catalogue.FindByPath(u.path);
            Assert.True(kind != null, $"level {n}: '{u.path}' is not a catalogue kind");
            // A catalogue entry is not enough: the template the entry points to must exist as
            // content too.
            Assert.True(Resources.Exists(u.path), $"level {n}: '{u.path}' has no template");
            // The sum of unit costs is the yardstick for the budget check further down.
            value += kind.Cost;
            Assert.InRange(u.pos.X, 1f, FieldX - 2f); // team 2's half, clear of the placement line
            Assert.InRange(MathF.Abs(u.pos.Z), 0f, FieldZ - 2f);
        }
        // Each pair is compared once, since j starts after i. Height is ignored: only X and Z
        // count, and a distance of exactly 1.5 passes.
        for (int i = 0; i < level.unitData.Count; i++)
            for (int j = i + 1; j < level.unitData.Count; j++)
            {
                var (a, b) = (level.unitData[i].pos, level.unitData[j].pos);
                Assert.True(Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) >= 1.5f, $"level {n}: units {i + 1} and {j + 1} stand inside each other");
            }
        // Both ends are allowed: an enemy worth 500 permits a budget from 1 to 1500.
        Assert.InRange(level.budget, 1, 3 * value); // never nothing to spend, never the whole shop

        // The units stand on the map's ground: found straight below them at the height the loader stands them on.
        var map = EngineObject.Instantiate(Resources.Load("maps/Map" + level.worldName), Vector3.Zero, Quaternion.Identity, null);
        Host.Step(1, Time.FixedStep);
        Assert.Equal(level.worldName, map.GetComponent<MapController>().id);
        // Map 6 has its ground at 3, and the other maps at 0.
        float ground = level.worldName == 6 ? 3f : 0f;
        foreach (var u in level.unitData)
        {
            // The ray starts at height 20 and reaches down to -20. The mask keeps only the ground
            // layer, so a collider on another layer cannot stand in for ground.
            Assert.True(Physics.Raycast(new Vector3(u.pos.X, 20f, u.pos.Z), -Vector3.UnitY, out var hit, 40f, 1 << DrawAndSetUnit.GroundLayer),
                $"level {n}: no ground under {u}");
            // Compared after rounding to one decimal, so 3.04 counts as 3 but 3.06 does not.
            Assert.Equal(ground, hit.point.Y, 1);
        }
    }

    [Fact]
    public void TheCampaignClimbsFromAFewVikingsOnGrassToEveryFactionOnEveryMap()
    {
        // Range takes a start and a count, so this reaches the last level because levels start at
        // 1. Index i therefore holds level i + 1.
        var levels = Enumerable.Range(LevelData.FirstLevel, LevelData.LastLevel).Select(LevelData.Load).ToList();
        var first = levels[0];
        Assert.Equal(0, first.worldName);
        Assert.All(first.unitData, u => Assert.StartsWith("units/Viking/", u.path));
        Assert.InRange(first.unitData.Count, 2, 6);

        // The reward must rise strictly: two neighbouring levels with equal coins fail.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].coins > levels[i - 1].coins, $"level {i + 1} pays no more than level {i}");
        // Skipping 40 leaves levels 41 to 60.
        var late = levels.Skip(40).ToList();
        // The distinct map numbers, sorted, must equal 0 to MapCount - 1, so a map that no late
        // level uses fails, and so does a number past the end.
        Assert.Equal(Enumerable.Range(0, ResourcesManager.MapCount), late.Select(l => l.worldName).Distinct().Order());
        // The faction is the second part of the path: "units/Viking/Axe" gives "Viking". It is
        // matched against the catalogue's faction keys, so folder and key must be spelled alike.
        var factions = late.SelectMany(l => l.unitData).Select(u => u.path.Split('/')[1]).ToHashSet();
        // A faction without a single existing template is left out, since no level could field it.
        var withTemplates = UnitCatalog.Load().Factions.Where(f => f.Kinds.Any(k => Resources.Exists(k.LoadPath))).Select(f => f.Key);
        Assert.Superset(withTemplates.ToHashSet(), factions);
        Assert.Subset(factions, withTemplates.ToHashSet());
        // With 4 units in the first level, the last needs at least 21.
        Assert.True(levels[^1].unitData.Count > 5 * first.unitData.Count);
    }

    /// <summary>
    /// A valid unit record: path, position, rotation and team, parted by colons, with the numbers
    /// of a vector parted by underscores.
    /// </summary>
    const string Axe = "units/Viking/Axe:8_1_0:0_-90_0:2";

    // Each row breaks a level in one place: the message names the file, the line and what is wrong.
    [Theory]
    [InlineData("""{"worldName": 0, "budget": 100, "coins": 5}""", "line 1, column 1", "\"unitData\" is missing")]
    [InlineData("""{"worldName": 8, "budget": 100, "coins": 5, "unitData": ["units/Viking/Axe:8_1_0:0_-90_0:2"]}""", "'worldName'", "8 is out of range (0 to 7)")]
    [InlineData("""{"worldName": 0, "budget": -1, "coins": 5, "unitData": ["units/Viking/Axe:8_1_0:0_-90_0:2"]}""", "'budget'", "-1 is out of range (0 to 1000000)")]
    [InlineData("""{"worldName": 0, "budget": 2000000, "coins": 5, "unitData": ["units/Viking/Axe:8_1_0:0_-90_0:2"]}""", "'budget'", "out of range")]
    [InlineData("""{"worldName": 0, "budget": 10, "coins": 1e9, "unitData": ["units/Viking/Axe:8_1_0:0_-90_0:2"]}""", "'coins'", "expected a whole number")]
    [InlineData("""{"worldName": 0, "budget": 1.5, "coins": 5, "unitData": []}""", "'budget'", "expected a whole number, found number 1.5")]
    [InlineData("""{"worldName": 0, "coins": 5, "unitData": []}""", "", "\"budget\" is missing")]
    [InlineData("""{"worldName": 0, "budget": 1, "coins": 5, "unitData": [], "money": 3}""", "'money'", "unknown key \"money\"")]
    [InlineData("""{"worldName": 0, "budget": 100, "budget": 900, "coins": 5, "unitData": []}""", "line 1, column 33, 'budget'", "the key \"budget\" appears twice")]
    [InlineData("""{"worldName": 0, "budget": 1, "coins": 5, "unitData": []}""", "'unitData'", "the level has no enemy unit")]
    [InlineData("""{"worldName": 0, "budget": 1, "coins": 5, "unitData": ["units/Viking/Axe:8_1_0:0_-90_0:2", "units/Viking/Axe:8_1"]}""", "'unitData[1]'", "Bad unit record")]
    [InlineData("""{"worldName": 0, "budget": 1, "coins": 5, "unitData": ["units/Viking/Axe:8_1_0:0_-90_0:1"]}""", "'unitData[0]'", "team 1")]
    [InlineData("""{"worldName": 0, "budget": 1, "coins": 5, "unitData": ["units/Viking/Axe:-8_1_0:0_-90_0:2"]}""", "'unitData[0]'", "off team 2's half")]
    [InlineData("""{"worldName": 0, "budget": 1, "coins": 5, "unitData": ["units/Viking/Axe:8_1_9e30:0_-90_0:2"]}""", "'unitData[0]'", "off team 2's half")]
    [InlineData("""{"worldName": 0, "budget": 1, "coins": 5, "unitData": ["units/Viking/Ghost:8_1_0:0_-90_0:2"]}""", "'unitData[0]'", "there is no unit template \"units/Viking/Ghost\"")]
    [InlineData("""{"worldName": 0, "budget": 1, "coins": 5, "unitData": [3]}""", "'unitData[0]'", "expected a text")]
    [InlineData("""{"worldName": 0, "budget": 1""", "line 1", "malformed JSON")]
    public void ABadLevelFileIsRefusedNamingTheFileThePlaceAndTheFault(string json, string where, string fault)
    {
        // Parse works on the row's text; the second argument is just the name the error must
        // carry.
        var e = Assert.Throws<ContentException>(() => LevelData.Parse(json, "Level/Level7.json"));
        Assert.Equal("Level/Level7.json", e.File);
        // Columns count from 1 and point at the offending token: in the row with "budget" twice,
        // column 33 is the opening quote of the second key.
        Assert.Contains(where, e.Where);
        Assert.Contains(fault, e.Reason);
    }

    // The paths Resources refuses with an argument error must be a level fault first.
    [Theory]
    [InlineData("units/../units/Viking/Axe")]
    [InlineData("/units/Viking/Axe")]
    [InlineData("units//Viking/Axe")]
    [InlineData("units\\Viking\\Axe")]
    [InlineData("units/./Viking/Axe")]
    [InlineData("maps/Map0")]
    public void AUnitPathThatIsNoTemplatePathFailsAsALevelFaultOnItsLine(string path)
    {
        using var content = new TempContent();
        var original = content.Read("Level/Level5.json");
        // Without an axe in level 5 the Replace below would change nothing, and the test would
        // load a good level.
        Assert.Contains("\"units/Viking/Axe:", original);
        // Backslashes are doubled because the path goes into a JSON string; the reader turns them
        // back into single ones, which is why the reason can be searched for the plain path.
        content.Write("Level/Level5.json", original.Replace("\"units/Viking/Axe:", "\"" + path.Replace("\\", "\\\\") + ":"));
        var e = Assert.Throws<ContentException>(() => LevelData.Load(5));
        Assert.StartsWith("Level/Level5.json: line 6, column 5, 'unitData[0]': ", e.Message);
        Assert.Contains(path, e.Reason);
    }

    [Fact]
    public void MoreUnitsThanABattleHoldsAreRefused()
    {
        // One record more than the limit. All share one position, yet the count is the fault that
        // must be reported.
        var units = string.Join(",", Enumerable.Repeat("\"" + Axe + "\"", GameManager.MaxUnits + 1));
        var e = Assert.Throws<ContentException>(() => LevelData.Parse($$"""{"worldName": 0, "budget": 1, "coins": 5, "unitData": [{{units}}]}""", "Level/Level7.json"));
        // The place is the list as a whole, not one of its entries.
        Assert.Equal("'unitData'", e.Place);
        Assert.Contains($"at most {GameManager.MaxUnits}", e.Reason);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(61)]
    public void OnlyLevelsOneToSixtyExist(int n)
    {
        // The numbers just outside each end. Load must throw for them, while Exists answers false
        // without throwing.
        var e = Assert.Throws<ContentException>(() => LevelData.Load(n));
        Assert.Contains("levels 1 to 60", e.Message);
        Assert.False(LevelData.Exists(n));
    }
}
