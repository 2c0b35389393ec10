/*
 * Checks the rules of CharacterControllers one at a time: whom a unit targets, how damage and
 * healing change its health, and what its death leaves behind. Targeting and arithmetic tests
 * build units with Bare, set their fields by hand and call Check, TakeDamage or Heal directly,
 * without simulated time. Tests of timing, death and falling spawn whole units through Field and
 * step the Host. Where a unit must find others by itself, those others go into UnitRegistry first,
 * and the order of adding matters.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.Tests;

public class CharacterControllersTests : GameTest
{
    /// <summary>A bare controller with a body box at <paramref name="at"/>, past its first second.</summary>
    static CharacterControllers Bare(Vector3 at, int team)
    {
        var go = new GameObject("Unit" + team);
        go.transform.position = at;
        var box = new GameObject("BodyBox");
        // Passing false keeps the local offset at zero, so the box lands on the unit and distances
        // between boxes equal distances between units.
        box.transform.SetParent(go.transform, false);
        var c = go.AddComponent<CharacterControllers>();
        c.ownBox = box.transform;
        c.team = team;
        // Hits in a unit's first second are ignored, and nothing steps a bare unit past it, so the
        // counter is set by hand.
        c.lifeCounter = 1f;
        return c;
    }

    /// <summary>
    /// Each point of heat counts as half a metre. The unit already holds the target at 5 m, and the
    /// candidate at 4 m wins only if its distance plus heat stays below that.
    /// </summary>
    [Theory]
    [InlineData(3f, false)] // 4 + 1.5 is not nearer than 5
    [InlineData(1f, true)]  // 4 + 0.5 is
    public void HeatMakesACandidateLookFarther(float heat, bool switches)
    {
        var me = Bare(Vector3.Zero, 1);
        var far = Bare(new Vector3(5f, 0f, 0f), 2);
        var near = Bare(new Vector3(0f, 0f, 4f), 2);
        near.peopleTargetingMeValue = heat;
        me.SetEnemies([far, near]);
        me.target = far.ownBox;
        me.Check();
        Assert.Same(switches ? near.ownBox : far.ownBox, me.target);
    }

    /// <summary>
    /// Both enemies are equally far from each chooser: 3 m from a, about 3.16 m from b. The tie
    /// goes to the one registered first. Heat plays no part in a first choice: a has already warmed
    /// e1, and half a metre for that would have sent b to e2.
    /// </summary>
    [Fact]
    public void FirstTargetComesFirstInTheRosterAndWarmsUp()
    {
        var a = Bare(Vector3.Zero, 1);
        var b = Bare(new Vector3(0f, 0f, 1f), 1);
        var e1 = Bare(new Vector3(3f, 0f, 0f), 2);
        var e2 = Bare(new Vector3(-3f, 0f, 0f), 2);
        UnitRegistry.Add(e1, 2);
        UnitRegistry.Add(e2, 2);
        a.Check();
        b.Check();
        Assert.Same(e1.ownBox, a.target);
        Assert.Same(e1.ownBox, b.target);
        Assert.Equal(2f, e1.peopleTargetingMeValue);
    }

    /// <summary>
    /// The order of the steps shows in the fifth row: 5 passes the cap of 100, then gains 100, and
    /// 105 leaves -5. Capping after the bonus would leave 0 and a living unit. The beast factor
    /// comes last, so 50 + 100 becomes 45 and leaves 55.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, false, false, 0f, true)]    // clamped to the cap: exactly 0 is alive
    [InlineData(-20f, 100f, false, false, 100f, true)]  // negative counts as nothing
    [InlineData(50f, 100f, true, false, 85f, true)]     // beasts take 0.3
    [InlineData(50f, 100f, true, true, 55f, true)]      // (50 + 100) × 0.3
    [InlineData(5f, 100f, false, true, -5f, false)]     // +100 on every hit
    [InlineData(100.5f, 200f, false, false, -0.5f, false)]
    public void TakeDamageClampsAndAppliesModifiers(float damage, float cap, bool animal, bool x2, float health, bool alive)
    {
        var u = Bare(Vector3.Zero, 1);
        u.animal = animal;
        u.x2Dmg = x2;
        u.TakeDamage(damage, Vector3.Zero, "", Vector3.Zero, cap);
        Assert.Equal(health, u.Health, 3);
        Assert.Equal(alive, u.Alive);
    }

    /// <summary>
    /// Death needs health below zero, not at it: the capped first hit takes exactly 100, and the
    /// smallest further loss tips the unit over.
    /// </summary>
    [Fact]
    public void AtZeroTheNextHitKills()
    {
        var u = Bare(Vector3.Zero, 1);
        u.TakeDamage(150f, Vector3.Zero, "", Vector3.Zero, 100f);
        Assert.True(u.Alive);
        u.TakeDamage(0.01f, Vector3.Zero, "", Vector3.Zero, 100f);
        Assert.False(u.Alive);
    }

    /// <summary>
    /// Uses a spawned unit so that its life counter runs by itself: the first hit comes at 0.9 s,
    /// the others at 1.1 s. Only the last one counts, once Isidling is cleared as well.
    /// </summary>
    [Fact]
    public void ImmuneDuringItsFirstSecondAndWhilePosed()
    {
        Field.Ground();
        var u = Field.Spawn(Vector3.Zero);
        float start = u.Health;
        Host.RunFor(0.9f, Time.FixedStep);
        u.TakeDamage(30f, Vector3.Zero, "", Vector3.Zero, 100f);
        Assert.Equal(start, u.Health);
        Host.RunFor(0.2f, Time.FixedStep);
        u.Isidling = true;
        u.TakeDamage(30f, Vector3.Zero, "", Vector3.Zero, 100f);
        Assert.Equal(start, u.Health);
        u.Isidling = false;
        u.TakeDamage(30f, Vector3.Zero, "", Vector3.Zero, 100f);
        Assert.Equal(start - 30f, u.Health);
    }

    [Theory]
    [InlineData(1, false, GameEvents.DecrementTeam1, 1)]
    [InlineData(2, false, GameEvents.DecrementTeam2, 1)]
    [InlineData(2, true, GameEvents.DecrementTeam2, 0)] // summoned units are not counted
    public void DeathLeavesALimpRagdollRemovedThreeSecondsLater(int team, bool summoned, string eventName, int announced)
    {
        Field.Ground();
        var u = Field.Spawn(Vector3.Zero);
        u.SetColors(team, true);
        u.createByChickenManMan = summoned;
        int heard = 0;
        EventManager.StartListening(eventName, () => heard++);
        // Root and box are fetched while the unit lives, since the test still has to ask about
        // them after they are destroyed.
        var root = u.gameObject;
        var box = u.ownBox.gameObject;
        Host.RunFor(1.1f, Time.FixedStep);
        u.TakeDamage(1000f, Vector3.Zero, "", Vector3.Zero, 1000f);
        Host.Step(1, Time.FixedStep);
        Assert.False(u.Alive);
        Assert.Equal(announced, heard);
        // The local still holds a reference, so Assert.Null would fail here; the engine's own ==
        // is what reports a destroyed object as null.
        Assert.True(box == null, "the body box goes so enemies drop the unit");
        Assert.All(root.GetComponentsInChildren<Collider>(true), c => Assert.Equal(CharacterControllers.DeadLayer, c.gameObject.layer));
        // Of all behaviours, only audio sources and types with "fixer" in their name may outlive
        // the unit.
        Assert.DoesNotContain(root.GetComponentsInChildren<Behaviour>(true), b => b is not AudioSource && !b.GetType().Name.ToUpperInvariant().Contains("FIXER"));
        Assert.True(u.deathSound != null, "the death cry is not cut off");
        Assert.NotEmpty(root.GetComponentsInChildren<InterpolateFixer>(true));
        Assert.Empty(root.GetComponentsInChildren<FixedJoint>(true));
        // One step of 0.02 s has passed since the blow, so this looks at about 2.8 s and the next
        // check at about 3.1 s, either side of the three-second removal.
        Host.RunFor(2.8f, Time.FixedStep);
        Assert.True(root != null, "the body lies for a while");
        Host.RunFor(0.3f, Time.FixedStep);
        Assert.True(root == null, "and is then removed");
        // Removing the body must not announce the death a second time.
        Assert.Equal(announced, heard);
    }

    /// <summary>
    /// There is no ground and no blow: depth alone kills. The run goes on past the first second,
    /// and the count of one shows that a unit that keeps falling is announced once.
    /// </summary>
    [Fact]
    public void FallingOffTheWorldKills()
    {
        var u = Field.Spawn(new Vector3(0f, -150f, 0f));
        int heard = 0;
        EventManager.StartListening(GameEvents.DecrementTeam1, () => heard++);
        Host.RunFor(1.5f, Time.FixedStep);
        Assert.False(u.Alive);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// The foe stands at 6 m, well inside the range of 12 m, so only the waiting time can hold the
    /// attack back: none at 0.8 s, one by 1.2 s.
    /// </summary>
    [Fact]
    public void RangedUnitWaitsASecondBeforeAttacking()
    {
        Field.Ground();
        var archer = Field.Spawn(Vector3.Zero);
        archer.attackRange = 12f;
        var foe = Field.Spawn(new Vector3(0f, 0f, 6f), 180f);
        foe.team = 2;
        UnitRegistry.Add(archer, 1);
        UnitRegistry.Add(foe, 2);
        Host.RunFor(0.8f, Time.FixedStep);
        Assert.Same(foe.ownBox, archer.target);
        Assert.False(archer.attacking);
        Host.RunFor(0.4f, Time.FixedStep);
        Assert.True(archer.attacking);
    }

    /// <summary>Shots come at a unit's body box; one on the edge of the hull sends every round with an upward error
    /// over the top.</summary>
    [Fact]
    public void EveryKindIsAimedAtTheMiddleOfTheBodyItsBoxSitsIn()
    {
        var kinds = UnitCatalog.Load().Kinds.Where(k => Resources.Exists(k.LoadPath)).ToList();
        // Guards against a list emptied by the filter, with which the loop below would pass
        // without checking anything.
        Assert.Contains(kinds, k => k.LoadPath == "units/Crusaders/Catapult");
        foreach (var kind in kinds)
        {
            var unit = Resources.Load(kind.LoadPath).GetComponent<CharacterControllers>();
            var box = unit.ownBox;
            Assert.True(box != null, $"{kind.Key} has no body box");
            // Climbs from the box to the nearest ancestor with a solid collider; parts with a
            // trigger or no collider are passed over.
            var t = box;
            while (t != null && t.GetComponent<Collider>() is not { isTrigger: false }) t = t.parent;
            Assert.True(t != null, $"{kind.Key}'s body box is in no solid part");
            var part = t.GetComponent<Collider>();
            // Measured in the part's own space, the same one its collider's centre and size are
            // given in, so rotation and scale don't distort the comparison.
            var off = t.InverseTransformPoint(box.position) - part.center;
            // A capsule is judged by its radius on every axis, which is stricter along its length.
            // Any other collider gets zero, so only a box exactly at its centre would pass.
            var half = part switch
            {
                BoxCollider b => b.size / 2f,
                SphereCollider s => new Vector3(s.radius),
                CapsuleCollider c => new Vector3(c.radius),
                _ => Vector3.Zero,
            };
            // The box may be off by half of the half size: 0.5 m on an axis where the part is 2 m
            // wide.
            Assert.True(MathF.Abs(off.X) <= half.X / 2f && MathF.Abs(off.Y) <= half.Y / 2f && MathF.Abs(off.Z) <= half.Z / 2f,
                $"{kind.Key}'s body box sits {off} from the middle of {t.name}, whose half size is {half}");
        }
    }

    // Team 1 in spawn order: a fellow healer, then mates at 2, 4 and 6 m; an enemy at 8 m. A row gives each mate's
    // health (100 is full), the mate it tends now (-1 none) and the one it should tend.
    [Theory]
    [InlineData(new[] { 100f, 100f, 100f }, -1, 0)]  // nobody hurt: the first in spawn order, never the fellow healer
    [InlineData(new[] { 100f, 60f, 30f }, -1, 1)]    // the nearest hurt one, not the most hurt
    [InlineData(new[] { 100f, 60f, 30f }, 2, 2)]     // keeps tending one still hurt
    [InlineData(new[] { 100f, 100f, 30f }, 0, 2)]    // leaves one made whole for one hurt
    [InlineData(new[] { 100f, 100f, 100f }, 1, 1)]   // nobody hurt: follows the one it had
    [InlineData(new float[0], -1, -1)]               // nobody of its own to tend: turns on the enemy
    public void AHealerTendsTheNearestHurtTeamMateAndFollowsOneWhenNoneIs(float[] health, int tending, int expected)
    {
        var healer = Bare(Vector3.Zero, 1);
        healer.healer = true;
        var fellow = Bare(new Vector3(1f, 0f, 0f), 1);
        fellow.healer = true;
        // Nearer and worse hurt than any mate, so the fellow healer would be chosen if healers
        // were not left out.
        fellow.m_health = 10f;
        var mates = health.Select((h, i) => { var m = Bare(new Vector3(0f, 0f, 2f * (i + 1)), 1); m.m_health = h; return m; }).ToArray();
        var enemy = Bare(new Vector3(8f, 0f, 0f), 2);
        // Registers the healer, then the fellow, then the mates by distance; the first row depends
        // on this order.
        foreach (var u in mates.Prepend(fellow).Prepend(healer)) UnitRegistry.Add(u, 1);
        UnitRegistry.Add(enemy, 2);
        healer.FetchEnemyTeam();
        if (tending >= 0) healer.target = mates[tending].ownBox;
        healer.Check();
        Assert.Same(expected >= 0 ? mates[expected].ownBox : enemy.ownBox, healer.target);
    }

    /// <summary>
    /// Heal returns what was really added, not what was asked: 95 + 30 stops at 100 and returns 5,
    /// while the dead and a negative amount return 0.
    /// </summary>
    [Theory]
    [InlineData(60f, 30f, false, 90f)]
    [InlineData(95f, 30f, false, 100f)]  // never past full
    [InlineData(100f, 30f, false, 100f)]
    [InlineData(-5f, 30f, true, -5f)]    // never the dead
    [InlineData(60f, -10f, false, 60f)]  // a negative heal takes nothing
    public void HealingStopsAtFullHealthAndSkipsTheDead(float health, float amount, bool dead, float after)
    {
        var u = Bare(Vector3.Zero, 1);
        u.m_health = health;
        u.dead = dead;
        float added = u.Heal(amount);
        Assert.Equal(after, u.m_health, 3);
        Assert.Equal(after - health, added, 3);
    }
}
