using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.App;

/// <summary>Measures how fast the whole game steps a melee battle against the same bodies and joints in a bare
/// physics world; ratio is the game's step cost as a multiple of the bare step's.
/// The armies stand in the usual ranks but with their front ranks within reach, so the timing covers fighting, not
/// marching. The two worlds take turns in blocks of steps, each block starting with one step that is not timed;
/// before each of its blocks the bare world is copied afresh from the battle as it stands, and with no game logic its
/// ragdolls would fall and pile up, so each torso is held up by a constant force equal to its unit's weight.</summary>
public static class Bench
{
    /// <summary>Counts are taken when timing starts; contacts are the mean over the timed steps.</summary>
    public readonly record struct Result(int Units, double GameStepsPerSecond, double BareStepsPerSecond, double PeakMb, int Steps,
        int GameBodies, int BareBodies, int GameJoints, int BareJoints, double GameContacts, double BareContacts, double GameKbPerStep = 0, int GameGcs = 0);

    /// <summary>Distance between the two front ranks when the battle starts.</summary>
    public const float FrontGap = 2f;
    /// <summary>Game time before timing: every unit has started and is past its first-second immunity.</summary>
    public const float WarmUp = 1.5f;
    /// <summary>Steps each world runs before the other takes its turn.</summary>
    const int Block = 25;

    public static Result Run(int units, float seconds, int seed, string dataDir, string[] kinds = null, bool keepFallen = false)
    {
        kinds ??= Simulation.DefaultKinds;
        if (kinds.Length < 2) throw new SimulationException($"--kinds takes two unit kinds (team 1, team 2) or a mix of three or more, not {kinds.Length}");
        if (units < 2) throw new SimulationException($"--units {units}: a battle needs at least 2 units");
        int steps = Math.Max(10, (int)MathF.Round(seconds / Time.FixedStep));
        var paths = kinds.Select(k => Simulation.Resolve(k).LoadPath).ToArray();
        var plan = Simulation.Ranks(paths[0], units / 2, paths[1], units - units / 2, width: 10); // the crowd the figures have always been taken on
        if (paths.Length > 2) Mix(plan, paths);
        CloseRanks(plan);

        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = dataDir, Seed = seed, MultithreadedPhysics = true });
        host.GetSystem<RenderSystem>().Enabled = false;
        UIController.MenuState = MenuState.Sandbox;
        if (keepFallen) Settings.SetInt(FallenBody.Key, 1);
        var ground = new GameObject("Ground");
        ground.layer = Simulation.GroundLayer;
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var manager = Simulation.StartBattle(plan);
        var physics = host.GetSystem<PhysicsSystem>();
        OneStep(host);
        while (Time.time < WarmUp) OneStep(host);

        int gameBodies = physics.BodyCount, gameJoints = physics.JointCount;
        int bareBodies = 0, bareJoints = 0;
        var bareClock = new Stopwatch();
        var gameClock = new Stopwatch();
        long bareContacts = 0, gameContacts = 0, gameAlloc = 0;
        int gameGcs = 0;
        for (int done = 0; done < steps; done += Block)
        {
            int n = Math.Min(Block, steps - done);
            // A fresh copy of the battle as it stands now, so the bare world meets the same crowd, pile-ups and contacts
            // as the game in the steps it is compared with.
            using (var replica = PhysicsReplica.OfCurrentWorld())
            {
                HoldUp(replica, manager);
                replica.Step(Time.FixedStep, multiThread: true); // finds its contacts once, as the running game already has
                (bareBodies, bareJoints) = (replica.BodyCount, replica.JointCount);
                for (int i = 0; i < n; i++)
                {
                    bareClock.Start();
                    replica.Step(Time.FixedStep, multiThread: true);
                    bareClock.Stop();
                    bareContacts += replica.ContactCount;
                }
            }
            // The copy's garbage is the bench's, not the game's: collect it before the game's steps are timed, without
            // moving the game's objects (after a compacting collection its next steps ran 1-3 ms slow).
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
            GC.WaitForPendingFinalizers();
            // Like the copy, the game starts its block with a step that is not timed: the first one after the copy
            // meets caches the copy filled and workers its disposal parked.
            OneStep(host);
            long allocBefore = GC.GetTotalAllocatedBytes(precise: true);
            int gcBefore = GC.CollectionCount(0);
            for (int i = 0; i < n; i++)
            {
                gameClock.Start();
                OneStep(host);
                gameClock.Stop();
                gameContacts += physics.ContactCount;
            }
            gameAlloc += GC.GetTotalAllocatedBytes(precise: true) - allocBefore;
            gameGcs += GC.CollectionCount(0) - gcBefore;
        }
        GC.KeepAlive(manager);
        using var proc = Process.GetCurrentProcess();
        return new Result(units, steps / gameClock.Elapsed.TotalSeconds, steps / bareClock.Elapsed.TotalSeconds,
            proc.PeakWorkingSet64 / (1024.0 * 1024.0), steps, gameBodies, bareBodies, gameJoints, bareJoints,
            (double)gameContacts / steps, (double)bareContacts / steps, gameAlloc / 1024.0 / steps, gameGcs);
    }

    /// <summary>Each living unit's torso carries the weight of its whole body, so the copies stay on their feet and keep
    /// touching the ground and each other as the fighters do (left to fall, they pile up with half again the contacts).</summary>
    static void HoldUp(PhysicsReplica replica, GameManager manager)
    {
        foreach (var roster in new[] { manager.P_SpawnedUnitsTeam1, manager.P_SpawnedUnitsTeam2 })
            foreach (var u in roster)
            {
                if (u == null || u.dead || u.anim == null || u.anim.torso == null) continue;
                float mass = 0f;
                foreach (var rb in u.GetComponentsInChildren<Rigidbody>()) mass += rb.mass;
                replica.HoldUp(u.anim.torso, -Physics.gravity * mass);
            }
    }

    /// <summary>Both armies of the same mix: each team's units take the kinds in turn, so the kinds stand side by side
    /// along the ranks and no kind has more than one unit over another.</summary>
    public static void Mix(List<SavedUnitData> plan, string[] paths)
    {
        int team1 = 0, team2 = 0;
        foreach (var u in plan) u.path = paths[(u.team == 1 ? team1++ : team2++) % paths.Length];
    }

    /// <summary>One frame of one physics step, as a fight runs headless.</summary>
    static void OneStep(GameHost host) => host.Step(1, Time.FixedStep);

    /// <summary>Moves each army toward the middle line so its front rank stands <see cref="FrontGap"/> from the other's.</summary>
    public static void CloseRanks(List<SavedUnitData> plan)
    {
        float front1 = float.NegativeInfinity, front2 = float.PositiveInfinity;
        foreach (var u in plan)
        {
            if (u.team == 1) front1 = MathF.Max(front1, u.pos.X);
            else front2 = MathF.Min(front2, u.pos.X);
        }
        float shift1 = -FrontGap / 2f - front1, shift2 = FrontGap / 2f - front2;
        foreach (var u in plan) u.pos.X += u.team == 1 ? shift1 : shift2;
    }

    public static string ToJson(Result r) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"units\":{r.Units},\"steps\":{r.Steps},\"game_steps_per_s\":{r.GameStepsPerSecond:F1},\"bare_steps_per_s\":{r.BareStepsPerSecond:F1},\"ratio\":{r.BareStepsPerSecond / r.GameStepsPerSecond:F3},\"peak_mb\":{r.PeakMb:F0},\"bodies\":{r.GameBodies},\"joints\":{r.GameJoints},\"contacts_game\":{r.GameContacts:F0},\"contacts_bare\":{r.BareContacts:F0},\"game_kb_per_step\":{r.GameKbPerStep:F1},\"game_gcs\":{r.GameGcs}}}");
}
