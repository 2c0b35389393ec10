using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using Xunit.Abstractions;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Specials;

/// <summary>The summoner's guardian archers and the brawler's spinning blades: whom they hurt, when they go, and that a
/// long fight does not fill up with them.</summary>
public class ShinobiSpecialsTests : GameTest
{
    const string Summoner = "units/ShinobiXPirate/Sasokek", Thrower = "units/ShinobiXPirate/Narotard";
    readonly ITestOutputHelper _out;

    public ShinobiSpecialsTests(ITestOutputHelper output)
    {
        _out = output;
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        Field.Ground();
    }

    static CharacterControllers Post(Vector3 at, int team) => BomberKindsTests.Post(at, team);

    /// <summary>A unit of <paramref name="path"/> on team 1 that stands where it is put, its first frames behind it.</summary>
    CharacterControllers Stood(string path, Vector3 at)
    {
        var u = Field.Spawn(at, 90f, path);
        u.SetColors(1, true);
        u.anim.state = 0;
        u.lifeCounter = 1f;
        Host.Step(3, Time.FixedStep);
        return u;
    }

    /// <summary>One guardian for <paramref name="owner"/> at <paramref name="at"/>; the summoner's own clock is stopped.</summary>
    static GuardianArcher Guardian(CharacterControllers owner, Vector3 at, bool bySummoner)
    {
        var s = owner.GetComponent<GuardianSummoner>();
        s.enabled = false;
        if (bySummoner)
        {
            s.spawnPos = [s.spawnPos[0]];
            s.spawnPos[0].position = at;
            return s.Summon();
        }
        // Called in without a summoner, as an item would: owner and target set by hand.
        var g = EngineObject.Instantiate(Resources.Load("summons/GuardianArcher"), at, Quaternion.Identity, null).GetComponent<GuardianArcher>();
        g.handler = owner;
        return g;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGuardianLoosesFiveArrowsAtItsMarkHurtingOnlyTheOtherSideAndGoes(bool bySummoner)
    {
        var owner = Stood(Summoner, Vector3.Zero);
        var foe = Post(new Vector3(16f, 0f, 0f), 2);
        // Team-mates stand at the mark and beside the guardian; another foe stands off to the side.
        var friends = new[] { Post(new Vector3(16f, 0f, 1.2f), 1), Post(new Vector3(1.5f, 0f, -3f), 1) };
        var aside = Post(new Vector3(10f, 0f, 12f), 2);
        var guardian = Guardian(owner, new Vector3(0f, 0f, -3f), bySummoner);
        if (bySummoner) owner.target = foe.ownBox;
        else { owner.target = aside.ownBox; guardian.target = foe.ownBox; }
        using var hits = new Hits();
        var arrows = new HashSet<ArrowNew>();
        var painted = guardian.teamParts[0];
        RunUntil(() =>
        {
            foreach (var a in EngineObject.FindObjectsOfType<ArrowNew>()) arrows.Add(a);
            return guardian == null;
        }, 8f, "the guardian never went", Time.FixedStep);
        Assert.Equal(5, arrows.Count);
        Assert.All(arrows.Where(a => a != null), a => Assert.Same(owner, a.thisHandler));
        Assert.True(hits.Of(foe).Count == 5, $"{hits.Of(foe).Count} of five arrows struck the mark");
        Assert.All(hits.Of(foe), h => Assert.Equal(ArrowNew.DamageName, h.name));
        var own = hits.all.Where(h => h.unit.team == owner.team).Select(h => $"{h.unit.name} by {h.hit}").ToList();
        Assert.True(own.Count == 0, $"the guardian hurt its own side: {string.Join(", ", own)}");
        Assert.Empty(hits.Of(aside));
        // It wore its owner's colour, see-through.
        Assert.Equal((owner.blue.r, owner.blue.g, owner.blue.b), (painted.color.r, painted.color.g, painted.color.b));
        Assert.InRange(painted.color.a, 0.3f, 0.9f);
        // Nothing more comes of a guardian that has gone.
        Host.RunFor(1f, Time.FixedStep);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<ArrowNew>(), a => !arrows.Contains(a));
    }

    [Theory]
    [InlineData(0)]  // the owner dies before the guardian's first frame
    [InlineData(90)] // mid-volley, arrows in the air
    public void AGuardianIsGoneInTheFrameAfterItsOwnerDies(int stepsFirst)
    {
        var owner = Stood(Summoner, Vector3.Zero);
        var foe = Post(new Vector3(16f, 0f, 0f), 2);
        owner.target = foe.ownBox;
        var guardian = Guardian(owner, new Vector3(0f, 0f, -3f), true);
        Host.Step(stepsFirst, Time.FixedStep);
        Assert.True(guardian != null, "the guardian went before its owner died");
        int shot = guardian.attackCount;
        owner.TakeDamage(1e6f, Vector3.UnitX, "test", owner.ownBox.position, 1e6f);
        Assert.True(owner.dead);
        Host.Step(1, Time.FixedStep);
        Assert.True(guardian == null, $"the guardian outlived its owner after {shot} arrows");
        Host.RunFor(6f, Time.FixedStep);
        Assert.Empty(EngineObject.FindObjectsOfType<GuardianArcher>());
    }

    [Fact]
    public void TheBladeGoesForTheFarthestEnemyAtEachThrowAndSkimsThroughEachOnce()
    {
        var thrower = Stood(Thrower, Vector3.Zero);
        var bt = thrower.GetComponent<BladeThrower>();
        var near = Post(new Vector3(6f, 0f, 0.3f), 2);
        var mid = Post(new Vector3(11f, 0f, -0.3f), 2);
        var far = Post(new Vector3(16f, 0f, 0f), 2);
        var side = Post(new Vector3(-2f, 0f, 9f), 2);
        var friend = Post(new Vector3(8.5f, 0f, 0f), 1);
        var dead = Post(new Vector3(30f, 0f, 0f), 2);
        dead.lifeCounter = 1f;
        dead.TakeDamage(1e12f, Vector3.UnitX, "test", dead.ownBox.position, 1e12f);
        thrower.SetEnemies([near, mid, dead, far, side]);
        thrower.target = near.ownBox;
        using var hits = new Hits();

        RunUntil(() => bt.thrown == 1, 3f, "no blade thrown", Time.FixedStep);
        var blade = EngineObject.FindObjectsOfType<SpinningBlade>().Single();
        Assert.Same(far.ownBox, blade.target);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 60; i++) // 1.2 s: 16 m at skimming speed
        {
            Host.Step(1, Time.FixedStep);
            if (blade == null) break;
            if (blade.grounded) { low = MathF.Min(low, blade.transform.position.Y); high = MathF.Max(high, blade.transform.position.Y); }
        }
        Assert.InRange(low, 0.4f, 1.5f);
        Assert.InRange(high, 0.4f, 1.5f);
        foreach (var foe in new[] { near, mid, far })
        {
            var h = Assert.Single(hits.Of(foe));
            Assert.Equal(("SpinningBlade", blade.dmg), (h.name, h.amount));
        }
        Assert.Empty(hits.Of(friend));
        Assert.Empty(hits.Of(side));

        // The farthest is looked for again at the next throw: the one aside is now it.
        side.transform.position = new Vector3(-2f, 0f, 40f);
        side.ownBox.position = side.transform.position + Vector3.UnitY;
        RunUntil(() => bt.thrown == 2, 3f, "no second blade", Time.FixedStep);
        Assert.Same(side.ownBox, EngineObject.FindObjectsOfType<SpinningBlade>().Single(b => b != blade).target);
    }

    [Fact]
    public void APunchDrivesTheRightArmAtTheTarget()
    {
        var thrower = Stood(Thrower, Vector3.Zero);
        var foe = Post(new Vector3(0f, 0f, 6f), 2);
        thrower.target = foe.ownBox;
        var arm = thrower.anim.rightArm;
        var before = arm.velocity;
        thrower.GetComponent<BladeThrower>().Attack();
        Host.Step(1, Time.FixedStep);
        var way = Vector3.Normalize(foe.ownBox.position - thrower.ownBox.position);
        Assert.True(Vector3.Dot(arm.velocity - before, way) > 4f, $"the arm moved at {arm.velocity} toward {way}");
    }

    public static TheoryData<string, int, int> Crowds() => new()
    {
        // One guardian at a time per summoner (it is gone 4.7 s after its call, the next comes at 5 s), at most three of
        // its arrows in the air (one each 0.8 s, each gone within 2 s); a blade every 2.5 s lasting 3 s.
        { Summoner, 20, 20 * 3 },
        { Thrower, 20 * 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void TwentyOfAKindKeepTheirSummonsFewOverTwoMinutes(string path, int mostSummons, int mostArrows)
    {
        var crowd = Enumerable.Range(0, 20).Select(i => Stood(path, new Vector3(-4f * (i % 5), 0f, 4f * (i / 5) - 6f))).ToList();
        var foes = Enumerable.Range(0, 5).Select(i => Post(new Vector3(14f, 0f, 3f * i - 6f), 2)).ToArray();
        foreach (var u in crowd) { u.SetEnemies(foes); u.target = foes[crowd.IndexOf(u) % 5].ownBox; u.m_health = 1e9f; }
        int Summons() => path == Summoner ? EngineObject.FindObjectsOfType<GuardianArcher>().Count : EngineObject.FindObjectsOfType<SpinningBlade>().Count;
        int most = 0, mostA = 0;
        var series = new List<string>();
        for (int s = 1; s <= 120; s++)
        {
            for (int i = 0; i < 50; i++)
            {
                Host.Step(1, Time.FixedStep);
                most = Math.Max(most, Summons());
                mostA = Math.Max(mostA, EngineObject.FindObjectsOfType<ArrowNew>().Count);
            }
            if (s % 10 == 0) series.Add($"{s}s:{Summons()}/{EngineObject.FindObjectsOfType<ArrowNew>().Count}");
        }
        _out.WriteLine($"{path}: live summons/arrows {string.Join(" ", series)}; most {most}/{mostA}");
        int made = path == Summoner ? crowd.Sum(u => u.GetComponent<GuardianSummoner>().summoned) : crowd.Sum(u => u.GetComponent<BladeThrower>().thrown);
        // Called throughout at their beat: 24 guardians or 48 blades each in two minutes.
        int beat = path == Summoner ? 24 : 48;
        Assert.InRange(made, 20 * (beat - 1), 20 * beat);
        Assert.True(most <= mostSummons, $"{most} alive at once: {string.Join(" ", series)}");
        Assert.True(mostA <= mostArrows, $"{mostA} arrows alive at once: {string.Join(" ", series)}");
    }
}
