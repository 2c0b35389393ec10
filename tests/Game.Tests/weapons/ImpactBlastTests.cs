/*
 * Fires ammunition from its templates and checks whether it leaves an explosion. One test shoots a
 * round at a victim with a second man close behind, telling the direct hit from the blast by the
 * name each hit carries. The other sends a rocket into bare ground and waits for its blast to come
 * and go. Both read the blast a round made from its ImpactBurst component.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Ranged;

/// <summary>Heavy rounds blow up where they strike; light ones only hit.</summary>
public class ImpactBlastTests : GameTest
{
    [Theory]
    [InlineData("ammo/Rocket", true)]
    [InlineData("ammo/TankAmmo", true)]
    [InlineData("ammo/cannonBall", true)]
    [InlineData("ammo/arrow", false)]
    public void AHeavyRoundBlowsUpAtTheManItStrikesAndCatchesTheManBehindHim(string path, bool bursts)
    {
        Field.Ground();
        var victim = Fighter(new Vector3(6f, 0f, 0f), 2, -90f);
        // Of the shooter's own side: a blast spares nobody.
        var behind = Fighter(new Vector3(7.3f, 0f, 0.5f), 1, -90f);
        Host.Step(25, Time.FixedStep);
        victim.lifeCounter = behind.lifeCounter = 1f;
        using var hits = new Hits();
        // Starts 3 short of the victim at height 1.05 and points along +x, straight at him.
        var round = EngineObject.Instantiate(Resources.Load(path), new Vector3(3f, 1.05f, 0f),
            MathX.LookRotation(Vector3.UnitX, Vector3.UnitY), null);
        var burst = round.GetComponent<ImpactBurst>();

        // The message is a lambda, so the round's position and the hits are described as they
        // stand when it is called.
        RunUntil(() => hits.Of(victim).Count > 0, 2f, () => $"the round strikes the victim (round at {round.transform.position}, hits {string.Join(",", hits.all.Select(h => h.unit.name + ":" + h.hit.name))})", Time.FixedStep);
        Host.Step(5, Time.FixedStep);
        // A hit not named after the explosion must exist, which proves the round itself struck
        // him; light and heavy rounds share this check.
        Assert.Contains(hits.Of(victim), h => h.name != Explosion.DamagerName);
        if (!bursts)
        {
            Assert.DoesNotContain(hits.all, h => h.hit.name == Explosion.DamagerName);
            Assert.Empty(EngineObject.FindObjectsOfType<Explosion>());
            return;
        }
        // Exactly one explosion may exist, and it must be the one the round remembers spawning.
        // From here on burst is needed, so the light rounds have already returned.
        var blast = Assert.Single(EngineObject.FindObjectsOfType<Explosion>());
        Assert.Same(burst.spawnedBlast, blast.gameObject);
        var at = blast.transform.position;
        // The blast must lie within 1 of the victim on the ground plane and above 0.3, so one set
        // off on the ground past him would fail.
        Assert.True(new Vector2(at.X - 6f, at.Z).Length() < 1f && at.Y > 0.3f, $"blast at {at}");
        Assert.True(hits.Of(behind).Count(h => h.name == Explosion.DamagerName) == 1, $"behind: {string.Join(",", hits.all.Select(h => h.unit.name + ":" + h.hit.name))}; blast {blast.transform.position}, head {behind.anim.head.position}");
    }

    [Fact]
    public void ARocketThatMissesEveryoneBlowsUpOnTheGround()
    {
        Field.Ground();
        // Aimed 45 degrees downward from a height of 2, with nobody in its way.
        var round = EngineObject.Instantiate(Resources.Load("ammo/Rocket"), new Vector3(0f, 2f, 0f),
            MathX.LookRotation(new Vector3(1f, -1f, 0f), Vector3.UnitY), null);
        var burst = round.GetComponent<ImpactBurst>();
        RunUntil(() => burst.spawnedBlast != null, 1f, "the round bursts", Time.FixedStep);
        Assert.True(MathF.Abs(burst.spawnedBlast.transform.position.Y) < 0.5f, $"burst at {burst.spawnedBlast.transform.position}");
        // Runs half a second past the blast's lifetime, so a second, later blast or one that
        // failed to clear would still be found.
        Host.RunFor(Explosion.Lifetime + 0.5f, Time.FixedStep);
        // One blast per round however it bounces on, and the blast clears itself away.
        Assert.Empty(EngineObject.FindObjectsOfType<Explosion>());
    }
}
