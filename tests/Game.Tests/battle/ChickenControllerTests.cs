using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

/// <summary>The chicken runs at whoever it is set on; it is spent on an enemy and harmless to its own side.</summary>
public class ChickenControllerTests : GameTest
{
    public ChickenControllerTests() => new GameObject("ResourcesManager").AddComponent<ResourcesManager>();

    [Theory]
    [InlineData(1, false)] // its own side: it bumps into them and lives on
    [InlineData(2, true)]  // an enemy: spent on the blow
    public void AChickenIsSpentOnlyOnAnEnemy(int otherTeam, bool spent)
    {
        Field.Ground();
        var chicken = Field.Spawn(Vector3.Zero, 0f, "units/creatures/brindle_chicken");
        var other = Field.Spawn(new Vector3(0f, 0f, 4f), 180f);
        chicken.team = 1;
        other.team = otherTeam;
        chicken.target = other.ownBox;
        var body = chicken.GetComponent<ChickenController>().rig;
        float closest = float.MaxValue;
        for (int i = 0; i < 150 && chicken != null; i++) // 3 s
        {
            Host.Step(1, Time.FixedStep);
            if (chicken == null) break;
            closest = MathF.Min(closest, Vector3.Distance(body.position, other.ownBox.position));
        }
        Assert.Equal(spent, chicken == null);
        if (!spent)
        {
            Assert.True(closest < 0.8f, $"never reached its team-mate (closest {closest:F2} m)");
            Assert.False(chicken.dead);
        }
    }
}
