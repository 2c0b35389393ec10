using Brawlfield.Engine;
using Brawlfield.Engine.Raylib;
using Brawlfield.Game;

namespace Brawlfield.App
{
    public static class Program
    {
        public static int Main(string[] args) => Run(args);

        /// <summary>0 done, 1 could not run, 2 bad command line or bad input to fight.</summary>
        public static int Run(string[] args)
        {
            CommandLine cl;
            try { cl = CommandLine.Parse(args); }
            catch (CommandLineException e)
            {
                Console.Error.WriteLine($"Brawlfield: {e.Message}");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }
            if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
            switch (cl.Command)
            {
                case CommandLine.Simulate:
                    return RunSimulate(cl);
                case CommandLine.Bench:
                    return RunBench(cl);
                case CommandLine.Sweep:
                    return RunSweep(cl);
            }
            return PlayGame(cl);
        }

        static int RunBench(CommandLine cl)
        {
            Log.EchoToConsole = false;
            var dataDir = Path.Combine(Path.GetTempPath(), "brawlfield-bench-" + Environment.ProcessId);
            try
            {
                var r = Bench.Run(cl.Units ?? 1000, cl.Seconds ?? 10f, cl.Seed ?? 1, cl.DataDir ?? dataDir, cl.Kinds);
                Console.WriteLine(Bench.ToJson(r));
                return 0;
            }
            catch (SimulationException e)
            {
                Console.Error.WriteLine($"Brawlfield bench: {e.Message}");
                return 2;
            }
            finally
            {
                try { if (cl.DataDir == null) Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }

        static int RunSimulate(CommandLine cl)
        {
            Log.EchoToConsole = false;
            var dataDir = Path.Combine(Path.GetTempPath(), "brawlfield-simulate-" + Environment.ProcessId);
            try
            {
                var (plan, map) = cl.Level != null ? Simulation.LevelPlan(cl) : (Simulation.Plan(cl), (int?)null);
                var r = Simulation.Fight(plan, cl.Seed ?? 1, cl.DataDir ?? dataDir, stats: cl.Stats, multithreaded: cl.Threads is not 1, map: map);
                Console.WriteLine(Simulation.ToJson(r));
                return 0;
            }
            catch (SimulationException e)
            {
                Console.Error.WriteLine($"Brawlfield simulate: {e.Message}");
                return 2;
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"Brawlfield simulate: {e.Message}");
                return 2;
            }
            finally
            {
                try { if (cl.DataDir == null) Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }

        static int RunSweep(CommandLine cl)
        {
            Log.EchoToConsole = false;
            try
            {
                var kinds = cl.Kinds;
                var against = cl.Against ?? kinds;
                foreach (var k in kinds.Concat(against).Distinct())
                {
                    var kind = Simulation.Resolve(k);
                    if (cl.Budget is float b && Simulation.Affordable(b, kind.Cost) == 0)
                        throw new SimulationException($"--budget {b} buys no {k} (cost {kind.Cost})");
                }
                string army = cl.Budget is float budget ? "--budget " + budget.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : "--units " + (cl.Units ?? Simulation.DefaultUnits);
                int seeds = cl.Seeds ?? Sweep.DefaultSeeds;
                var battles = Sweep.Plan(kinds, against, seeds, cl.Seed ?? 1);
                var wall = System.Diagnostics.Stopwatch.StartNew();
                var fights = Sweep.Run(battles, army, cl.Jobs ?? Environment.ProcessorCount,
                    n => { if (n % 10 == 0 || n == battles.Count) Console.Error.Write($"\r{n}/{battles.Count} battles"); });
                Console.Error.WriteLine();
                string header = $"{army.TrimStart('-')} a side, {seeds} battles a pair (sides alternate), {wall.Elapsed.TotalSeconds:F0} s; " +
                    "win % of the row kind, draws (timeouts) in brackets";
                Console.Write(Sweep.Table(kinds, against, Sweep.Count(fights), header));
                return 0;
            }
            catch (SimulationException e)
            {
                Console.Error.WriteLine($"Brawlfield sweep: {e.Message}");
                return 2;
            }
        }

        /// <summary>The first screen: the splash by default, which leads on by itself; the others for a look at one stage.</summary>
        static void Open(string start)
        {
            switch (start)
            {
                case CommandLine.StartLoading: SceneManager.LoadScene(Scenes.Loading); break;
                case CommandLine.StartMenu: GameScene.Build(); break;
                case CommandLine.StartSandbox: GameScene.Build().OpenSandbox(); break;
                case CommandLine.StartOptions: GameScene.Build().OpenSandbox().OptionPanel.Show(); break;
                default: SceneManager.LoadScene(Scenes.Splash); break;
            }
        }

        static int PlayGame(CommandLine cl)
        {
            string dataDir;
            try
            {
                dataDir = Path.GetFullPath(cl.DataDir ?? HostOptions.DefaultDataDir());
                Directory.CreateDirectory(dataDir);
                Log.OpenFile(Path.Combine(dataDir, "brawlfield.log"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Brawlfield: cannot use the data folder '{cl.DataDir ?? HostOptions.DefaultDataDir()}': {e.Message}");
                return 1;
            }
            var options = new HostOptions { DataDir = dataDir, Seed = cl.Seed };
            IPlatform platform;
            try { platform = cl.Headless ? new HeadlessPlatform() : new RaylibPlatform(options.Title); }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                Log.Error(e.Message); // echoed to stderr as well as kept in the log file
                return 1;
            }
            try
            {
                using var host = new GameHost(platform, options);
                Log.Info($"Brawlfield starting ({(cl.Headless ? "headless" : "window")}), data in '{dataDir}'");
                try
                {
                    Scenes.Register();
                    if (cl.Battle != null) BattleView.Battle(cl.Battle[0], cl.Battle[1], cl.Units ?? 10);
                    else if (cl.Formation != null) BattleView.Formation(cl.Formation);
                    else
                    {
                        // Analytics, consent and the store page live for the whole run, from the first screen on.
                        TorvikBridge.Create();
                        Open(cl.Start);
                    }
                }
                catch (SimulationException e)
                {
                    Console.Error.WriteLine($"Brawlfield: {e.Message}");
                    return 2;
                }
                host.Run(cl.Frames ?? 0, cl.Screenshot);
                if (platform is RaylibPlatform rp)
                {
                    var (frames, mean, p95, max) = rp.Window.FrameStats(skipFirst: 30);
                    if (frames > 0) Log.Info($"Frame work over {frames} frames: mean {mean:F2} ms, 95% within {p95:F2} ms, worst {max:F2} ms");
                }
            }
            finally
            {
                platform.Dispose(); // the host disposes it too; twice is harmless
                Log.CloseFile();
            }
            return 0;
        }
    }
}
