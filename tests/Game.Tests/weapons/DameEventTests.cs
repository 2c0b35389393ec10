/*
 * Checks a damage zone by placing units and loose bodies in its trigger box and reading what a
 * Hits recorder caught. Zone builds the box with its collider off, so the hit tests first run the
 * host past the arming delay. Bodies parked well outside are then put inside with MoveInto, and
 * the host is stepped so that the physics can report them. The last test records no hits and only
 * looks at how the zone turns under a rotating parent.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Thrown;

public class DameEventTests : GameTest
{
    /// <summary>A zone as authored: a 2 m trigger box, collider off, facing +x.</summary>
    static DameEvent Zone(CharacterControllers owner, Action<DameEvent> setup = null)
    {
        var go = new GameObject("Flames");
        go.transform.rotation = MathX.Euler(0f, 90f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        box.isTrigger = true;
        box.enabled = false;
        var zone = go.AddComponent<DameEvent>();
        zone.dame = 35f;
        zone.projectileName = "flames";
        zone.thisChar = owner;
        // Runs before the first host step, so the zone starts with the caller's fields already
        // set.
        setup?.Invoke(zone);
        return zone;
    }

    static void MoveInto(Rigidbody body, Vector3 at) => body.position = at;

    [Theory]
    [InlineData(false, 1, 1, true)]  // an ordinary zone hurts whoever comes first, allies too
    [InlineData(false, 0, 2, true)]
    [InlineData(true, 1, 2, true)]
    [InlineData(true, 1, 1, false)]  // a fire zone is wasted on an ally
    [InlineData(true, 0, 2, false)]  // and hurts nobody without an owner
    public void HurtsOnlyTheFirstUnitInAfterItArms(bool fire, int ownerTeam, int firstTeam, bool hurt)
    {
        // Team 0 means no owner at all. A real owner stands 30 m off, where it cannot enter the
        // box itself.
        var owner = ownerTeam == 0 ? null : FloatingUnit("Owner", new Vector3(-30f, 0f, 0f), ownerTeam).unit;
        var (first, firstBody) = FloatingUnit("First", Vector3.Zero, firstTeam);
        var (second, secondBody) = FloatingUnit("Second", new Vector3(10f, 0f, 0f), 2);
        using var hits = new Hits();
        var zone = Zone(owner, z => { z.fire = fire; z.stun = true; });

        // First already stands in the box, so no hit 0.1 s short of the delay shows that the zone
        // waits. The next run ends 0.2 s past it.
        Host.RunFor(DameEvent.ArmDelay - 0.1f, Time.FixedStep);
        Assert.Empty(hits.all);
        Assert.False(zone.col.enabled);
        Host.RunFor(0.3f, Time.FixedStep);
        // Holds in the harmless cases too: the first unit uses the zone up even when it is not
        // hurt.
        Assert.True(zone.Spent);
        Assert.False(zone.col.enabled);

        MoveInto(secondBody, new Vector3(0.3f, 0f, 0.3f));
        Host.RunFor(0.5f, Time.FixedStep);
        Assert.Empty(hits.Of(second));
        if (!hurt)
        {
            Assert.Empty(hits.all);
            return;
        }
        var (unit, hit, stun) = Assert.Single(hits.all);
        Assert.Same(first, unit);
        Assert.Equal(("flames", 35f), (hit.name, hit.amount));
        Assert.True(Vector3.Distance(firstBody.position, hit.position) < 0.1f);
        Assert.Equal(Weapons.StunSeconds, stun);
    }

    [Fact]
    public void PushesWhatEntersButOnlyALivingUnitSpendsIt()
    {
        var zone = Zone(null, z => z.attackForce = 100f);
        Host.RunFor(1f, Time.FixedStep);
        // The two masses fall on either side of what the zone will push: 2 kg moves, 0.4 kg stays
        // still.
        var heavy = Loose("Crate", new Vector3(20f, 0f, 0f), 2f);
        var light = Loose("Leaf", new Vector3(20f, 0f, 5f), 0.4f);
        var (corpse, corpseBody) = FloatingUnit("Corpse", new Vector3(20f, 0f, 10f), 2);
        corpse.Die(Vector3.Zero);
        var (unit, unitBody) = FloatingUnit("Walker", new Vector3(20f, 0f, 15f), 2);
        using var hits = new Hits();

        MoveInto(heavy, new Vector3(0f, 0f, 0f));
        MoveInto(light, new Vector3(0f, 0f, 0.5f));
        MoveInto(corpseBody, new Vector3(0f, 0f, -0.5f));
        // Two steps run but the crate must show one push: 100 / 2 * 0.02 = 1 m/s, where two would
        // give 2.
        Host.Step(2, Time.FixedStep);
        // 100 N on 2 kg for one 0.02 s step along the zone's forward (+x).
        Assert.Equal(1f, heavy.velocity.X, 2);
        Assert.Equal(0f, light.velocity.X, 3);
        Assert.False(zone.Spent);

        MoveInto(unitBody, new Vector3(0.5f, 0f, 0f));
        Host.Step(2, Time.FixedStep);
        Assert.Same(unit, Assert.Single(hits.all).unit);
        Assert.True(zone.Spent);
    }

    [Fact]
    public void TwoUnitsSteppingInTogetherMakeOneHit()
    {
        var zone = Zone(null);
        Host.RunFor(1f, Time.FixedStep);
        var a = FloatingUnit("A", new Vector3(20f, 0f, 0f), 1).body;
        var b = FloatingUnit("B", new Vector3(20f, 0f, 5f), 2).body;
        using var hits = new Hits();
        // Both bodies are moved between the same two steps, so neither comes first and the zone
        // must still settle on one of them.
        MoveInto(a, new Vector3(0f, 0f, 0.4f));
        MoveInto(b, new Vector3(0f, 0f, -0.4f));
        Host.Step(3, Time.FixedStep);
        Assert.Single(hits.all);
        Assert.True(zone.Spent);
    }

    static Rigidbody Loose(string name, Vector3 at, float mass)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        return rb;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFlameHeldByATurningBodyCanKeepItsOwnBearing(bool holdRotation)
    {
        var holder = new GameObject("Holder");
        var zone = Zone(null, z => z.holdRotation = holdRotation);
        zone.transform.SetParent(holder.transform, false);
        zone.transform.localRotation = MathX.Euler(0f, 30f, 0f);
        holder.transform.rotation = MathX.Euler(0f, 70f, 0f);
        Host.Step(3, Time.FixedStep);
        // With holdRotation the local turn goes to identity, so the zone faces as its holder does,
        // at 70 degrees. Without it the local 30 degrees stay.
        var expected = holdRotation ? Quaternion.Identity : MathX.Euler(0f, 30f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value. 0.9999
        // allows about 1.6 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, zone.transform.localRotation)) > 0.9999f);
    }
}
