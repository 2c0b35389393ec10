using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Specials;

/// <summary>The two kinds that bomb from afar on their own clocks: the field gun's lobbed shells and the hacker's drone.</summary>
public class BomberKindsTests : GameTest
{
    public const string Gun = "units/Brigade/Artillery", Hacker = "units/FutureWar/Hacker";

    public BomberKindsTests()
    {
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        Field.Ground();
    }

    /// <summary>A dummy that stands still where it is put, on <paramref name="team"/>, and cannot die.</summary>
    internal static CharacterControllers Post(Vector3 at, int team)
    {
        var u = Field.Spawn(at, -90f);
        u.anim.state = 0;
        u.team = team;
        u.m_health = 1e9f;
        return u;
    }

    /// <summary>The bombs of either kind still in the world.</summary>
    internal static int LiveBombs() => EngineObject.FindObjectsOfType<HouseBomb>().Count + EngineObject.FindObjectsOfType<Weapons>().Count;

    internal static int Thrown(CharacterControllers owner) =>
        owner.GetComponent<Artillery>() is { } gun ? gun.shots : owner.GetComponent<Brawlfield.Game.weapons.Hacker>().bombs;

    [Theory]
    [InlineData(Gun)]
    [InlineData(Hacker)]
    public void BombsHurtTheTargetButNeverTheOwnersSide(string path)
    {
        var owner = Field.Spawn(Vector3.Zero, 90f, path);
        var foe = Post(new Vector3(16f, 0f, 0f), 2);
        // Team-mates crowd the target, well inside every bomb's reach, and one stands by the owner.
        var friends = new[] { Post(new Vector3(16f, 0f, 1f), 1), Post(new Vector3(16f, 0f, -1f), 1), Post(new Vector3(1.5f, 0f, 2f), 1) };
        owner.target = foe.ownBox;
        using var hits = new Hits();
        Host.Step(600, Time.FixedStep); // 12 s: a dozen shells, three or four drone bombs
        Assert.True(Thrown(owner) >= 3, $"{path} threw {Thrown(owner)} bombs");
        Assert.True(hits.Of(foe).Count > 0, $"{path}: the target was never hurt by {Thrown(owner)} bombs");
        var own = hits.all.Where(h => h.unit.team == owner.team).Select(h => $"{h.unit.name} by {h.hit}").ToList();
        Assert.True(own.Count == 0, $"{path} hurt its own side: {string.Join(", ", own)}");
    }

    [Theory]
    [InlineData(Gun, 4)]    // a shell a second, 1.2 s in the air, its burst gone 3 s after it was fired
    [InlineData(Hacker, 2)] // a bomb every 2.5-3.5 s, gone within a second of landing
    public void ALongFightKeepsFewBombsInTheWorld(string path, int bound)
    {
        var owner = Field.Spawn(Vector3.Zero, 90f, path);
        var foe = Post(new Vector3(14f, 0f, 3f), 2);
        owner.target = foe.ownBox;
        int most = 0;
        for (int i = 0; i < 5000; i++) // 100 s
        {
            Host.Step(1, Time.FixedStep);
            most = Math.Max(most, LiveBombs());
        }
        // Thrown throughout and at its beat: a shell a second; a drone bomb every 2.5 to 3.5 s.
        var (least, mostThrown) = path == Gun ? (95, 100) : (27, 40);
        Assert.InRange(Thrown(owner), least, mostThrown);
        Assert.True(most <= bound, $"{path}: {most} bombs alive at once");
    }
}
