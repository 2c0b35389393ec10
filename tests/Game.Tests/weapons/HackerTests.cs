/*
 * Plays out fights with a hacker's bombing drone, then with a bomb that bursts on landing, by
 * stepping the simulated world and checking what is left in it. The drone tests spawn a hacker,
 * hand him a target and step the host, reading the drone, bomb and flight state off his Hacker
 * component. The bomb test throws a weapon straight down between units of two teams and counts
 * recorded hits. Steps last 0.02 s, so the step counts stand for fixed stretches of game time.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Specials;

public class HackerTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own resources
    /// manager and ground before anything is spawned.
    /// </summary>
    public HackerTests()
    {
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        Field.Ground();
    }

    [Fact]
    public void TheDroneGoesWithItsDeadOwnerAndNoMoreBombsFall()
    {
        var hacker = Field.Spawn(Vector3.Zero, 90f, BomberKindsTests.Hacker);
        var foe = BomberKindsTests.Post(new Vector3(12f, 0f, 0f), 2);
        hacker.target = foe.ownBox;
        var drone = hacker.GetComponent<Hacker>().drone;
        // Waiting for a first bomb proves the drone was at work, so the zero bomb counts further
        // down cannot pass merely because it never started.
        RunUntil(() => hacker.GetComponent<Hacker>().bombs >= 1, 5f, "the drone never bombed");
        Assert.True(drone != null && drone.gameObject.activeInHierarchy);
        hacker.TakeDamage(1e6f, Vector3.UnitX, "test", hacker.ownBox.position, 1e6f);
        Assert.True(hacker.dead);
        Host.Step(2, Time.FixedStep);
        // Two steps after the death the drone must compare equal to null, not just be inactive.
        Assert.True(drone == null, "the drone outlived its hacker");
        Host.Step(100, Time.FixedStep); // bombs already falling land and go
        Assert.Equal(0, BomberKindsTests.LiveBombs());
        Host.Step(250, Time.FixedStep); // more than its longest beat
        Assert.Equal(0, BomberKindsTests.LiveBombs());
    }

    /// <summary>
    /// Casts from y = 200 straight down against the ground layer alone, so units and bombs are not
    /// taken for ground. A miss gives negative infinity, which makes the clearance infinite and
    /// leaves the running minimum unchanged.
    /// </summary>
    static float GroundUnder(Vector3 p) =>
        Physics.Raycast(new Vector3(p.X, 200f, p.Z), -Vector3.UnitY, out var hit, 400f, 1 << Field.GroundLayer) ? hit.point.Y : float.NegativeInfinity;

    [Theory]
    [InlineData(51.5f, 43.5f, 0f, false)] // a target in the field's corner
    [InlineData(-20f, 30f, 6f, false)]    // a target up on a block higher than the drone flies
    [InlineData(-20f, 30f, 7f, true)]     // a ridge higher than the drone flies between the hacker and his target
    public void TheDroneStaysOverTheFieldAndClearOfTheGround(float x, float z, float rise, bool ridge)
    {
        // Starts the hacker 14 short of the target on each positive axis and at 0 otherwise:
        // (51.5, 43.5) gives (37.5, 29.5), while (-20, 30) gives (0, 16).
        var start = new Vector3(x > 0 ? x - 14f : 0f, 0f, z > 0 ? z - 14f : 0f);
        if (rise > 0f)
        {
            var block = new GameObject("Block") { layer = Field.GroundLayer };
            // The ridge goes halfway between hacker and target, here (-10, 23); the plain block
            // goes under the target. Raising its centre by half the rise rests its base on y = 0.
            var at = ridge ? (start + new Vector3(x, 0f, z)) / 2f : new Vector3(x, 0f, z);
            block.transform.position = at + Vector3.UnitY * (rise / 2f);
            block.AddComponent<BoxCollider>().size = ridge ? new Vector3(6f, rise, 6f) : new Vector3(16f, rise, 16f);
        }
        var hacker = Field.Spawn(start, 45f, BomberKindsTests.Hacker);
        var foe = BomberKindsTests.Post(new Vector3(x, ridge ? 0f : rise, z), 2);
        hacker.target = foe.ownBox;
        var h = hacker.GetComponent<Hacker>();
        var half = MapCheck.FieldHalfExtents;
        float lowest = float.MaxValue;
        int flights = 0;
        for (int i = 0; i < 750; i++) // 15 s
        {
            float before = h.flyLeft;
            Host.Step(1, Time.FixedStep);
            // flyLeft going up between two steps marks the start of a new flight.
            if (h.flyLeft > before) flights++;
            var p = h.drone.position;
            // The field's half extents are a 2D pair, so its Y is compared with the world's Z.
            Assert.True(MathF.Abs(p.X) < half.X && MathF.Abs(p.Z) < half.Y, $"left the field at {p} on step {i}");
            lowest = MathF.Min(lowest, p.Y - GroundUnder(p));
        }
        Assert.True(flights >= 12, $"flew {flights} times in 15 s");
        Assert.True(lowest > 1f, $"came down to {lowest:0.00} m over the ground");
        var flat = new Vector2(h.drone.position.X - x, h.drone.position.Z - z);
        Assert.True(flat.Length() < 9f, $"lost its target: {flat.Length():0.0} m off");
    }
}

public class BlastingThrownWeaponTests : GameTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a bomb nobody threw hurts nobody
    public void ABombBurstsOnceOnTheGroundAndHurtsOnlyItsOwnersEnemies(bool owned)
    {
        Field.Ground();
        var (owner, _) = Thrown.Arena.FloatingUnit("Owner", new Vector3(0f, 1f, -20f), 1);
        // Foe and friend hang 1.2 to either side of the bomb's path, both inside the blast range
        // of 2, so team alone separates them. The owner is 20 away.
        var (foe, _) = Thrown.Arena.FloatingUnit("Foe", new Vector3(1.2f, 0.5f, 0f), 2);
        var (friend, _) = Thrown.Arena.FloatingUnit("Friend", new Vector3(-1.2f, 0.5f, 0f), 1);
        using var hits = new Thrown.Arena.Hits();
        var bomb = Thrown.Arena.Throw(new Vector3(0f, 3f, 0f), -Vector3.UnitY, owned ? owner : null, w =>
        {
            (w.blastRange, w.dmg, w.attackForce, w.force) = (2f, 50f, 100f, 300f);
            w.hitted = Thrown.Arena.Effect(w.transform, 0.3f);
        });
        Host.Step(40, Time.FixedStep);
        Assert.True(bomb.Spent, "the bomb never touched the ground");
        Assert.Equal(owned ? 1 : 0, hits.Of(foe).Count);
        Assert.Empty(hits.Of(friend));
        Assert.Empty(hits.Of(owner));
        Host.Step(20, Time.FixedStep);
        Assert.True(bomb == null, "the spent bomb stayed in the world");
    }
}
