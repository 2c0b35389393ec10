/*
 * Runs a complete simulated fight beside the canyon's wall and watches the lunging and blinking
 * units of team 1 as it goes. A callback run during the fight compares their torso positions with
 * the field's bounds, notes the first breach and records their move counters. The assertions come
 * after the fight, and also demand that enough blinks and lunges took place for the position
 * checks to mean something.
 */
using System.Numerics;
using Brawlfield.App;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;
using Brawlfield.Game.placement;
using Brawlfield.Game.weapons;
using Brawlfield.Game.Tests.App;

namespace Brawlfield.Game.Tests;

/// <summary>Lungers and blinkers in a whole battle against the canyon's wall, at the edge of the field.</summary>
public class LungeAndBlinkBattleTests : OwnHostFights
{
    const int Canyon = 5;

    /// <summary>
    /// Team 1 faces +x and team 2 faces -x, so the two sides start out looking at each other.
    /// </summary>
    static SavedUnitData At(string kind, float x, float z, int team) =>
        new(Simulation.Resolve(kind).LoadPath, new Vector3(x, team == 1 ? 0f : 1f, z), new Vector3(0f, team == 1 ? 90f : -90f, 0f), team);

    [Fact]
    public void TheyFightAtTheFieldsEdgeWithoutLeavingItOrSinkingIntoTheWall()
    {
        var half = MapCheck.FieldHalfExtents;
        string[] blue = ["ShinobiXPirate_Rodozo", "BeyondInfinity_WolfHuman", "FutureWar_Flasher", "SpherixBall_Champion"];
        var units = new List<SavedUnitData>();
        // Integer division picks the column and the remainder the row: i = 5 stands at x = -4.6
        // and 3.1 m inside the edge. Each of the four kinds appears twice.
        for (int i = 0; i < 8; i++) units.Add(At(blue[i % 4], -3f - i / 4 * 1.6f, half.Y - 1.5f - i % 4 * 1.6f, 1));
        for (int i = 0; i < 10; i++) units.Add(At("Viking_Axe", 3f + i / 5 * 1.6f, half.Y - 1.5f - i % 5 * 1.6f, 2));
        var blinks = new Dictionary<Blink, int>();
        var lunges = new Dictionary<DashSwing, int>();
        string fault = null;
        var r = Simulation.Fight(units, 1, _dir, timeLimit: 120f, map: Canyon, eachFrame: gm =>
        {
            foreach (var u in gm.P_SpawnedUnitsTeam1)
            {
                if (!u || u.dead || u.anim == null) continue;
                var p = u.anim.torso.position;
                // The counter differs from the stored one only when a blink has happened since the
                // last look, so the stricter field limit is tested on landing; a missing entry
                // counts as 0.
                if (u.GetComponent<Blink>() is { } b && blinks.GetValueOrDefault(b) != b.blinks)
                {
                    blinks[b] = b.blinks;
                    if (MathF.Abs(p.X) > half.X || MathF.Abs(p.Z) > half.Y) fault ??= $"{u.name} blinked off the field to {p} at {gm.fightTime:F1} s";
                }
                // Overwrites the running total rather than adding to it, so a unit that dies keeps
                // the last count seen and the sum stays right.
                if (u.GetComponent<DashSwing>() is { } d) lunges[d] = d.dashes;
                // The canyon's side walls rise 3 m past the field's edge.
                if (MathF.Abs(p.Z) > half.Y + 3f || p.Y < -0.5f)
                    fault ??= $"{u.name} ended up at {p} at {gm.fightTime:F1} s";
            }
        });
        // Because of ??= this holds the first breach only, and it doubles as the failure message.
        Assert.True(fault == null, fault);
        Assert.True(blinks.Values.Sum() >= 4, $"{blinks.Values.Sum()} blinks in the whole fight");
        Assert.True(lunges.Values.Sum() >= 2, $"{lunges.Values.Sum()} lunges in the whole fight");
        Assert.NotEqual(0, r.Winner);
    }
}
