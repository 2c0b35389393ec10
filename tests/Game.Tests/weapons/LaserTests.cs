/*
 * Tests beam weapons: whom they hurt, how often, when the beam is drawn and how it looks. Gun
 * places a beam unit at the origin facing +x, Stand puts motionless fighters on its line, and Hits
 * records beam damage through the static Damaged event. The timing checks rest on CycleSeconds,
 * worked out from the beam's own settings, so they hold for differing templates. Most tests step
 * the host and compare activeLaser, the state of shining, with the drawn lines; the colour test
 * reads the template without spawning it.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Ranged;

/// <summary>Beam units on a flat field: a beam gunner facing +x with fighters standing in its line of fire.</summary>
public class LaserTests : GameTest
{
    public LaserTests()
    {
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        Field.Ground();
    }

    /// <summary>Every unit template that shines a beam.</summary>
    public static TheoryData<string> BeamKinds()
    {
        // Walks the unit templates on disk, so a new beam unit is covered without being listed
        // here. A file units/Plunko/Laser.json becomes the load path units/Plunko/Laser, with
        // forward slashes on any platform; sorting keeps the case order stable.
        var data = new TheoryData<string>();
        var root = Resources.ContentRoot;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "units"), "*.json", SearchOption.AllDirectories).Order())
        {
            var path = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
            if (Resources.Load(path).GetComponent<Laser>() != null) data.Add(path);
        }
        return data;
    }

    const string Gunner = "units/Plunko/Laser";

    /// <summary>A fighter standing still at <paramref name="x"/> on the beam's line, tough enough to take many beams.</summary>
    static CharacterControllers Stand(float x, int team)
    {
        var u = Field.Spawn(new Vector3(x, 0f, 0f), -90f);
        u.anim.state = 0;
        u.team = team;
        return u;
    }

    /// <summary>
    /// Damage is set to 10 whatever the template says, so a hit's size is known and stays tiny
    /// beside the health Toughen gives.
    /// </summary>
    static (CharacterControllers unit, Laser beam) Gun(string path)
    {
        var unit = Field.Spawn(Vector3.Zero, 90f, path);
        unit.team = 1;
        var beam = unit.GetComponent<Laser>();
        beam.damage = 10f;
        return (unit, beam);
    }

    /// <summary>The laser's hits, by victim and time.</summary>
    sealed class Hits : IDisposable
    {
        public readonly List<(CharacterControllers who, float at, float amount)> All = new();
        /// <summary>
        /// Kept in a field so that Dispose removes the same delegate that was added. Damaged is
        /// static: without disposal the handler would go on recording into later tests.
        /// </summary>
        readonly Action<CharacterControllers, DamageEvent> _on;
        public Hits()
        {
            _on = (u, e) => { if (e.name == Laser.SourceName) All.Add((u, Time.time, e.amount)); };
            CharacterControllers.Damaged += _on;
        }
        public int On(CharacterControllers u) => All.Count(h => h.who == u);
        public void Dispose() => CharacterControllers.Damaged -= _on;
    }

    /// <summary>
    /// A health of 1e6 outlasts 100,000 hits of 10, so no fighter falls and opens the line to the
    /// one behind.
    /// </summary>
    static void Toughen(params CharacterControllers[] units)
    {
        foreach (var u in units) u.m_health = 1e6f;
    }

    /// <summary>
    /// One shine of attackTime plus a dark stretch of attackTime + countdown. With attackTime 1 and
    /// countdown 2, the beam is lit for 1 s and dark for 3 s, a cycle of 4 s.
    /// </summary>
    static float CycleSeconds(Laser beam) => 2f * beam.attackTime + beam.countdown;

    [Theory]
    [MemberData(nameof(BeamKinds))]
    public void HurtsOnlyTheFirstEnemyInItsLineAndOnlyOnceACycle(string path)
    {
        var (gun, beam) = Gun(path);
        var first = Stand(5f, 2);
        var behind = Stand(8f, 2);
        // Aimed past the first: the beam still stops at whoever it meets first.
        gun.target = behind.ownBox;
        Host.Step(1, Time.FixedStep);
        Toughen(first, behind);
        using var hits = new Hits();
        int cycles = 3;
        Host.RunFor(cycles * CycleSeconds(beam) + 0.2f);
        Assert.Equal(0, hits.On(behind));
        // The first cycle may shine while the fighters are still new to the field and cannot be hurt.
        Assert.InRange(hits.On(first), cycles - 1, cycles);
        Assert.All(hits.All, h => Assert.Equal(beam.damage, h.amount));
        var times = hits.All.Select(h => h.at).ToList();
        // A hit may land at any moment of a shine, so the gap between two can differ from a cycle
        // by up to one attackTime. With a 4 s cycle and an attackTime of 1, gaps from 2.95 to 5.05
        // s pass.
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], CycleSeconds(beam) - beam.attackTime - 0.05f, CycleSeconds(beam) + beam.attackTime + 0.05f);
    }

    [Fact]
    public void ATeamMateInFrontStopsTheBeamUnhurtAndOnceItStepsAsideTheEnemyIsHitInTheSameBeam()
    {
        var (gun, beam) = Gun(Gunner);
        var mate = Stand(4f, 1);
        var enemy = Stand(8f, 2);
        gun.target = enemy.ownBox;
        Host.Step(1, Time.FixedStep);
        Toughen(mate, enemy);
        using var hits = new Hits();
        float maxEnd = float.MinValue;
        // Two whole cycles go by with the mate in front, and the empty hit list below covers them
        // as well as the frames watched closely.
        Host.RunFor(2f * CycleSeconds(beam));
        for (int i = 0; i < 400 && !beam.activeLaser; i++) Host.Step(1, Time.FixedStep);
        Assert.True(beam.activeLaser);
        // A few frames of beam on the mate.
        for (int i = 0; i < 5; i++)
        {
            Host.Step(1, Time.FixedStep);
            maxEnd = MathF.Max(maxEnd, beam.beamEnd.X);
        }
        Assert.Empty(hits.All);
        // The mate stands at x = 4, so the beam must end about there and not reach the enemy at 8.
        Assert.InRange(maxEnd, 3f, 4.6f);
        // The mate steps out of the line while the beam still shines.
        mate.anim.torso.GetComponent<Rigidbody>().position = new Vector3(4f, 1.2f, 6f);
        while (beam.activeLaser) Host.Step(1, Time.FixedStep);
        Assert.Equal(0, hits.On(mate));
        // The enemy's one hit has to come from what remains of this same shine, since the loop
        // stops when it ends.
        Assert.Equal(1, hits.On(enemy));
    }

    [Theory]
    [MemberData(nameof(BeamKinds))]
    public void TheBeamIsDrawnOnlyWhileItShinesAndReachesItsLengthOverAnEmptyField(string path)
    {
        var (gun, beam) = Gun(path);
        // A target far out of the beam's reach, straight ahead and level with the muzzle.
        var far = new GameObject("Far").transform;
        // 30 beyond the beam's reach, so nothing cuts it short and the target lies straight ahead
        // throughout.
        far.position = new Vector3(beam.maxLength + 30f, beam.Muzzle.position.Y, beam.Muzzle.position.Z);
        gun.target = far;
        float lit = 0f, dark = 0f, longestLit = 0f, longestDark = 0f;
        float length = 0f;
        int frames = (int)(3f * CycleSeconds(beam) / Time.FixedStep);
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1, Time.FixedStep);
            bool drawn = beam.Beam.Any(l => l.enabled);
            Assert.True(drawn == beam.activeLaser, $"{path}: beam drawn {drawn} while shining {beam.activeLaser}");
            // Together with the check above, this means the lines are lit all at once or not at
            // all, in step with activeLaser.
            Assert.Equal(beam.activeLaser, beam.Beam.All(l => l.enabled));
            if (drawn)
            {
                // Each stretch grows while its state lasts and restarts at zero when the other
                // begins; the longest of each is kept for the timing checks.
                lit += Time.FixedStep;
                dark = 0f;
                var line = beam.Beam[0];
                length = Vector3.Distance(line.GetPosition(0), line.GetPosition(1));
            }
            else
            {
                dark += Time.FixedStep;
                lit = 0f;
            }
            longestLit = MathF.Max(longestLit, lit);
            longestDark = MathF.Max(longestDark, dark);
        }
        Assert.InRange(longestLit, beam.attackTime - 0.05f, beam.attackTime + 0.05f);
        Assert.InRange(longestDark, beam.attackTime + beam.countdown - 0.05f, beam.attackTime + beam.countdown + 0.05f);
        // Length comes from the last lit frame and must match maxLength to two decimals.
        Assert.Equal(beam.maxLength, length, 2);
    }

    [Fact]
    public void HoldsItsBeamUntilItPointsAtATargetAndDropsItWhenItsUnitDies()
    {
        var (gun, beam) = Gun(Gunner);
        // The gunner is kept standing still while it has no target.
        gun.anim.state = 0;
        bool lit = false;
        for (int i = 0; i < 2f * CycleSeconds(beam) / Time.FixedStep; i++)
        {
            Host.Step(1, Time.FixedStep);
            lit |= beam.Beam.Any(l => l.enabled);
        }
        Assert.False(lit, "a beam with nobody to fight");
        // Someone right behind: not a beam to fire while facing away.
        var behind = new GameObject("Behind").transform;
        behind.position = gun.ownBox.position - 15f * Vector3.UnitX;
        gun.target = behind;
        for (int i = 0; i < 2f * CycleSeconds(beam) / Time.FixedStep; i++)
        {
            Host.Step(1, Time.FixedStep);
            // Stops once the muzzle is within 60 degrees of the target (cosine above 0.5), before
            // lit is updated, so a beam shown after the gunner has turned round does not count.
            if (Vector3.Dot(beam.Muzzle.forward, -Vector3.UnitX) > 0.5f) break;
            lit |= beam.Beam.Any(l => l.enabled);
        }
        Assert.False(lit, "a beam fired away from the target");
        while (beam.activeLaser) Host.Step(1, Time.FixedStep);
        // An enemy wherever the gunner now faces.
        var ahead = beam.Muzzle.forward with { Y = 0f };
        var enemy = Field.Spawn(gun.ownBox.position with { Y = 0f } + 20f * Vector3.Normalize(ahead));
        enemy.anim.state = 0;
        enemy.team = 2;
        gun.target = enemy.ownBox;
        for (int i = 0; i < CycleSeconds(beam) / Time.FixedStep && !beam.activeLaser; i++) Host.Step(1, Time.FixedStep);
        Assert.True(beam.activeLaser, "no beam on a target in front");
        // Swung off its foe, the beam goes dark rather than sweep the field, and lights again on them.
        var away = new GameObject("Away").transform;
        away.position = beam.Muzzle.position - 20f * beam.Muzzle.forward;
        gun.target = away;
        Host.Step(1, Time.FixedStep);
        // The shine goes on while its lines are hidden, which is how the beam can return one step
        // later without waiting for a new cycle.
        Assert.True(beam.activeLaser && !beam.Beam.Any(l => l.enabled), "a beam pointing away from its target still shows");
        gun.target = enemy.ownBox;
        Host.Step(1, Time.FixedStep);
        Assert.True(beam.Beam.All(l => l.enabled), "the beam does not light again on its target");
        gun.lifeCounter = 10f;
        gun.TakeDamage(1e6f, Vector3.Zero, "test", Vector3.Zero, 1e6f);
        Host.Step(2, Time.FixedStep);
        // The null check lets a line that was destroyed with its unit count as dark.
        Assert.False(beam.Beam.Any(l => l != null && l.enabled), "a dead gunner's beam still shows");
        Assert.False(beam.laserBlue.gameObject.activeSelf, "a dead gunner's flare still shows");
    }
    /// <summary>Each side's beam has a line wide and opaque enough to follow at fight distance, and its widest line wears
    /// that side's exact colour.</summary>
    [Theory]
    [MemberData(nameof(BeamKinds))]
    public void EachSidesBeamReadsInItsTeamColour(string path)
    {
        var beam = Resources.Load(path).GetComponent<Laser>();
        var unit = beam.GetComponent<CharacterControllers>();
        foreach (var (lines, colour) in new[] { (beam.laserBeamBlue, unit.blue), (beam.laserBeamRed, unit.red) })
        {
            Assert.NotEmpty(lines);
            // The other lines of a beam may be any colour; the widest carries the side's. Its
            // narrower end is the one measured in pixels, so a taper cannot hide a thin beam.
            var widest = lines.OrderByDescending(l => l.startWidth).First();
            Assert.True(FightView.Px(MathF.Min(widest.startWidth, widest.endWidth)) >= FightView.TrailWidthPx,
                $"{path}: the beam is {FightView.Px(widest.endWidth):0.0} px wide");
            Assert.True(widest.startColor.a > 0.3f && widest.endColor.a > 0.3f, $"{path}: the beam is too faint");
            foreach (var c in new[] { widest.startColor, widest.endColor })
                Assert.True(MathF.Abs(c.r - colour.r) + MathF.Abs(c.g - colour.g) + MathF.Abs(c.b - colour.b) < 0.01f,
                    $"{path}: the beam's widest line is {c}, not its side's {colour}");
        }
    }
}
