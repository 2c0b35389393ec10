/*
 * Checks that MapCheck.Load accepts maps 0 to 7 and throws a ContentException for a map that
 * cannot carry a battle or a number outside that range. The broken cases rewrite Map0.json inside
 * temporary content, load it and compare the message with the expected fault. A ResourcesManager
 * created over the same content must then log that very message and keep the other seven maps.
 */
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.Tests.Maps;

/// <summary>A map that would give a battle without ground under the armies is refused by name before any battle.</summary>
public class MapCheckTests : GameTest
{
    public static TheoryData<int> Ids => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Ids))]
    public void EveryShippedMapHasGroundUnderItsField(int id)
    {
        var map = MapCheck.Load(id);
        Assert.Equal(id, map.GetComponent<MapController>().id);
    }

    // Each row breaks map 0 in one place (find, replace); the fault names maps/Map0.json and what is wrong.
    public static TheoryData<string, string, string> Broken => new()
    {
        { null, "{}", "has no ground" },
        { "\"layer\": 9,", "\"layer\": 0,", "has no ground" },
        { "\"field\": [52, 44]", "\"field\": [30, 44]", "no ground under the field at x -52, z -44 (team 1's half)" },
        { "\"field\": [52, 44]", "\"field\": [52, 20]", "no ground under the field at x -52, z -44" },
        { "\"cellSize\": 4", "\"cellSize\": 0", "field 'cellSize'" },
        { "\"cellSize\": 4", "\"cellSize\": 0.25", "more than 512 cells" },
        { "\"shoreDepth\": 4", "\"shoreDepth\": 1e30", "field 'shoreDepth'" },
        { "\"layer\": 9,", "\"layer\": 9, \"rotation\": [30, 0, 0],", "object 'Ground': the ground is tilted" },
        { "\"layer\": 9,", "\"layer\": 9, \"position\": [0, 500, 0],", "the ground's surface is at height 500" },
        { "\"type\": \"MapController\", \"id\": 0", "\"type\": \"MapController\", \"id\": 3", "field 'id': is 3, but this file is map 0" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenMapIsRefusedNamingItsFile(string find, string replace, string fault)
    {
        using var content = new TempContent();
        var text = content.Read("maps/Map0.json");
        // A null find swaps the whole file for the replacement; otherwise only the first match is
        // edited, so a row's text has to occur first in the object it means to break.
        if (find == null) text = replace;
        else
        {
            // Without this check a text no longer in the map would give index -1 and fail in the
            // slicing below, hiding that the row itself is out of date.
            Assert.Contains(find, text);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            text = text[..at] + replace + text[(at + find.Length)..];
        }
        content.Write("maps/Map0.json", text);

        // The exception is kept because its message is compared twice: here against the row's
        // fault, and below as the tail of the logged error.
        var e = Assert.Throws<ContentException>(() => MapCheck.Load(0));
        Assert.StartsWith("maps/Map0.json: ", e.Message);
        Assert.Contains(fault, e.Message);

        // The registry leaves it out and says why; the others stay.
        var rm = new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        Assert.Equal(7, rm.maps.Length);
        Assert.DoesNotContain(rm.maps, m => m.GetComponent<MapController>()?.id == 0 && m.name == "Map0");
        Assert.True(Log.Contains("Map 0 cannot be used: " + e.Message, LogLevel.Error));
    }

    /// <summary>
    /// The two numbers just outside the valid range, one on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void OnlyMapsZeroToSevenExist(int id) =>
        Assert.Contains("maps are numbered 0 to 7", Assert.Throws<ContentException>(() => MapCheck.Load(id)).Message);
}
