/*
 * Throws weapons at fighters, floating bodies, loose objects and the ground, and checks damage,
 * knockback, looks and the moment each weapon disappears. The helpers come from Arena: Throw takes
 * a callback that sets the weapon's fields before it flies, Hits records damage while it is open,
 * and RunUntil steps until a condition holds or its time is up. Tests that need fighters on their
 * feet lay the ground first; the others use floating units, so that nothing but the intended body
 * is in the way. A destroyed weapon compares equal to null, which is how its end is detected.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Thrown;

public class ThrownWeaponTests : GameTest
{
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(2, 1, true)]
    [InlineData(1, 1, false)] // allies are safe
    [InlineData(0, 1, false)] // no owner: nobody is hurt, whatever the team
    [InlineData(0, 2, false)]
    public void HurtsTheFirstEnemyOfItsOwnerItStrikesOnce(int ownerTeam, int victimTeam, bool hurts)
    {
        Field.Ground();
        // Team 0 stands for no owner at all. A real owner waits 20 m back, clear of the flight.
        var owner = ownerTeam == 0 ? null : Fighter(new Vector3(-20f, 0f, 0f), ownerTeam);
        var victim = Fighter(Vector3.Zero, victimTeam, -90f);
        // In line with the victim and 1.2 m further on, so a spear that passed through or struck
        // twice would show up here.
        var behind = Fighter(new Vector3(1.2f, 0f, 0f), victimTeam, -90f);
        Host.Step(25, Time.FixedStep);
        victim.lifeCounter = behind.lifeCounter = 1f;

        using var hits = new Hits();
        var spear = Throw(new Vector3(-2.5f, 1.2f, 0f), Vector3.UnitX, owner, w =>
        {
            w.dmg = 30f;
            w.stun = true;
        });
        Host.RunFor(1.5f, Time.FixedStep);

        Assert.Empty(hits.Of(behind));
        if (hurts)
        {
            var hit = Assert.Single(hits.Of(victim));
            Assert.Equal(("spear", 30f), (hit.name, hit.amount));
            // Single also fails if anybody else was hit, since it looks at the whole record.
            Assert.Equal(Weapons.StunSeconds, hits.all.Single().stun);
        }
        else Assert.Empty(hits.all);
        // Holds in all five cases: an ally or an ownerless throw uses the weapon up just as a
        // wounding hit does.
        Assert.True(spear == null, "without a hit effect the weapon goes at its first collision");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWeaponThatLandsOnTheGroundHurtsNobodyAndGoesAfterItsDuration(bool withEffect)
    {
        Field.Ground();
        var owner = Fighter(new Vector3(-20f, 0f, 0f), 1);
        var enemy = Fighter(new Vector3(0f, 0f, 2f), 2);
        Host.Step(25, Time.FixedStep);
        using var hits = new Hits();
        var dropped = Throw(new Vector3(0f, 0.4f, 0f), Vector3.UnitZ, owner, w =>
        {
            // Without launch force it just drops from 0.4 m, so it meets the ground and not the
            // enemy 2 m away.
            w.force = 0f;
            w.destroyDuration = 1f;
            if (withEffect) w.hitted = Effect(w.transform, 0.2f);
        });

        // Covers both endings: without an effect the weapon is destroyed, with one it stays and
        // reports itself spent. The null test has to come first.
        RunUntil(() => dropped == null || dropped.Spent, 2f, "the weapon reaches the ground", Time.FixedStep);
        if (!withEffect)
        {
            Assert.True(dropped == null);
            return;
        }
        float landed = Time.time;
        Assert.True(dropped.hitted.isPlaying);
        Assert.False(dropped.GetComponent<Rigidbody>().isKinematic, "the ground does not stop it dead");
        // Flung at the enemy while it lies there: spent already.
        dropped.GetComponent<Rigidbody>().velocity = new Vector3(0f, 1f, 8f);
        Host.RunFor(0.8f, Time.FixedStep);
        Assert.True(dropped != null);
        RunUntil(() => dropped == null, 0.5f, "the spent weapon goes", Time.FixedStep);
        // The 1 s destroyDuration counts from the landing and decides the end here, not the effect
        // of 0.2 s.
        Assert.InRange(Time.time - landed, 0.95f, 1.05f);
        Assert.Empty(hits.all);
    }

    [Theory]
    [InlineData(Weapons.WeaponsType.Santa, 0f)]
    [InlineData(Weapons.WeaponsType.None, 0.6f)]
    [InlineData(Weapons.WeaponsType.Explode, 0.6f)]
    public void AnEnemyHitStopsTheWeaponUntilItsEffectEnds(Weapons.WeaponsType type, float lingers)
    {
        var owner = FloatingUnit("Owner", new Vector3(-20f, 0f, 0f), 1).unit;
        var (enemy, _) = FloatingUnit("Enemy", Vector3.Zero, 2);
        using var hits = new Hits();
        var w = Throw(new Vector3(-2f, 0f, 0f), Vector3.UnitX, owner, x =>
        {
            x.weaponsType = type;
            // The effect is far shorter than the 5 s duration, so the time the weapon lingers
            // tells which of the two ended it. After an enemy hit it must be the effect.
            x.hitted = Effect(x.transform, 0.6f);
            x.destroyDuration = 5f;
        });
        RunUntil(() => hits.all.Count > 0, 1f, "the weapon reaches the enemy", Time.FixedStep);
        float hitAt = Time.time;
        if (lingers == 0f)
        {
            // RunUntil stops at the hit and no step follows, so the weapon must have gone in that
            // same step.
            Assert.True(w == null, "gone in the frame of the hit");
            return;
        }
        Assert.True(w.GetComponent<Rigidbody>().isKinematic);
        Assert.False(w.weapon.enabled);
        Assert.True(w.hitted.isPlaying);
        RunUntil(() => w == null, 2f, "the weapon goes", Time.FixedStep);
        // The margin of 0.03 s is one and a half steps.
        Assert.InRange(Time.time - hitAt, lingers - 0.03f, lingers + 0.03f);
        // Checked after the weapon is gone, so a second hit while it lingered would be caught too.
        Assert.Single(hits.Of(enemy));
    }

    [Theory]
    [InlineData(CharacterControllers.DeadLayer, true)]
    [InlineData(0, false)]
    public void ACorpseStopsTheWeaponLikeAnEnemyButOtherThingsDoNot(int layer, bool stops)
    {
        // A lone body without gravity hangs in the flight path; its layer is the only difference
        // between the two cases.
        var corpse = new GameObject("Limb") { layer = layer };
        corpse.AddComponent<Rigidbody>().useGravity = false;
        corpse.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var w = Throw(new Vector3(-2f, 0f, 0f), Vector3.UnitX, FloatingUnit("Owner", new Vector3(-20f, 0f, 0f), 1).unit, x =>
        {
            x.hitted = Effect(x.transform, 3f);
            x.destroyDuration = 3f;
        });
        // The effect and the duration of 3 s both outlast this wait, so the weapon still exists
        // for the checks below.
        RunUntil(() => w.Spent, 1f, "the weapon is spent", Time.FixedStep);
        // Either layer spends the weapon and starts its effect; only the dead layer also freezes
        // it and switches its weapon part off.
        Assert.Equal(stops, w.GetComponent<Rigidbody>().isKinematic);
        Assert.Equal(stops, !w.weapon.enabled);
        Assert.True(w.hitted.isPlaying);
    }

    // 500 N for one 0.02 s step is 2 m/s on 5 kg and 25 m/s on 0.4 kg; the blow of the 0.3 kg spear itself adds
    // under 1 m/s to the heavy body and under 13 m/s to the light one.
    [Theory]
    [InlineData(Weapons.WeaponsType.None, 5f, 1.8f, 3.2f, -0.2f, 0.2f)]
    [InlineData(Weapons.WeaponsType.Tornado, 5f, -0.2f, 1.2f, 1.8f, 2.2f)]
    [InlineData(Weapons.WeaponsType.None, 0.4f, -1f, 20f, -0.5f, 0.5f)] // light bodies are not knocked back
    public void AHitKnocksTheVictimAlongTheFlightOrStraightUp(Weapons.WeaponsType type, float mass, float minX, float maxX, float minY, float maxY)
    {
        var owner = FloatingUnit("Owner", new Vector3(-20f, 0f, 0f), 1).unit;
        var (_, body) = FloatingUnit("Enemy", Vector3.Zero, 2, mass);
        using var hits = new Hits();
        var w = Throw(new Vector3(-2f, 0f, 0f), Vector3.UnitX, owner, x =>
        {
            x.weaponsType = type;
            x.attackForce = 500f;
            x.dmg = 10f;
            x.hitted = Effect(x.transform, 1f);
            x.destroyDuration = 1f;
        });
        // An extra collider put on after the throw, to see whether the hit switches it off: it
        // must for Tornado and must not for None.
        var sphere = w.gameObject.AddComponent<SphereCollider>();
        sphere.radius = 0.05f;
        RunUntil(() => hits.all.Count > 0, 1f, "the weapon reaches the enemy", Time.FixedStep);
        // One more step, so that a force applied at the hit has become velocity before it is read.
        Host.Step(1, Time.FixedStep);
        var v = body.velocity;
        Assert.InRange(v.X, minX, maxX);
        Assert.InRange(v.Y, minY, maxY);
        Assert.Equal(type != Weapons.WeaponsType.Tornado, sphere.enabled);
    }

    [Fact]
    public void LaunchFliesAlongTheAimedForwardWithItsLiftAndSpreadWithinBounds()
    {
        var owner = FloatingUnit("Owner", new Vector3(0f, 50f, 0f), 1).unit;
        var plain = Throw(new Vector3(0f, 10f, 0f), Vector3.UnitX, owner, w => { w.upForce = 2f; w.spread = 0f; });
        // The throws are set metres apart along Z, and the owner floats 40 m above, so none of
        // them touch.
        var wave = Throw(new Vector3(0f, 10f, 10f), Vector3.UnitX, owner, w => w.weaponsType = Weapons.WeaponsType.Wave);
        var spread = new List<Weapons>();
        for (int i = 0; i < 8; i++)
            spread.Add(Throw(new Vector3(0f, 10f, 20f + 3f * i), Vector3.UnitX, owner, w => w.spread = 10f));
        Host.Step(1, Time.FixedStep);

        var v = plain.GetComponent<Rigidbody>().velocity;
        Assert.Equal(15f, v.X, 2);
        // One step of gravity takes 9.81 × 0.02, about 0.2 m/s, off the lift of 2; with the slack
        // the lower limit is about 1.75.
        Assert.InRange(v.Y, 2f - 9.81f * Time.FixedStep - 0.05f, 2f);
        Assert.Equal(0f, v.Z, 2);

        // A wave shows an unturned look but still flies where it was aimed.
        Assert.True(Quaternion.Dot(Quaternion.Identity, wave.transform.rotation) > 0.9999f);
        Assert.Equal(15f, wave.GetComponent<Rigidbody>().velocity.X, 2);

        foreach (var w in spread)
        {
            var e = w.transform.eulerAngles;
            Assert.InRange(Mathf.DeltaAngle(0f, e.X), -10.01f, 10.01f);
            // Aiming along +X is a yaw of 90. DeltaAngle wraps around, so a reading of 350 against
            // 0 counts as -10 and not as far out of range.
            Assert.InRange(Mathf.DeltaAngle(90f, e.Y), -10.01f, 10.01f);
            Assert.InRange(Mathf.DeltaAngle(0f, e.Z), -10.01f, 10.01f);
        }
        Assert.True(spread.Select(w => w.transform.eulerAngles.Y).Distinct().Count() > 1, "each throw strays its own way");
    }

    [Fact]
    public void ABoxRoundShowsOneOfItsLooksAndHidesItOnAHit()
    {
        var owner = FloatingUnit("Owner", new Vector3(-20f, 0f, 0f), 1).unit;
        FloatingUnit("Enemy", Vector3.Zero, 2);
        var w = Throw(new Vector3(-2f, 0f, 0f), Vector3.UnitX, owner, x =>
        {
            x.boxAmmo = true;
            x.boxAmmos = Enumerable.Range(0, 3).Select(i =>
            {
                var look = new GameObject("Look" + i);
                look.transform.SetParent(x.transform, false);
                return look;
            }).ToArray();
            x.hitted = Effect(x.transform, 1f);
            x.destroyDuration = 1f;
        });
        Host.Step(1, Time.FixedStep);
        Assert.InRange(w.boxVal, 0, 2);
        // Exactly the look at index boxVal is active: a value of 1 must give off, on, off. Which
        // one is drawn is left open.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == w.boxVal), w.boxAmmos.Select(l => l.activeSelf));
        RunUntil(() => w.Spent, 1f, "the weapon is spent", Time.FixedStep);
        Assert.All(w.boxAmmos, l => Assert.False(l.activeSelf));
    }

    [Fact]
    public void AnItemLeavesOneCopyOfItsEffectBehindAndVanishesOnAnyCollision()
    {
        // Two blocks under its two ends: both are touched in the same step.
        foreach (float x in new[] { 2.75f, 3.25f })
        {
            var block = new GameObject("Block");
            // Each block is 1 m high and centred at -0.5, so its top lies at height 0, with a gap
            // under the weapon's middle.
            block.transform.position = new Vector3(x, -0.5f, -2f);
            block.AddComponent<BoxCollider>().size = new Vector3(0.2f, 1f, 1f);
        }
        // Thrown without an owner, since an item must vanish on whatever it touches.
        var w = Throw(new Vector3(3f, 0.3f, -2f), Vector3.UnitX, null, x =>
        {
            x.item = true;
            x.force = 0f;
            x.hitted = Effect(x.transform, 1f, "Puddle");
            x.destroyDuration = 5f;
        });
        RunUntil(() => w == null, 2f, "the weapon goes", Time.FixedStep);
        // The engine adds "(Clone)" to the name of an instantiated copy, which tells it from the
        // effect that was the weapon's own child.
        var left = EngineObject.FindObjectsOfType<ParticleSystem>().Where(p => p.name == "Puddle(Clone)").ToList();
        // Two contacts in one step must still leave a single copy.
        var copy = Assert.Single(left);
        Assert.Null(copy.transform.parent);
        // The copy belongs right below the drop point, 0.06 m above the top of the blocks, and
        // lies unturned although the weapon was aimed along +X.
        Assert.True(Vector3.Distance(new Vector3(3f, 0.06f, -2f), copy.transform.position) < 0.1f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, copy.transform.rotation) > 0.9999f);
    }
}
