using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

/// <summary>The team reads first: at fight distance most of what shows of a unit is its side's colour.</summary>
public class TeamColourTests : GameTest
{
    /// <summary>The least share of a unit's seen surface that wears the team colour (docs/LOOK.md).</summary>
    public const float MinShare = 0.5f;

    public TeamColourTests()
    {
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
    }

    [Theory]
    [MemberData(nameof(RosterTests.CataloguedTemplates), MemberType = typeof(RosterTests))]
    public void EveryKindShowsMostlyItsTeamColour(string path)
    {
        var unit = Field.Spawn(Vector3.Zero, 0f, path);
        var (share, others) = TeamColourShare.Of(unit);
        Assert.True(share >= MinShare, $"{path}: {share:P0} of what shows wears the team colour, under {MinShare:P0}; most seen otherwise: {others}");
    }

    /// <summary>How close, in RGB, a colour may come to a side's before it reads as that side at fight distance.</summary>
    const float FalseColourDistance = 36f;

    static float Distance(Color a, Color b) =>
        255f * MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [Theory]
    [MemberData(nameof(RosterTests.CataloguedTemplates), MemberType = typeof(RosterTests))]
    public void NoPartWearsTheOtherSidesColour(string path)
    {
        var unit = Field.Spawn(Vector3.Zero, 0f, path);
        foreach (var (side, other) in new[] { (1, unit.red), (2, unit.blue) })
        {
            unit.SetColors(side, true);
            var wrong = unit.GetComponentsInChildren<MeshRenderer>()
                .Where(r => r.enabled && r.gameObject.activeInHierarchy && Distance(r.color, other) < FalseColourDistance)
                .Select(r => r.gameObject.name).ToList();
            Assert.True(wrong.Count == 0, $"{path} on side {side}: {string.Join(", ", wrong)} read as the other side");
        }
    }

    static GameObject Box(Transform parent, Vector3 at, float size, Color colour)
    {
        var box = new GameObject("Box");
        box.transform.SetParent(parent, false);
        box.transform.localPosition = at;
        box.transform.localScale = Vector3.One * size;
        var r = box.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Cube;
        r.color = colour;
        return box;
    }

    [Fact]
    public void ShareCountsWhatTheCameraSeesNotWhatIsHidden()
    {
        var team = Color.FromHex("#C8423A");
        var grey = Color.FromHex("#808080");

        var buried = new GameObject("Buried");
        Box(buried.transform, Vector3.Zero, 1f, grey);
        Box(buried.transform, Vector3.Zero, 0.9f, team);
        Assert.Equal(0f, TeamColourShare.Measure(buried, team));

        // Two equal boxes side by side: seen from all round, each shows as much as the other.
        var halves = new GameObject("Halves");
        halves.transform.position = new Vector3(10f, 0f, 0f);
        Box(halves.transform, Vector3.Zero, 1f, grey);
        Box(halves.transform, Vector3.UnitX, 1f, team);
        Assert.InRange(TeamColourShare.Measure(halves, team), 0.47f, 0.53f);

        var whole = new GameObject("Whole");
        whole.transform.position = new Vector3(20f, 0f, 0f);
        Box(whole.transform, Vector3.Zero, 1f, team);
        Assert.Equal(1f, TeamColourShare.Measure(whole, team));
    }
}
