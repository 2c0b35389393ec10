/*
 * Tests the timed shooter component: when it fires by itself, when it must stay silent, and how it
 * hands its side to a unit it spawns. Piece builds a unit with a muzzle and hangs a configured
 * copy of the shooter under it. Ammunition is a bare template carrying RemoveOnMapChange, which
 * serves as the marker by which shots are found and counted.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Ranged;

public class ShootTests : GameTest
{
    /// <summary>
    /// Cooldown and ammunition are set on the template so that the copy has them from the moment it
    /// is created. The muzzle belongs to this one piece, so it is set on the copy afterwards.
    /// </summary>
    static Shoot Piece(Vector3 at, GameObject ammo, float cd, int team = 1)
    {
        var go = new GameObject("Piece");
        go.transform.position = at;
        var unit = go.AddComponent<CharacterControllers>();
        unit.team = team;
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(go.transform, false);
        var template = GameObject.CreateTemplate("Shoot");
        var s = template.AddComponent<Shoot>();
        s.cd = cd;
        s.projectile = ammo;
        var copy = EngineObject.Instantiate(template, at, Quaternion.Identity, go.transform).GetComponent<Shoot>();
        copy.shooter = muzzle.transform;
        return copy;
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(5f)]
    public void FirstShotAfterOneToTwoSecondsThenEveryNineTenthsToAFullCooldown(float cd)
    {
        var ammo = GameObject.CreateTemplate("Ball");
        ammo.AddComponent<RemoveOnMapChange>();
        // Pieces stand 3 m apart and the balls have no body to move them, so a ball's x tells who
        // fired it: x = 6 gives 6 / 3 = piece 2.
        var pieces = Enumerable.Range(0, 12).Select(i => Piece(new Vector3(i * 3f, 0f, 0f), ammo, cd)).ToArray();
        var shots = pieces.Select(_ => new List<float>()).ToArray();
        var seen = new HashSet<RemoveOnMapChange>();
        float t = 0f;
        const float dt = 0.01f;
        while (t < 4f * cd)
        {
            Host.Step(1, dt);
            t += dt;
            foreach (var ball in EngineObject.FindObjectsOfType<RemoveOnMapChange>())
                if (seen.Add(ball)) shots[(int)MathF.Round(ball.transform.position.X / 3f)].Add(t);
        }

        foreach (var s in shots)
        {
            // A shot is noticed only at the end of a step, hence the dt of slack. With a cooldown
            // of 3 the run lasts 12 s: the slowest piece fires at 2, 5, 8 and 11, the fastest at
            // 1, 3.7, 6.4, 9.1 and 11.8.
            Assert.InRange(s[0], 1f, 2f + dt);
            for (int i = 1; i < s.Count; i++) Assert.InRange(s[i] - s[i - 1], 0.9f * cd - dt, cd + dt);
            Assert.InRange(s.Count, 3, 5);
        }
    }

    [Fact]
    public void NoCooldownOrNoAmmunitionNeverFires()
    {
        var ammo = GameObject.CreateTemplate("Ball");
        ammo.AddComponent<RemoveOnMapChange>();
        Piece(Vector3.Zero, ammo, 0f);
        var empty = Piece(new Vector3(5f, 0f, 0f), null, 2f);
        Host.RunFor(6f, 0.02f);
        // Six seconds cover the longest first wait and a full cooldown; the direct call then shows
        // that missing ammunition also stops a shot asked for by hand.
        empty.Fire();
        Assert.Empty(EngineObject.FindObjectsOfType<RemoveOnMapChange>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASpawnedUnitFightsForTheSideButItsDeathIsNotAnnounced(bool spawned)
    {
        int announced = 0;
        var owner = new GameObject("Listener");
        EventManager.StartListening(GameEvents.DecrementTeam2, () => announced++, owner);
        var unitTemplate = Resources.Load("units/test/Dummy");
        CharacterControllers unit;
        if (spawned)
        {
            // A zero cooldown keeps the piece from firing on its own, so the Fire call below is
            // the only source of the unit.
            var piece = Piece(Vector3.Zero, null, 0f, team: 2);
            piece.chickenManMan = true;
            piece.setHandler = true;
            piece.weapons = [unitTemplate];
            piece.Fire();
            // The piece's own unit has the same component, so the spawned one is picked by its
            // clone name.
            unit = EngineObject.FindObjectsOfType<CharacterControllers>().Single(u => u.name == "Dummy(Clone)");
            Assert.True(unit.createByChickenManMan);
            Assert.NotNull(unit.GetComponent<RemoveOnMapChange>());
        }
        else
        {
            unit = EngineObject.Instantiate(unitTemplate, Vector3.Zero, Quaternion.Identity, null).GetComponent<CharacterControllers>();
            unit.SetColors(2, true);
        }
        Assert.Equal(2, unit.team);
        Host.Step(1, Time.FixedStep);
        unit.lifeCounter = 1f;
        unit.TakeDamage(1000f, Vector3.Zero, "test", Vector3.Zero, 1000f);

        Assert.True(unit.dead);
        // The unit placed directly is the control: its death raises the event once, which proves
        // the listener works and gives the zero for the spawned unit its meaning.
        Assert.Equal(spawned ? 0 : 1, announced);
    }
}
