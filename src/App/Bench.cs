using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.App;

/// <summary>Measures how fast the engine steps a crowd of bodies against the same bodies in a bare physics world;
/// ratio is the engine's step cost as a multiple of the bare step's.
/// Until fighters exist the crowd is free boxes (1 kg, 0.5 m) spread over the field and kept awake.</summary>
public static class Bench
{
    public readonly record struct Result(int Units, double GameStepsPerSecond, double BareStepsPerSecond, double PeakMb, int Steps);

    public static Result Run(int units, float seconds, int seed, string dataDir)
    {
        int steps = Math.Max(10, (int)MathF.Round(seconds / Time.FixedStep));
        var positions = Layout(units, seed);

        // Warm both paths first so neither pays for compiling the solver.
        RunBare(positions, Math.Min(steps, 100));
        RunGame(positions, Math.Min(steps, 100), dataDir);
        double bare = RunBare(positions, steps);
        double game = RunGame(positions, steps, dataDir);
        using var proc = Process.GetCurrentProcess();
        return new Result(units, game, bare, proc.PeakWorkingSet64 / (1024.0 * 1024.0), steps);
    }

    public static string ToJson(Result r) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"units\":{r.Units},\"scene\":\"boxes\",\"steps\":{r.Steps},\"game_steps_per_s\":{r.GameStepsPerSecond:F1},\"bare_steps_per_s\":{r.BareStepsPerSecond:F1},\"ratio\":{r.BareStepsPerSecond / r.GameStepsPerSecond:F3},\"peak_mb\":{r.PeakMb:F0}}}");

    /// <summary>A square grid 1.5 m apart, each box a little above the ground and turned, so they land and settle.</summary>
    static (Vector3 pos, Quaternion rot)[] Layout(int n, int seed)
    {
        Rand.Seed(seed);
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var list = new (Vector3, Quaternion)[n];
        for (int i = 0; i < n; i++)
        {
            float x = (i % side - side / 2f) * 1.5f, z = (i / side - side / 2f) * 1.5f;
            list[i] = (new Vector3(x, 0.4f + Rand.Range(0f, 0.6f), z), MathX.Euler(Rand.Range(0f, 40f), Rand.Range(0f, 360f), Rand.Range(0f, 40f)));
        }
        return list;
    }

    static double RunGame((Vector3 pos, Quaternion rot)[] boxes, int steps, string dataDir)
    {
        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = dataDir, MultithreadedPhysics = true });
        host.GetSystem<RenderSystem>().Enabled = false;
        Physics.allowSleep = false;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        foreach (var (pos, rot) in boxes)
        {
            var go = new GameObject("Box");
            go.transform.SetPositionAndRotation(pos, rot);
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f);
            go.AddComponent<Rigidbody>().mass = 1f;
        }
        host.Step(5, Time.FixedStep); // bodies enter the world, code paths warm up
        var sw = Stopwatch.StartNew();
        host.Step(steps, Time.FixedStep);
        return steps / sw.Elapsed.TotalSeconds;
    }

    static double RunBare((Vector3 pos, Quaternion rot)[] boxes, int steps)
    {
        using var world = new World();
        world.SubstepCount = Physics.substepCount;
        world.SolverIterations = Physics.solverIterations;
        world.AllowDeactivation = false;
        world.Gravity = new JVector(0f, -9.81f, 0f);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400f, 1f, 400f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        foreach (var (pos, rot) in boxes)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f));
            b.SetMassInertia(1f);
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
        }
        for (int i = 0; i < 5; i++) world.Step(Time.FixedStep, true);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(Time.FixedStep, true);
        return steps / sw.Elapsed.TotalSeconds;
    }
}
