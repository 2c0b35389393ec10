/*
 * Tests close combat from the damage formula up to a whole duel. The early tests use bare units
 * built by Part and Clock, with Isidling set so that little besides the damage path or the attack
 * clock runs; the later ones spawn real templates on a ground plane and look at what SwingAttack
 * holds, how it falls back to fists, and what happens to a weapon knocked loose. Bare units are
 * stepped once before the strike and kill zone tests clear Isidling and set lifeCounter, and only
 * then does the contact under test happen.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

public class MeleeTests : GameTest
{
    [Theory]
    [InlineData(4f, 2f, 1.5f, 120f)]
    [InlineData(3f, 0f, 1.5f, 30f)] // a bare limb ignores both multipliers
    public void ContactDamageScalesWithSpeedAndMultipliers(float speed, float weaponMult, float triggerMult, float expected)
    {
        // A multiplier of 0 stands for no weapon at all, so the formula receives null and not a
        // component holding 0.
        var weapon = weaponMult > 0f ? new GameObject("W").AddComponent<WeaponMultiplier>() : null;
        if (weapon != null) weapon.multiplier = weaponMult;
        // With a weapon, 4 × 2 × 1.5 × 10 = 120; without one, 3 × 10 = 30 and the 1.5 drops out.
        Assert.Equal(expected, PhysicsDamageTrigger.ContactDamage(speed, weapon, triggerMult), 3);
    }

    /// <summary>
    /// Builds a unit with one 0.4 m box as its body. The box floats, so it stays at its height and
    /// a velocity given to it carries it in a straight line.
    /// </summary>
    static (CharacterControllers, Rigidbody) Part(string name, Vector3 at, int team)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        var c = root.AddComponent<CharacterControllers>();
        c.team = team;
        c.ownBox = root.transform;
        c.Isidling = true; // no brain: only the damage path is under test
        var part = new GameObject("Part");
        part.transform.SetParent(root.transform, false);
        var rb = part.AddComponent<Rigidbody>();
        rb.useGravity = false;
        part.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        return (c, rb);
    }

    /// <summary>
    /// Stands in for a real attack: it records when the clock fires and touches nothing else, so
    /// the timing can be read without any fighting.
    /// </summary>
    sealed class CountingAttack : AttackTypeBase
    {
        public readonly List<float> times = new();
        public int seconds;
        public override void Attack() => times.Add(Time.time);
        public override void Attack2() => seconds++;
    }

    /// <summary>
    /// The range decides which kind of clock is tested: 2 behaves as melee, 12 as ranged.
    /// </summary>
    static (CharacterControllers, AttackController, CountingAttack) Clock(float range)
    {
        var go = new GameObject("Striker");
        var c = go.AddComponent<CharacterControllers>();
        c.Isidling = true; // reach is set by hand below
        c.attackRange = range;
        var kind = go.AddComponent<CountingAttack>();
        var clock = go.AddComponent<AttackController>();
        clock.rate = 0.5f;
        return (c, clock, kind);
    }

    [Fact]
    public void MeleeClockStrikesEveryRateLessItsRandomHead()
    {
        var (c, _, kind) = Clock(2f);
        c.attacking = true;
        Host.RunFor(10f, Time.FixedStep);
        // Ten seconds at a rate of 0.5 give about 20 strikes; more than 15 shows that the clock
        // kept going before the gaps are measured.
        Assert.True(kind.times.Count > 15);
        // A gap may be up to 0.06 s shorter than the rate, from the random head, or one fixed step
        // longer, since strikes can fall only on steps.
        for (int i = 1; i < kind.times.Count; i++)
            Assert.InRange(kind.times[i] - kind.times[i - 1], 0.44f - 1e-3f, 0.5f + Time.FixedStep + 1e-3f);
        Assert.Equal(0, kind.seconds);
    }

    [Fact]
    public void RangedClockStandsStillOutOfReachWhileMeleeKeepsCounting()
    {
        var (ranged, rangedClock, rangedKind) = Clock(12f);
        var (melee, meleeClock, _) = Clock(2f);
        float r0 = rangedClock.attackCounter, m0 = meleeClock.attackCounter;
        Host.RunFor(2f, Time.FixedStep);
        Assert.Equal(r0, rangedClock.attackCounter);
        Assert.True(meleeClock.attackCounter > m0 + 1.5f);
        // The melee counter has by now run past its 0.5 rate, so one step in reach is enough to
        // strike and wrap it. The ranged counter was frozen and still has to count, so its list
        // stays empty.
        ranged.attacking = melee.attacking = true;
        Host.Step(1, Time.FixedStep);
        Assert.Empty(rangedKind.times);
        Assert.True(meleeClock.attackCounter < 0.5f, "a melee unit that walked into reach strikes at once");
    }

    [Theory]
    [InlineData(2, 1000f, true)]  // enemy weapon: full damage under a loose cap
    [InlineData(2, 10f, true)]    // the attacker's cap holds
    [InlineData(1, 1000f, false)] // allies do not hurt each other
    public void WeaponStrikeHurtsTheStruckUnitCappedByTheAttacker(int attackerTeam, float cap, bool hurts)
    {
        var (victim, body) = Part("Victim", Vector3.Zero, 1);
        body.gameObject.AddComponent<PhysicsDamageTrigger>().multiplier = 1.5f;
        // The boxes are 0.4 m deep and their centres 1.5 m apart, leaving a gap of 1.1 m. At 4 m/s
        // the blade crosses it in about 0.28 s, inside the 0.5 s run below.
        var (attacker, blade) = Part("Attacker", new Vector3(0f, 0f, -1.5f), attackerTeam);
        attacker.damageCap = cap;
        blade.gameObject.tag = "weapon";
        var wm = blade.gameObject.AddComponent<WeaponMultiplier>();
        wm.mWeaponName = "sword";
        var hits = new List<DamageEvent>();
        Action<CharacterControllers, DamageEvent> onHit = (u, e) => { if (u == victim) hits.Add(e); };
        // The event is static, so the handler must come off in the finally block even when a step
        // throws; otherwise it would go on listening during other tests.
        CharacterControllers.Damaged += onHit;
        try
        {
            Host.Step(1, Time.FixedStep);
            victim.Isidling = false;
            victim.lifeCounter = 1f;
            blade.velocity = new Vector3(0f, 0f, 4f);
            Host.RunFor(0.5f, Time.FixedStep);
        }
        finally { CharacterControllers.Damaged -= onHit; }
        if (!hurts)
        {
            Assert.Empty(hits);
            return;
        }
        // One contact must count as one hit, even though the bodies may touch for several steps.
        var first = Assert.Single(hits);
        Assert.Equal("sword", first.name);
        // Closing at about 4 m/s: 4 × 2 × 1.5 × 10.
        if (cap >= 1000f) Assert.InRange(first.amount, 100f, 125f);
        else Assert.Equal(cap, first.amount, 3);
    }

    [Fact]
    public void KillZoneKillsOnTouch()
    {
        var (victim, body) = Part("Victim", new Vector3(0f, 1f, 0f), 1);
        body.gameObject.AddComponent<PhysicsDamageTrigger>();
        // Part turns gravity off. Here the box has to fall 0.7 m, from its underside at 0.8 to the
        // pit's top at 0.1.
        body.useGravity = true;
        var pit = new GameObject("Pit") { tag = "Kill" };
        pit.AddComponent<BoxCollider>().size = new Vector3(10f, 0.2f, 10f);
        Host.Step(1, Time.FixedStep);
        victim.Isidling = false;
        victim.lifeCounter = 1f;
        Host.RunFor(1f, Time.FixedStep);
        Assert.False(victim.Alive);
    }

    [Theory]
    [InlineData("units/Viking/Axe", "Axe(Clone)", false)]
    [InlineData("units/Crusaders/Footman", "Sword(Clone)", true)]
    [InlineData("units/Viking/Barbarian", "TwoHandedAxe(Clone)", false)]
    [InlineData("units/Crusaders/Peasant", "Pitchfork(Clone)", false)]
    [InlineData("units/Crusaders/Thief", "Dagger(Clone)", false)]
    public void MeleeTemplatesHoldTheirWeaponsInHand(string path, string weaponName, bool shield)
    {
        Field.Ground();
        var u = Field.Spawn(Vector3.Zero, 0f, path);
        Host.Step(2, Time.FixedStep);
        var swing = u.GetComponent<SwingAttack>();
        Assert.Equal(weaponName, swing.weapon1.gameObject.name);
        Assert.NotNull(swing.weapon1Joint);
        Assert.Same(swing.weapon1, swing.weapon1Joint.connectedBody);
        // Weapon and joint are checked together: a shield bearer has both in the second slot, and
        // the others must lack at least one.
        Assert.Equal(shield, swing.weapon2 != null && swing.weapon2Joint != null);
        Assert.False(swing.martialArts);
    }

    [Fact]
    public void BrawlerSwingsItsOwnFists()
    {
        Field.Ground();
        var u = Field.Spawn(Vector3.Zero, 0f, "units/Viking/Headbutter");
        Host.Step(2, Time.FixedStep);
        var swing = u.GetComponent<SwingAttack>();
        Assert.True(swing.martialArts);
        // A born brawler leads with the right arm; a disarmed swordsman, tested below, gets the
        // left arm first.
        Assert.Same(u.anim.rightArm, swing.weapon1);
        Assert.Same(u.anim.leftArm, swing.weapon2);
    }

    [Fact]
    public void DisarmedSwordsmanFightsOnWithFists()
    {
        Field.Ground();
        var sword = Field.Spawn(Vector3.Zero, 0f, "units/Crusaders/Footman");
        var foe = Field.Spawn(new Vector3(0f, 0f, 1.6f), 180f);
        foe.SetColors(2, true);
        foe.Isidling = true; // a target that stands still and does not hit back
        // Gives the fists a body part that registers contact damage.
        foe.anim.torso.gameObject.AddComponent<PhysicsDamageTrigger>();
        Host.Step(2, Time.FixedStep);
        var swing = sword.GetComponent<SwingAttack>();
        // Both hands must be emptied, sword and shield, before the fighter is expected to turn to
        // its fists.
        EngineObject.Destroy(swing.weapon1Joint);
        EngineObject.Destroy(swing.weapon2Joint);
        Host.RunFor(0.5f, Time.FixedStep);
        Assert.True(swing.dissarmed);
        Assert.True(swing.punch);
        // The new reach of 2 still covers the foe, who was placed 1.6 m away.
        Assert.Equal(2f, sword.attackRange);
        Assert.Same(sword.anim.leftArm, swing.weapon1);
        Assert.Same(sword.anim.rightArm, swing.weapon2);
        sword.target = foe.ownBox;
        foe.lifeCounter = 1f;
        foe.Isidling = false;
        foe.anim.enabled = false;
        float before = foe.Health;
        RunUntil(() => foe.Health < before, 10f, "bare fists still hurt", Time.FixedStep);
    }

    [Fact]
    public void AGreatSwordKnockedLooseMidSwingFallsWhereItCameLoose()
    {
        Field.Ground();
        var king = Field.Spawn(Vector3.Zero, 0f, "units/Imperial/King");
        Host.Step(2, Time.FixedStep);
        var swing = king.GetComponent<SwingAttack>();
        var sword = swing.weapon1;
        king.enemyDir = Vector3.UnitZ;
        // The weld gives way at the height of a swing, and the king swings on at nothing.
        sword.velocity = new Vector3(0f, 4f, 17f);
        var loose = sword.position;
        EngineObject.Destroy(swing.weapon1Joint);
        for (int i = 0; i < 8; i++)
        {
            Host.RunFor(0.25f, Time.FixedStep);
            swing.Attack();
        }
        var away = sword.position - loose;
        // Height is left out, because the sword is meant to fall.
        Assert.True(new Vector2(away.X, away.Z).Length() < 2f, $"the sword lies {away} from where it came loose");
    }

    [Fact]
    public void TwoMeleeUnitsFightUntilOneDies()
    {
        Field.Ground();
        var axe = Field.Spawn(new Vector3(0f, 0f, -1.5f), 0f, "units/Viking/Axe");
        var footman = Field.Spawn(new Vector3(0f, 0f, 1.5f), 180f, "units/Crusaders/Footman");
        axe.SetColors(1, true);
        footman.SetColors(2, true);
        // No target is assigned by hand in this test; the two are only registered under opposing
        // teams and must come to blows by themselves.
        UnitRegistry.Add(axe, 1);
        UnitRegistry.Add(footman, 2);
        int deaths = 0;
        EventManager.StartListening(GameEvents.DecrementTeam1, () => deaths++);
        EventManager.StartListening(GameEvents.DecrementTeam2, () => deaths++);
        RunUntil(() => !axe.Alive || !footman.Alive, 120f, () => $"one of them dies (axe {axe.Health:F0}, footman {footman.Health:F0})", Time.FixedStep);
        // Both listeners feed one counter, so this fails if a death is announced twice or if both
        // fighters fall in the same step.
        Assert.Equal(1, deaths);
    }
}
