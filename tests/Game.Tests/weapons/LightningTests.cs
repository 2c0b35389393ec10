using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using Brawlfield.Game.Tests.Thrown;

namespace Brawlfield.Game.Tests.Ranged;

public class LightningTests : GameTest
{
    const string Bicak = "units/WobbleMonsters/Bicak";
    const string Hammer = "units/BeyondInfinity/LightingHammer";

    /// <summary>A real thrower of chain lightning on team 1, standing well out of its own reach of the units the test
    /// puts up, so that only the shocks the test asks for are thrown.</summary>
    (CharacterControllers unit, ChainLightning chain) Thrower()
    {
        Field.Ground();
        var unit = Field.Spawn(new Vector3(-30f, 0f, 0f), 90f, Bicak);
        unit.SetColors(1, true);
        Host.Step(1, Time.FixedStep);
        return (unit, unit.GetComponent<ChainLightning>());
    }

    /// <summary>Floating one-body units along x at y = 1: "E3" is an enemy of team 1 at x = 3, "F2" a friend, "D4" a
    /// dead enemy. The first one is the thrower's target.</summary>
    static List<CharacterControllers> Line(string layout)
    {
        var units = new List<CharacterControllers>();
        foreach (var token in layout.Split(' '))
        {
            float x = float.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture);
            var (u, _) = Arena.FloatingUnit(token, new Vector3(x, 1f, 0f), token[0] == 'F' ? 1 : 2);
            u.dead = token[0] == 'D';
            units.Add(u);
        }
        return units;
    }

    /// <summary>The hits <paramref name="u"/> took; a unit killed by one no longer compares equal to itself.</summary>
    static List<DamageEvent> Taken(Arena.Hits hits, CharacterControllers u) =>
        hits.all.Where(h => ReferenceEquals(h.unit, u)).Select(h => h.hit).ToList();

    // The bolt jumps 4.5 m at most, three times after the first.
    [Theory]
    [InlineData("E0 E3 E6 E9 E12", "0 1 2 3")]     // four bolts, then the chain is spent
    [InlineData("E0", "0")]                         // a lone target takes the first bolt only
    [InlineData("E0 E6", "0")]                      // the next enemy stands out of reach: the chain stops
    [InlineData("E0 E1", "0 1")]                    // two close together: each is struck once, never back and forth
    [InlineData("E0 F1 F2 E4", "0 3")]              // friends in the way are passed over, never struck
    [InlineData("E0 D2 E4", "0 2")]                 // the dead are passed over too
    [InlineData("E0 E4 E2", "0 2 1")]               // each jump goes to the nearest enemy not yet struck
    [InlineData("F0 E1", "")]                       // a friend as target is not struck, and starts no chain
    public void ChainStrikesEachEnemyInReachOnceAndNeverAFriend(string layout, string expected)
    {
        var (_, chain) = Thrower();
        var units = Line(layout);
        Host.Step(1, Time.FixedStep);
        chain.characterController.target = units[0].ownBox;
        using var hits = new Arena.Hits();

        chain.ShockWave();

        var want = expected.Length == 0 ? new List<int>() : expected.Split(' ').Select(int.Parse).ToList();
        Assert.Equal(want, chain.struck.Select(u => units.IndexOf(u)).ToList());
        for (int i = 0; i < units.Count; i++)
        {
            var taken = Taken(hits, units[i]);
            Assert.Equal(want.Contains(i) ? 1 : 0, taken.Count);
            Assert.All(taken, h => Assert.Equal(chain.dmg, h.amount));
        }
    }

    [Fact]
    public void BoltsRunFromLinkToLinkFadeAndAreStruckAgainByTheNextShock()
    {
        var (unit, chain) = Thrower();
        var units = Line("E0 E3 E6");
        Host.Step(1, Time.FixedStep);
        unit.target = units[0].ownBox;

        chain.ShockWave();
        var bolts = EngineObject.FindObjectsOfType<LightningBolt>().Where(b => b.Showing).ToList();
        Assert.Equal(3, bolts.Count);
        var ends = bolts.Select(b => b.To).ToList();
        foreach (var u in units)
            Assert.Contains(ends, e => Vector3.Distance(e, u.ownBox.position) < 1e-3f);
        // Each jump leaves from the unit struck before it.
        Assert.Contains(bolts, b => Vector3.Distance(b.From, chain.muzzle.position) < 1e-3f);
        Assert.Contains(bolts, b => Vector3.Distance(b.From, units[0].ownBox.position) < 1e-3f);
        Assert.Contains(bolts, b => Vector3.Distance(b.From, units[1].ownBox.position) < 1e-3f);

        Host.Step(60, 1f / 60f);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<LightningBolt>(), b => b.Showing);

        chain.ShockWave();
        var again = EngineObject.FindObjectsOfType<LightningBolt>(includeInactive: true);
        Assert.Equal(3, again.Count(b => b.Showing));
        Assert.Equal(bolts.OrderBy(b => b.GetHashCode()), again.OrderBy(b => b.GetHashCode()));
    }

    [Fact]
    public void ABoltKinksBetweenItsEndsAndFollowsThemAsTheyMove()
    {
        var (unit, chain) = Thrower();
        var units = Line("E0");
        Host.Step(1, Time.FixedStep);
        unit.target = units[0].ownBox;
        chain.ShockWave();
        var bolt = EngineObject.FindObjectsOfType<LightningBolt>().Single(b => b.Showing);
        bool kinked = false;
        for (int frame = 0; frame < 12; frame++)
        {
            // The target drifts off sideways while the bolt shows.
            units[0].transform.position += new Vector3(0f, 0f, 0.05f);
            Host.Step(1, 1f / 60f);
            if (!bolt.Showing) break;
            foreach (var line in bolt.lines)
            {
                var p = line.positions;
                Assert.Equal(bolt.points, p.Length);
                Assert.True(Vector3.Distance(p[0], chain.muzzle.position) < 1e-3f, "the bolt leaves the muzzle");
                Assert.True(Vector3.Distance(p[^1], units[0].ownBox.position) < 1e-3f, "the bolt ends on the target");
                var axis = Vector3.Normalize(p[^1] - p[0]);
                for (int k = 1; k < p.Length - 1; k++)
                {
                    var off = p[k] - p[0];
                    float sideways = (off - axis * Vector3.Dot(off, axis)).Length();
                    Assert.True(sideways <= bolt.jag * MathF.Sqrt(2f) + 1e-3f, $"point {k} strays {sideways:F2} m off the line");
                    kinked |= sideways > 0.02f;
                }
            }
        }
        Assert.True(kinked, "the bolt is drawn as a straight line");
    }

    [Fact]
    public void HammerDropsLightningOnTheTargetThatHurtsItsEnemiesOnly()
    {
        Field.Ground();
        var caller = Field.Spawn(new Vector3(-20f, 0f, 0f), 90f, Hammer);
        caller.SetColors(1, true);
        var target = Arena.Fighter(new Vector3(10f, 0f, 0f), 2);
        var beside = Arena.Fighter(new Vector3(10.9f, 0f, 0.6f), 2);
        var friend = Arena.Fighter(new Vector3(9.2f, 0f, -0.6f), 1);
        var farEnemy = Arena.Fighter(new Vector3(10f, 0f, 6f), 2);
        foreach (var u in new[] { target, beside, friend, farEnemy }) u.anim.state = 0;
        Host.Step(1, Time.FixedStep);
        foreach (var u in new[] { target, beside }) u.m_health = 1e4f; // they outlive both strikes
        caller.target = target.ownBox;
        using var hits = new Arena.Hits();

        var at = Vector3.Zero;
        float took = RunUntil(() =>
        {
            var s = EngineObject.FindObjectsOfType<LightningStrike>().FirstOrDefault();
            if (s != null) at = s.transform.position;
            return s != null;
        }, 3f, "no lightning fell");
        // The first call comes a second in, and the strike once the charge has run its course.
        Assert.InRange(took, LightingHammer.FirstCall + caller.GetComponent<LightingHammer>().lighting.duration - 0.1f, 2.2f);
        Assert.True(Vector3.Distance(at, target.ownBox.position) < 0.3f, $"fell at {at}, the target stands at {target.ownBox.position}");
        Host.Step(2, 1f / 60f);
        var strike = Resources.Load("ammo/LightningStrike").GetComponent<LightningStrike>();
        Assert.Equal(new[] { strike.dmg }, Taken(hits, target).Select(h => h.amount));
        Assert.Equal(new[] { strike.dmg }, Taken(hits, beside).Select(h => h.amount));
        Assert.Empty(Taken(hits, friend));
        Assert.Empty(Taken(hits, farEnemy));
        Assert.Empty(Taken(hits, caller));

        // Three seconds on the same strike falls again, where the target has gone meanwhile.
        var first = EngineObject.FindObjectsOfType<LightningStrike>().Single();
        target.transform.position += new Vector3(0f, 0f, -3f);
        Host.Step((int)(LightingHammer.Interval * 60) + 10, 1f / 60f);
        Assert.Same(first, EngineObject.FindObjectsOfType<LightningStrike>().Single());
        Assert.True(Vector3.Distance(first.transform.position, target.ownBox.position) < 0.5f,
            $"fell again at {first.transform.position}, the target stands at {target.ownBox.position}");
        Assert.Equal(2, Taken(hits, target).Count);
        Assert.Single(Taken(hits, beside));
        Assert.Empty(Taken(hits, friend));
    }

    [Theory]
    [InlineData(false)] // nobody to strike: no lightning at all
    [InlineData(true)]  // the target is gone while the charge runs: nothing falls
    public void HammerDropsNothingWithoutATarget(bool targetGoesDuringCharge)
    {
        Field.Ground();
        var caller = Field.Spawn(new Vector3(-20f, 0f, 0f), 90f, Hammer);
        caller.SetColors(1, true);
        var target = Arena.Fighter(new Vector3(10f, 0f, 0f), 2);
        target.anim.state = 0;
        Host.Step(1, Time.FixedStep);
        caller.target = targetGoesDuringCharge ? target.ownBox : null;
        var charge = caller.GetComponent<LightingHammer>().lighting;
        bool charged = false;
        for (int i = 0; i < 60 * 5; i++)
        {
            Host.Step(1, 1f / 60f);
            if (targetGoesDuringCharge && charge.isPlaying && !charged)
            {
                charged = true;
                EngineObject.Destroy(target.gameObject);
            }
            Assert.Empty(EngineObject.FindObjectsOfType<LightningStrike>());
        }
        Assert.Equal(targetGoesDuringCharge, charged);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStrikeHurtsEachEnemyInRangeOnceAndNobodyWithoutAnOwner(bool owned)
    {
        Field.Ground();
        var owner = Arena.Fighter(new Vector3(-10f, 0f, 0f), 1);
        var near = Arena.Fighter(new Vector3(0.5f, 0f, 0f), 2);
        var friend = Arena.Fighter(new Vector3(-0.6f, 0f, 0.3f), 1);
        var far = Arena.Fighter(new Vector3(0f, 0f, 5f), 2);
        Host.Step(1, Time.FixedStep);
        var friendTorso = friend.anim.torso.position;
        using var hits = new Arena.Hits();

        var go = EngineObject.Instantiate(Resources.Load("ammo/LightningStrike"), new Vector3(0f, 1.1f, 0f), Quaternion.Identity, null);
        var strike = go.GetComponent<LightningStrike>();
        strike.owner = owned ? owner : null;
        Host.Step(1, Time.FixedStep);

        Assert.Equal(owned ? new[] { strike.dmg } : Array.Empty<float>(), Taken(hits, near).Select(h => h.amount));
        Assert.Empty(Taken(hits, friend));
        Assert.Empty(Taken(hits, far));
        Assert.Empty(Taken(hits, owner));
        if (owned) Assert.True(near.anim.stunTime > 0f, "a struck enemy reels");
        Assert.True(friend.anim.stunTime <= 0f, "a friend reels");
        Assert.True(Vector3.Distance(friendTorso, friend.anim.torso.position) < 0.1f, "a friend is thrown about");
        Assert.True(strike.bolt.Showing, "the strike draws no bolt");
        Assert.True(MathF.Abs(strike.bolt.To.Y) < 0.05f, $"the bolt ends at {strike.bolt.To}, not on the ground");
    }

    [Theory]
    [InlineData(Bicak)]
    [InlineData(Hammer)]
    public void ADeadCallerTakesItsBoltsWithIt(string path)
    {
        Field.Ground();
        var caller = Field.Spawn(new Vector3(-20f, 0f, 0f), 90f, path);
        caller.SetColors(1, true);
        var (target, _) = Arena.FloatingUnit("E", new Vector3(10f, 1f, 0f), 2);
        Host.Step(1, Time.FixedStep);
        caller.target = target.ownBox;
        caller.GetComponent<ChainLightning>()?.ShockWave();
        RunUntil(() => EngineObject.FindObjectsOfType<LightningBolt>().Any(b => b.Showing), 3f, "no bolt was struck");

        caller.lifeCounter = 1f;
        caller.TakeDamage(1e6f, Vector3.Zero, "test", Vector3.Zero, 1e6f);
        Host.Step(1, 1f / 60f);

        Assert.Empty(EngineObject.FindObjectsOfType<LightningBolt>(includeInactive: true));
    }
}
