/*
 * Checks that HitImpact and CameraShake answer harder hits with more dust, sparks and shake. The
 * constructor puts a camera shaker and one effects rig into the scene; the tests then hit units
 * with rising damage, or drop a catapult stone on bare ground, and read the rig's particle counts
 * and the static shake list. Blow empties the particles before its hit, but leaves old shakes in
 * the list and filters them out.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests;

public class HitImpactTests : GameTest
{
    readonly HitImpact _fx;

    public HitImpactTests()
    {
        new GameObject("Camera").AddComponent<CameraShake>();
        _fx = new GameObject("Rig").AddComponent<HitImpact>();
    }

    (int dust, int sparks, float shake) Blow(float damage, int n)
    {
        _fx.dust.Clear();
        _fx.sparks.Clear();
        var before = CameraShake.shakes.ToList();
        var (victim, _) = FloatingUnit("Victim" + n, new Vector3(3f * n, 1f, 0f), 2);
        // Far above the heaviest blow of 420, so the victim survives and no death adds its own
        // shake to the reading.
        victim.m_health = 10000f;
        victim.TakeDamage(damage, Vector3.UnitX, "test", victim.transform.position, damage);
        // With no new shake, DefaultIfEmpty yields 0 where Max would throw; the light blow's
        // expected 0 comes from this.
        float shake = CameraShake.shakes.Where(s => !before.Contains(s)).Select(s => s.amount).DefaultIfEmpty(0f).Max();
        return (_fx.dust.particleCount, _fx.sparks.particleCount, shake);
    }

    [Fact]
    public void AHeavierBlowThrowsUpMoreDustAndSparksAndShakesHarderWhileALightOneBarelyShows()
    {
        Host.Step(1, Time.FixedStep);
        // A light sword cut, a king's blow, a giant's club, a catapult stone.
        var blows = new[] { 10f, 55f, 130f, 420f }.Select((d, i) => (d, Blow(d, i))).ToList();

        var light = blows[0].Item2;
        Assert.True(light.dust <= 5 && light.sparks <= 6, $"a light blow stays light: {light}");
        Assert.Equal(0f, light.shake);
        for (int i = 1; i < blows.Count; i++)
        {
            var (lo, hi) = (blows[i - 1].Item2, blows[i].Item2);
            Assert.True(hi.dust > lo.dust && hi.sparks > lo.sparks && hi.shake > lo.shake,
                $"{blows[i].d} against {blows[i - 1].d}: {hi} against {lo}");
        }
        Assert.True(blows[3].Item2.shake > 0.05f, "a stone shakes more than a death does");
    }

    [Fact]
    public void ACatapultStoneLandingOnBareGroundMakesAHeavyBurst()
    {
        Field.Ground();
        Host.Step(1, Time.FixedStep);
        var stone = EngineObject.Instantiate(Resources.Load("ammo/stone"), new Vector3(0f, 3f, 0f), Quaternion.Identity);
        float dmg = stone.GetComponent<BluntProjectile>().dmg;
        RunUntil(() => _fx.dust.particleCount > 0, 5f, "the stone lands", Time.FixedStep);
        Assert.Equal(HitImpact.DustCount(dmg), _fx.dust.particleCount);
        // Exact equality holds because both sides come from the same function and the same damage.
        Assert.Contains(CameraShake.shakes, s => s.startAmount == HitImpact.Shake(dmg));
        Assert.True(HitImpact.Shake(dmg) > HitImpact.Shake(55f));
    }
}
