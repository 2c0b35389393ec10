using System.Numerics;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;
using Brawlfield.Game.weapons;
using Brawlfield.Game.Tests.App;

namespace Brawlfield.Game.Tests.Battle;

/// <summary>Whole battles watched for fighters that stand about: a unit whose enemy it can reach must keep walking or
/// keep hurting it.</summary>
public class IdleTests : OwnHostFights
{
    const float MostIdle = 6f;

    /// <summary>Per unit, how long it has gone without moving a metre or its target losing health, counted only while
    /// it has a target it can reach: any, if it walks; one where its stones come down, if it throws them from a fixed
    /// launch; otherwise one within its attack range.</summary>
    sealed class IdleWatch
    {
        readonly Dictionary<CharacterControllers, (Vector3 at, float since, CharacterControllers foe, float health)> _spans = new();
        public float Longest { get; private set; }
        public string Who { get; private set; } = "nobody";

        public void Sample(GameManager gm)
        {
            foreach (var u in gm.P_SpawnedUnitsTeam1.Concat(gm.P_SpawnedUnitsTeam2))
            {
                if (!u || u.dead || u.ownBox == null) { _spans.Remove(u); continue; }
                var foe = u.target != null ? u.target.root.GetComponent<CharacterControllers>() : null;
                var at = u.ownBox.position;
                bool reachable = foe != null && !foe.dead && (u.anim != null || (Throw(u) is { } t
                    ? InLandingBand(t.muzzle, t.lump, u.target.position)
                    : Vector3.Distance(at, u.target.position) < u.attackRange));
                if (!reachable) { _spans.Remove(u); continue; }
                // A new target is no progress in itself: only walking or hurting it is.
                if (!_spans.TryGetValue(u, out var s) || Vector3.Distance(at, s.at) > 1f || (foe == s.foe && foe.Health < s.health))
                    s = (at, gm.fightTime, foe, foe.Health);
                (s.foe, s.health) = (foe, foe.Health);
                _spans[u] = s;
                float idle = gm.fightTime - s.since;
                if (idle > Longest) (Longest, Who) = (idle, $"{u.name} of team {u.team} at {gm.fightTime:F1} s");
            }
        }
    }

    /// <summary>The muzzle and lump of a piece that throws lumps at a fixed launch speed, or null.</summary>
    static (Transform muzzle, BluntProjectile lump)? Throw(CharacterControllers u) =>
        u.GetComponent<Shoot>() is { shooter: { } muzzle, projectile: { } ammo } && ammo.GetComponent<BluntProjectile>() is { } lump
            ? (muzzle, lump) : null;

    /// <summary>Whether a lump thrown at <paramref name="aim"/> can come down on it: the muzzle looks at the aim, the lump
    /// leaves along that line at its authored speed plus its upward kick, tilted up or down by up to its spread, and
    /// falls under gravity. Where it passes the aim's height must lie within a stone's width and a body's of the aim.
    /// </summary>
    static bool InLandingBand(Transform muzzle, BluntProjectile lump, Vector3 aim)
    {
        var to = aim - muzzle.position;
        float reach = new Vector2(to.X, to.Z).Length();
        if (reach < 1e-3f) return false;
        float g = -Physics.gravity.Y, pitch = MathF.Atan2(to.Y, reach), spread = MathF.Abs(lump.spread) * MathF.PI / 180f;
        float near = float.MaxValue, far = 0f;
        for (int i = -4; i <= 4; i++)
        {
            float a = pitch + spread * i / 4f;
            float along = lump.force * MathF.Cos(a), up = lump.force * MathF.Sin(a) + lump.forceUp;
            // Falling through the aim's height on the way down: up t - g t^2 / 2 = to.Y.
            float root = up * up - 2f * g * to.Y;
            if (g <= 0f || along <= 0f || root < 0f) continue;
            float land = along * (up + MathF.Sqrt(root)) / g;
            (near, far) = (MathF.Min(near, land), MathF.Max(far, land));
        }
        const float Slack = 1f;
        return reach >= near - Slack && reach <= far + Slack;
    }

    static List<SavedUnitData> Line(string kind, int count, float x, float z, int team) =>
        Enumerable.Range(0, count).Select(i => new SavedUnitData(Simulation.Resolve(kind).LoadPath,
            new Vector3(x, team == 1 ? 0f : 1f, z + (i - (count - 1) / 2f) * 1.6f), new Vector3(0f, team == 1 ? 90f : -90f, 0f), team)).ToList();

    public static TheoryData<string> Battles => ["axes against footmen", "level 10", "siege armies", "siege last shooter"];

    static (List<SavedUnitData> units, int? map, int seed) Battle(string name) => name switch
    {
        "axes against footmen" => (Simulation.Ranks(Simulation.Resolve("Viking_Axe").LoadPath, 20, Simulation.Resolve("Crusaders_Footman").LoadPath, 20), null, 1),
        "level 10" => Level(10, seed: 3),
        // A mixed blue army against archers behind a catapult, on the desert.
        "siege armies" => ([.. Line("Brigade_Infantry", 3, -12f, -6f, 1), .. Line("Crusaders_Footman", 3, -10f, -2f, 1),
            .. Line("Plunko_Melee", 3, -10f, 2f, 1), .. Line("Plunko_MachineGun", 3, -12f, 6f, 1),
            .. Line("Crusaders_Archer", 5, 16f, 0f, 2), .. Line("Crusaders_Catapult", 1, 10f, 0f, 2)], 1, 2),
        // What such a battle comes down to: one rifleman too close for the catapult's stones, which land 17-19 m out.
        "siege last shooter" => ([.. Line("Brigade_Infantry", 1, -2f, 6f, 1), .. Line("Crusaders_Catapult", 1, 10f, 0f, 2)], null, 1),
        _ => throw new ArgumentException(name),
    };

    static (List<SavedUnitData>, int?, int) Level(int level, int seed)
    {
        var (units, map) = Simulation.LevelPlan(level, null);
        return (units, map, seed);
    }

    [Theory]
    [MemberData(nameof(Battles))]
    public void NoFighterStandsIdleBesideAnEnemyItCanReach(string name)
    {
        var (units, map, seed) = Battle(name);
        var watch = new IdleWatch();
        var r = Simulation.Fight(units, seed, _dir, timeLimit: 120f, eachFrame: watch.Sample, map: map);
        Assert.True(watch.Longest <= MostIdle, $"{watch.Who} stood idle for {watch.Longest:F1} s");
        Assert.NotEqual(0, r.Winner);
    }
}
