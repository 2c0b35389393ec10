/*
 * Checks the parts a generated opponent is drawn from: the faction lists with their row classes,
 * the spot and placeholder for a unit, the random budget change and the search clock's text. A row
 * class, 0 for the front to 2 for the back, links them: the lists give it for a unit path, and
 * OpponentDraw turns it into a pair of spawn slots. The random draws are repeated hundreds of
 * times, so the tests check ranges and the outcomes seen rather than single values.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.online;

namespace Brawlfield.Game.Tests.Online;

/// <summary>What a generated opponent is made of: the kind lists, where each unit stands, its inert placeholder, the
/// budget's last adjustment and the search clock's text.</summary>
public class OpponentTests : GameTest
{
    /// <summary>
    /// The order counts, because the test compares this array with the loaded factions in sequence.
    /// </summary>
    static readonly string[] TenFactions = ["Brigade", "Crusaders", "Heroes", "Imperial", "Viking", "Christmas", "Plunko", "WobbleMonsters", "BeyondInfinity", "FutureWar"];

    [Fact]
    public void TheListsHoldEveryKindOfTheTenFactionsInItsRowAndNothingElse()
    {
        var catalog = UnitCatalog.Load();
        var lists = OpponentLists.Load(catalog);
        Assert.Equal(TenFactions, lists.Factions.Select(f => f.faction));
        var expected = catalog.Factions.Where(f => TenFactions.Contains(f.Key)).SelectMany(f => f.Kinds).Select(k => k.LoadPath).Order();
        // Both sides are sorted, so the order of kinds is free, but a missing, extra or repeated
        // path fails. A path outside the lists has row -1.
        Assert.Equal(expected, lists.TotalUnits.Order());
        Assert.All(lists.TotalUnits, p => Assert.InRange(lists.RowOf(p), 0, 2));
        Assert.Equal(-1, lists.RowOf("units/SpherixBall/Champion"));
        // Shooters stand at the back, the sword and axe at the front.
        Assert.Equal(2, lists.RowOf("units/Crusaders/Archer"));
        Assert.Equal(0, lists.RowOf("units/Viking/Axe"));
    }

    public static TheoryData<string, string> BadLists => new()
    {
        { """{ "factions": [ { "key": "Pirates", "front": ["Axe"] } ] }""", "there is no faction 'Pirates'" },
        { """{ "factions": [ { "key": "Viking", "front": ["Axe"], "back": ["Axe"] } ] }""", "'Viking_Axe' is listed twice" },
        { """{ "factions": [ { "key": "Viking", "front": ["Archer"] } ] }""", "faction 'Viking' has no kind 'Archer'" },
        { """{ "factions": [ { "key": "Viking", "side": ["Axe"] } ] }""", "unknown key \"side\"" },
        { """{ "factions": [ { "key": "Viking" } ] }""", "at least one kind" },
        { """{ "factions": [ { "key": "Viking", "front": ["Axe"] }, { "key": "Viking", "back": ["WarGod"] } ] }""", "faction 'Viking' is listed twice" },
        { """{ "factions": [ { "key": "ShinobiXPirate", "front": ["Test"] } ] }""", "has no unit template" },
    };

    [Theory, MemberData(nameof(BadLists))]
    public void ABadListIsRefusedNamingTheFileAndThePlace(string json, string reason)
    {
        var e = Assert.Throws<ContentException>(() => OpponentLists.Parse(json, OpponentLists.FileName, UnitCatalog.Load()));
        Assert.StartsWith(OpponentLists.FileName + ": line 1, column ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Slots lie 3 apart along X and 2 along Z, so a shift of at most 1 still points to one slot,
    /// and X and Z shifts cannot be confused with a step between slots.
    /// </summary>
    static Transform[] Slots(int count) => Enumerable.Range(0, count).Select(i =>
    {
        var slot = new GameObject("Slot" + i).transform;
        slot.position = new Vector3(10f + 3f * i, 0.5f, -7f + 2f * i);
        return slot;
    }).ToArray();

    /// <summary>
    /// Row r uses slots 3r and 3r + 1, so row 2 takes 6 and 7, while slots 2 and 5 stay unused.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1 })]
    [InlineData(1, new[] { 3, 4 })]
    [InlineData(2, new[] { 6, 7 })]
    public void AUnitStandsAtOneOfItsRowsTwoSlotsMovedTheSameAlongXAndZ(int row, int[] pair)
    {
        var slots = Slots(8);
        var seen = new HashSet<(int slot, float offset)>();
        for (int i = 0; i < 200; i++)
        {
            var spot = OpponentDraw.Spot(row, slots) ?? throw new Xunit.Sdk.XunitException("no spot for a row class of 0 to 2");
            Assert.Equal(OpponentDraw.PlaceholderHeight, spot.Y);
            // The shifts can be compared exactly because these coordinates are small whole
            // numbers, which floats hold without error. If no slot matches, the index is -1 and
            // the next assertion fails.
            int slot = Array.FindIndex(slots, s => MathF.Abs(spot.X - s.position.X) <= 1f && spot.X - s.position.X == spot.Z - s.position.Z);
            Assert.Contains(slot, pair);
            float offset = spot.X - slots[slot].position.X;
            Assert.Contains(offset, new[] { -1f, 0f });
            seen.Add((slot, offset));
        }
        // Two slots times two shifts make four outcomes, and all of them must turn up within the
        // 200 draws.
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// Null is the answer when there is no spot. With six slots the last index is 5, short of the 6
    /// and 7 that row 2 needs.
    /// </summary>
    [Theory]
    [InlineData(3, 8)]
    [InlineData(-1, 8)]
    [InlineData(2, 6)] // a map with fewer spawn points than the back row needs
    public void AnotherRowClassOrAMissingSlotKeepsTheSpawnPoint(int row, int slots) =>
        Assert.Null(OpponentDraw.Spot(row, Slots(slots)));

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, -1f)]
    public void APlaceholderIsInertUnseenAndFacesThePlayer(int team, float facing)
    {
        if (ResourcesManager.instance == null) new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        var unit = OpponentDraw.SpawnPlaceholder("units/Crusaders/Archer", team, Slots(8), rowClass: 2);
        Assert.Equal(2, unit.GetComponent<CharacterControllers>().type);
        // Slot 6 is at X 28 and slot 7 at X 31. With a shift of -1 or 0, the unit stands between
        // 27 and 31.
        Assert.InRange(unit.transform.position.X, 10f + 3f * 6 - 1f, 10f + 3f * 7);
        Assert.Equal(facing, unit.transform.forward.X, 3);
        Assert.Empty(unit.GetComponentsInChildren<Rigidbody>(true));
        Assert.Empty(unit.GetComponentsInChildren<Joint>(true));
        // Makes sure there are renderers at all, since the check that they are all disabled would
        // pass on an empty list. Passing true includes inactive children.
        Assert.NotEmpty(unit.GetComponentsInChildren<MeshRenderer>(true));
        Assert.All(unit.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled));
        Assert.All(unit.GetComponentsInChildren<Behaviour>(true), b => Assert.False(b.enabled));
        Assert.All(unit.GetComponentsInChildren<Collider>(true), c => Assert.Equal(2, c.gameObject.layer));
        // An unknown kind gives null instead of an exception.
        Assert.Null(OpponentDraw.SpawnPlaceholder("units/Crusaders/Nobody", team, Slots(8)));
    }

    [Fact]
    public void TheLastAdjustmentMovesTheBudgetByAtMost499EitherWay()
    {
        var moves = Enumerable.Range(0, 400).Select(_ => OpponentDraw.Adjust(5000) - 5000).ToList();
        Assert.All(moves, m => Assert.InRange(m, -OpponentDraw.MaxAdjust, OpponentDraw.MaxAdjust));
        Assert.Contains(moves, m => m < 0);
        Assert.Contains(moves, m => m > 0);
        // The expected number is 400 × 0.6 = 240 with a standard deviation of about 10, so the
        // limits lie four deviations away on either side. Tighter limits would fail now and then
        // by chance.
        Assert.InRange(moves.Count(m => m < 0), 200, 280); // six chances in ten to lose
    }

    /// <summary>
    /// The colon only splits a four-digit number of seconds; nothing is converted to minutes. 125.2
    /// rounds to 125, is padded to 0125 and reads 01:25. Halves go to the even number, so 6.5 gives
    /// 06 and 7.5 gives 08.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(7f, "00:07")]
    [InlineData(6.5f, "00:06")]
    [InlineData(7.5f, "00:08")]
    [InlineData(125.2f, "01:25")]
    public void TheSearchClockReadsFourDigitsWithAColon(float seconds, string shown) => Assert.Equal(shown, FakeOnline.Clock(seconds));
}
