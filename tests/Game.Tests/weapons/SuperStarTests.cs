/*
 * Fires one star attack amid an enemy in front, an ally near that enemy and an enemy at the back,
 * then checks who was hit and that the burst ends by itself.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.Tests.Thrown;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

public class SuperStarTests : GameTest
{
    [Fact]
    public void TheBurstRidesOnTheHandHurtsEnemiesAheadOnlyAndPlaysOut()
    {
        Field.Ground();
        var hero = Field.Spawn(Vector3.Zero, 90f, "units/Heroes/SuperStar");
        hero.SetColors(1, true);
        // The hero faces +X. The friend is just as far ahead but 1.2 m to the side, so only its
        // team or that offset can spare it.
        var ahead = Arena.Fighter(new Vector3(2.2f, 0f, 0f), 2, -90f);
        var friend = Arena.Fighter(new Vector3(2.2f, 0f, 1.2f), 1, -90f);
        var behind = Arena.Fighter(new Vector3(-2.5f, 0f, 0f), 2, 90f);
        Host.Step(5, Time.FixedStep);
        using var hits = new Arena.Hits();
        var star = hero.GetComponent<SuperStar>();
        star.Attack();
        Host.Step(2, Time.FixedStep);
        // Searching below shootPos also proves that the burst is attached to the hand and not left
        // loose in the world.
        var burst = star.shootPos.GetComponentInChildren<StarBurst>();
        Assert.NotNull(burst);
        Assert.Equal("star", Assert.Single(hits.Of(ahead)).name);
        Assert.Empty(hits.Of(friend));
        Assert.Empty(hits.Of(behind));
        Assert.DoesNotContain(hits.all, h => h.unit == hero);
        // Gone once its sparks have played out.
        Host.RunFor(1f, Time.FixedStep);
        // The variable still holds the object found above; the comparison turns true because the
        // engine treats a destroyed object as null, so Assert.Null would not do here.
        Assert.True(burst == null, "the burst outlived its sparks");
    }
}
