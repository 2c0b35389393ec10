

using Brawlfield.Game.battle;
using Brawlfield.Game.content;

namespace Brawlfield.Game.Tests.App;

/// <summary>The check command on the game's content and on copies of it with one file broken.</summary>
// Serial: captures the console.
[Collection(Serial.Name)]
public class ContentCheckTests : OwnHostFights
{
    [Fact]
    public void TheGamesContentIsSound()
    {
        var (code, output, error) = ContentCopy.Run("check");
        Assert.True(code == 0, output + error);
        var line = Assert.Single(ContentCopy.Lines(output));
        Assert.StartsWith("content is sound: ", line);
        Assert.Matches(@"\b60 levels, 8 battlefields\b", line);
        // Every placeable kind has its template; the catalogue's test value alone has none, and it is named, not
        // counted as a fault.
        var check = ContentCheck.Run();
        Assert.Empty(check.Faults);
        Assert.Equal(["ShinobiXPirate_Test"], check.WithoutTemplate);
        Assert.EndsWith("; 1 kind has no template yet (ShinobiXPirate_Test)", line);
    }

    /// <summary>One broken file each: what is replaced, and the one fault line the check must print for it
    /// ("{line}" is the line the replacement is on).</summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        // A template with a component the game does not have.
        { "units/Viking/Axe.json", """{ "type": "AttackController" }""", """{ "type": "Zzz" }""", "units/Viking/Axe.json: line {line}, column 7, " },
        // A unit template without the controller every unit is spawned with.
        { "units/Viking/Axe.json", null, """{ "children": [ { "name": "Torso", "components": [ { "type": "Rigidbody" } ] } ] }""",
            "units/Viking/Axe.json: object (root): a unit needs a CharacterControllers component on its root" },
        // A level naming a unit that does not exist, and one whose path climbs out of the content folder.
        { "Level/Level5.json", "\"units/Viking/Axe:8_1_-2.7", "\"units/Viking/Nobody:8_1_-2.7", "Level/Level5.json: line 6, column 5, 'unitData[0]': there is no unit template \"units/Viking/Nobody\"" },
        { "Level/Level5.json", "\"units/Viking/Axe:8_1_-2.7", "\"units/../units/Viking/Axe:8_1_-2.7", "Level/Level5.json: line 6, column 5, 'unitData[0]': the unit path \"units/../units/Viking/Axe\" is not a content path" },
        // A level without an enemy, and one whose budget buys nothing.
        { "Level/Level5.json", null, """{ "worldName": 0, "budget": 1470, "coins": 90, "unitData": [] }""", "Level/Level5.json: line 1, column 48, 'unitData': the level has no enemy unit" },
        { "Level/Level5.json", "\"budget\": 1470", "\"budget\": 1", "Level/Level5.json: budget: 1 buys no unit (the cheapest costs " },
        // A level's stored army: missing its units, over the budget, on the enemy's half, for the enemy's team, a bad line.
        { "Level/Level5.army", null, "", "Level/Level5.army: the army has no units" },
        { "Level/Level5.json", "\"budget\": 1470", "\"budget\": 1000", "Level/Level5.army: the army costs 14" },
        { "Level/Level5.army", "Footman:-8_0_-7.2", "Footman:8_0_-7.2", "Level/Level5.army: unit 1: 'units/Crusaders/Footman:8_0_-7.2:0_90_0:1' stands off the player's half" },
        { "Level/Level5.army", "-7.2:0_90_0:1", "-7.2:0_90_0:2", "Level/Level5.army: unit 1: 'units/Crusaders/Footman:-8_0_-7.2:0_90_0:2' is for team 2" },
        { "Level/Level5.army", "units/Crusaders/Footman:-8_0_-5.6", "units/Crusaders/Nobody:-8_0_-5.6", "Level/Level5.army: line 3: " },
        // A catalogue that leaves a kind out.
        { "catalog.json", """{ "name": "Axe", "cost": 120, "health": 165, "speed": 60, "attackSpeed": 1.0 },""", "", "catalog.json: line 4, column 3, 'factions': unit kinds without an entry: Viking_Axe" },
        // A battlefield with nothing to stand on.
        { "maps/Map3.json", null, "{}", "maps/Map3.json: has no ground" },
        // The online opponent's lists: a kind its faction does not have, and a kind in two rows.
        { "online/opponents.json", "\"Footman\"", "\"Nobody\"", "online/opponents.json: line {line}, column 37, 'factions[1].front[0]': faction 'Crusaders' has no kind 'Nobody' in the unit catalogue" },
        { "online/opponents.json", "\"middle\": [\"SpearThrower\"]", "\"middle\": [\"SpearThrower\", \"Axe\"]", "online/opponents.json: line {line}, column 116, 'factions[4].middle[1]': 'Viking_Axe' is listed twice" },
        { "tips.json", null, """{ "tips": ["Place archers behind the wall.", 7] }""", "tips.json: line 1, column 46, 'tips[1]': expected a text, found number 7" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void ABrokenCopyIsOneFaultNamingTheFileAndPlace(string file, string old, string replacement, string expected)
    {
        string content = ContentCopy.Make(_dir);
        ContentCopy.Edit(content, file, old, replacement);
        expected = expected.Replace("{line}", ContentCopy.LineOf(content, file, replacement.Length > 0 ? replacement : "{").ToString());

        var (code, output, error) = ContentCopy.Run("check", "--content", content);
        Assert.Equal(1, code);
        var fault = Assert.Single(ContentCopy.Lines(output));
        Assert.StartsWith(expected, fault.Replace(content + Path.DirectorySeparatorChar, ""));
        Assert.Contains("1 fault in", error);
    }

    [Fact]
    public void EveryFaultIsListedNotJustTheFirst()
    {
        string content = ContentCopy.Make(_dir);
        ContentCopy.Edit(content, "maps/Map3.json", null, "{}");
        ContentCopy.Edit(content, "Level/Level5.json", "\"budget\": 1470", "\"budget\": 1");
        ContentCopy.Edit(content, "units/Viking/Axe.json", """{ "type": "AttackController" }""", """{ "type": "Zzz" }""");
        var (code, output, _) = ContentCopy.Run("check", "--content", content);
        Assert.Equal(1, code);
        var lines = ContentCopy.Lines(output);
        Assert.Equal(3, lines.Length);
        Assert.Equal(["units/Viking/Axe.json", "maps/Map3.json", "Level/Level5.json"], lines.Select(l => l[..l.IndexOf(':')]));
    }

    [Fact]
    public void AMissingContentFolderIsABadCommandLine()
    {
        var (code, _, error) = ContentCopy.Run("check", "--content", Path.Combine(_dir, "nowhere"));
        Assert.Equal(2, code);
        Assert.Contains("there is no content folder", error);
    }
}
