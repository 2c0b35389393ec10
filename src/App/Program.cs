/*
 * Turns a command line into one run and its exit code. Run parses the arguments, answers help and
 * version, and hands the rest to a headless command or to the game. The simulate, bench, sweep and
 * balance commands go through Guard, which turns the exceptions it expects into one line and a
 * code; check and play sort out their own. Every path that needs a data folder here gets it from
 * UseDataFolder, so an unusable one is found before work starts. Play mode depends on its order:
 * data folder, log file, platform, crash watch, host, first screen, frame loop, then teardown.
 */
using Brawlfield.Engine;
using Brawlfield.Engine.Raylib;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.content;
using Brawlfield.Game.menus;
using Brawlfield.Game.services;
using Brawlfield.Game.ui;

namespace Brawlfield.App
{
    public static class Program
    {
        public static int Main(string[] args) => Run(args);

        /// <summary>0 done, 1 could not run (or check found faults), 2 bad command line or bad input to fight, 3 the game
        /// stopped on an error (its crash report is in the data folder).</summary>
        public static int Run(string[] args)
        {
            CommandLine cl;
            try { cl = CommandLine.Parse(args); }
            catch (CommandLineException e)
            {
                Console.Error.WriteLine($"Brawlfield: {e.Message}; run with --help for the options");
                return 2;
            }
            // Help and version come before the content test, so both answer on a machine where no
            // content folder is found.
            if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
            if (cl.Version) { Console.WriteLine($"Brawlfield {Application.version}"); return 0; }
            // Check is let past because it may bring its own folder in cl.Content, which RunCheck
            // puts in place only later.
            if (cl.Command != CommandLine.Check && Resources.ContentRoot == null)
            {
                Console.Error.WriteLine($"Brawlfield: no 'content' folder was found in or above {AppContext.BaseDirectory}");
                return 2;
            }
            // Whatever matches no named command, a null included, falls to the last arm and starts
            // the game.
            return cl.Command switch
            {
                CommandLine.Simulate => Guard(cl.Command, () => RunSimulate(cl)),
                CommandLine.Bench => Guard(cl.Command, () => RunBench(cl)),
                CommandLine.Sweep => Guard(cl.Command, () => RunSweep(cl)),
                CommandLine.Balance => Guard(cl.Command, () => BalanceReport.Run(cl)),
                CommandLine.Check => RunCheck(cl),
                _ => PlayGame(cl),
            };
        }

        /// <summary>A data folder that cannot be used; the run stops with exit code 1, as play mode does.</summary>
        sealed class DataFolderException(string message) : Exception(message);

        /// <summary>A headless command's faults are one line on the error stream: a bad fight or content file exits 2,
        /// an unusable data folder 1.</summary>
        static int Guard(string command, Func<int> run)
        {
            // The command's work happens inside this call, not where the lambda was made, so its
            // exceptions land here. Types not caught below pass on to the caller of Run.
            try { return run(); }
            catch (DataFolderException e)
            {
                Console.Error.WriteLine($"Brawlfield {command}: {e.Message}");
                return 1;
            }
            catch (Exception e) when (e is SimulationException or ContentException)
            {
                Console.Error.WriteLine($"Brawlfield {command}: {e.Message}");
                return 2;
            }
        }

        /// <summary>The data folder, created and known to take files: a folder that cannot be written in would otherwise
        /// fail only later, and quietly.</summary>
        static string UseDataFolder(string dir)
        {
            try
            {
                // The full path keeps the folder fixed even if the current directory changes
                // later. An empty path throws ArgumentException here, which the filter below
                // covers.
                string full = Path.GetFullPath(dir);
                Directory.CreateDirectory(full);
                // The process id keeps two runs that share a data folder from deleting each
                // other's probe. One left behind under the same name is simply overwritten.
                string probe = Path.Combine(full, $".probe-{Environment.ProcessId}");
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
                return full;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Four kinds of failure become one type, which Guard and PlayGame both turn into
                // exit code 1.
                throw new DataFolderException($"cannot use the data folder '{dir}': {e.Message}");
            }
        }

        static int RunCheck(CommandLine cl)
        {
            // Keeps log lines off the console, so the output holds just the faults or the summary.
            Log.EchoToConsole = false;
            // A mistyped folder is bad input and exits 2; exit code 1 is kept for a folder that
            // was read and found faulty.
            if (cl.Content != null && !Directory.Exists(cl.Content))
            {
                Console.Error.WriteLine($"Brawlfield check: there is no content folder '{cl.Content}'");
                return 2;
            }
            if (cl.Content != null) Resources.ContentRoot = cl.Content;
            try
            {
                var check = ContentCheck.Run();
                foreach (var fault in check.Faults) Console.WriteLine(fault);
                if (!check.Sound)
                {
                    // Read while the override still stands; the finally block clears it once this
                    // branch returns.
                    string root = Resources.ContentRoot is string r ? $" in {r}" : "";
                    Console.Error.WriteLine($"Brawlfield check: {check.Faults.Count} fault{(check.Faults.Count == 1 ? "" : "s")}{root}");
                    return 1;
                }
                Console.WriteLine(check.Summary());
                return 0;
            }
            finally
            {
                // ContentRoot is static and would outlast this call, so an override made above is
                // taken back even when the check throws.
                if (cl.Content != null) Resources.ContentRoot = null;
            }
        }

        static int RunBench(CommandLine cl)
        {
            Log.EchoToConsole = false;
            // The process id gives each run its own temporary folder, so benches running side by
            // side do not share files.
            var dataDir = Path.Combine(Path.GetTempPath(), "brawlfield-bench-" + Environment.ProcessId);
            try
            {
                // UseDataFolder is evaluated as an argument, so a bad folder throws before the
                // bench begins.
                var r = Bench.Run(cl.Units ?? 1000, cl.Seconds ?? 10f, cl.Seed ?? 1, UseDataFolder(cl.DataDir ?? dataDir), cl.Kinds, cl.KeepFallen);
                Console.WriteLine(Bench.ToJson(r));
                return 0;
            }
            finally
            {
                // A folder named on the command line belongs to the user and is kept; the
                // temporary one goes with its contents. The swallowed IOException includes the
                // folder never having been created, so cleaning up does not hide the error that
                // led here.
                try { if (cl.DataDir == null) Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }

        static int RunSimulate(CommandLine cl)
        {
            Log.EchoToConsole = false;
            var dataDir = Path.Combine(Path.GetTempPath(), "brawlfield-simulate-" + Environment.ProcessId);
            try
            {
                string data = UseDataFolder(cl.DataDir ?? dataDir);
                if (cl.Online)
                {
                    // A thread count of 1 means one thread here and in the plain fight below, and
                    // 2 means several in both. A null differs: it compares false here, giving
                    // single-threaded physics, but passes "is not 1" below, giving multithreaded.
                    Console.WriteLine(OnlineSimulation.ToJson(OnlineSimulation.Fight(cl.Seed ?? 1, data, multithreaded: cl.Threads > 1)));
                    return 0;
                }
                // A level brings its own map along with the plan; any other plan passes null and
                // leaves the map to Fight. The cast gives both arms the same tuple type.
                var (plan, map) = cl.Level != null ? Simulation.LevelPlan(cl) : (Simulation.Plan(cl), (int?)null);
                var r = Simulation.Fight(plan, cl.Seed ?? 1, data, stats: cl.Stats, multithreaded: cl.Threads is not 1, map: map, report: cl.Report);
                Console.WriteLine(Simulation.ToJson(r));
                return 0;
            }
            finally
            {
                try { if (cl.DataDir == null) Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }

        static int RunSweep(CommandLine cl)
        {
            Log.EchoToConsole = false;
            var kinds = cl.Kinds;
            // Without a list of opponents the kinds fight each other.
            var against = cl.Against ?? kinds;
            // All kinds are tested before the first battle, so a bad one stops the sweep through
            // Guard and not halfway in. Distinct spares a kind in both lists a second look.
            foreach (var k in kinds.Concat(against).Distinct())
            {
                var kind = Simulation.Resolve(k);
                // A broken template is reported once here rather than by every battle it is in.
                Resources.Load(kind.LoadPath);
                if (cl.Budget is float b)
                {
                    int bought = Simulation.Affordable(b, kind.Cost);
                    if (bought == 0) throw new SimulationException($"--budget {b} buys no {k} (cost {kind.Cost})");
                    // Doubled as a long because both sides must fit in one battle: 1,500,000,000
                    // bought would make 3,000,000,000, beyond an int.
                    if (2L * bought > GameManager.MaxUnits)
                        throw new SimulationException($"--budget {b} buys more than {GameManager.MaxUnits / 2} {k} a side; a battle holds at most {GameManager.MaxUnits} units");
                }
            }
            // The army is kept as option text, handed to Sweep.Run and reused in the header
            // without its dashes. The invariant culture keeps the decimal point: 1500.5 gives
            // "--budget 1500.5" even where the system writes a comma.
            string army = cl.Budget is float budget ? "--budget " + budget.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "--units " + (cl.Units ?? Simulation.DefaultUnits);
            int seeds = cl.Seeds ?? Sweep.DefaultSeeds;
            var battles = Sweep.Plan(kinds, against, seeds, cl.Seed ?? 1);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // Progress goes to the error stream, so redirected output holds the table alone. The
            // carriage return rewrites one line; with 25 battles it is written at 10, 20 and 25.
            var fights = Sweep.Run(battles, army, cl.Jobs ?? Environment.ProcessorCount,
                n => { if (n % 10 == 0 || n == battles.Count) Console.Error.Write($"\r{n}/{battles.Count} battles"); });
            Console.Error.WriteLine();
            string header = $"{army.TrimStart('-')} a side, {seeds} battles a pair (sides alternate), {wall.Elapsed.TotalSeconds:F0} s; " +
                "win % of the row kind, draws (timeouts) in brackets";
            Console.Write(Sweep.Table(kinds, against, Sweep.Count(fights), header));
            return 0;
        }

        /// <summary>The first screen: the splash by default, which leads on by itself; the others for a look at one stage.</summary>
        static void Open(string start, int? item = null)
        {
            // The later stages are reached through the earlier ones: the options panel hangs on an
            // opened sandbox, and that on a built GameScene. Only the two items stages use item.
            switch (start)
            {
                case CommandLine.StartLoading: SceneManager.LoadScene(Scenes.Loading); break;
                case CommandLine.StartMenu: GameScene.Build(); break;
                case CommandLine.StartSandbox: GameScene.Build().OpenSandbox(); break;
                case CommandLine.StartOptions: GameScene.Build().OpenSandbox().OptionPanel.Show(); break;
                case CommandLine.StartItems: GameScene.Build().OpenItems(fight: false, item); break;
                case CommandLine.StartItemsFight: GameScene.Build().OpenItems(fight: true, item); break;
                case CommandLine.StartOnline: GameScene.Build().OpenOnline(GameScene.OnlineStage.Lobby); break;
                case CommandLine.StartOnlineSearch: GameScene.Build().OpenOnline(GameScene.OnlineStage.Search); break;
                case CommandLine.StartOnlineFight: GameScene.Build().OpenOnline(GameScene.OnlineStage.Fight); break;
                case CommandLine.StartOnlineResults: GameScene.Build().OpenOnline(GameScene.OnlineStage.Results); break;
                default: SceneManager.LoadScene(Scenes.Splash); break;
            }
        }

        /// <summary>
        /// Enum.Parse is case-sensitive and throws on an unknown name, so cl.Item must already
        /// match a BuffType.
        /// </summary>
        static int? ItemOf(CommandLine cl) => cl.Item != null ? (int)Enum.Parse<ItemsIngame.BuffType>(cl.Item) : null;

        static int PlayGame(CommandLine cl)
        {
            string dataDir;
            try
            {
                // The folder comes first because the log file is opened inside it.
                dataDir = UseDataFolder(cl.DataDir ?? HostOptions.DefaultDataDir());
                Log.OpenFile(Path.Combine(dataDir, "brawlfield.log"));
                Log.Info($"Brawlfield {Application.version} on {Application.platformDescription}");
            }
            catch (DataFolderException e)
            {
                Console.Error.WriteLine($"Brawlfield: {e.Message}");
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // UseDataFolder wraps its own failures, so this catch is for the steps around it,
                // such as a log file that cannot be opened.
                Console.Error.WriteLine($"Brawlfield: cannot use the data folder '{cl.DataDir ?? HostOptions.DefaultDataDir()}': {e.Message}");
                return 1;
            }
            var options = new HostOptions { DataDir = dataDir, Seed = cl.Seed };
            IPlatform platform;
            var (width, height) = cl.Window ?? (1280, 720);
            // Made outside the try below, whose finally disposes the platform: if the constructor
            // throws, there is nothing to dispose and no crash watch to end.
            try { platform = cl.Headless ? new HeadlessPlatform(width, height) : new RaylibPlatform(options.Title, width, height); }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                Log.Error(e.Message); // echoed to stderr as well as kept in the log file
                return 1;
            }
            CrashReport.Arm(dataDir);
            try
            {
                // Disposed on leaving the outer try, before its finally runs, so the host shuts
                // down with the crash watch armed and the log still open.
                using var host = new GameHost(platform, options);
                Log.Info($"Brawlfield starting ({(cl.Headless ? "headless" : "window")}), data in '{dataDir}'");
                try
                {
                    // Added before any screen opens, so the watch is in place from the first
                    // frame. With the variable unset it forces nothing and only raises background
                    // faults.
                    host.AddSystem(new CrashReport.Watch(CrashReport.ForcedFrame(Environment.GetEnvironmentVariable(CrashReport.ForceVariable))));
                    CrashReport.AnnouncePrevious(dataDir);
                    Scenes.Register();
                    // The first of battle, formation and replay that is given wins; the menus and
                    // their services start only when none is.
                    if (cl.Battle != null) BattleView.Battle(cl.Battle[0], cl.Battle[1], cl.Units ?? 10);
                    else if (cl.Formation != null) BattleView.Formation(cl.Formation);
                    else if (cl.Replay != null) BattleView.Replay(cl.Replay);
                    else
                    {
                        // Analytics, consent and the store page live for the whole run, from the first screen on.
                        TorvikBridge.Create();
                        Open(cl.Start, ItemOf(cl));
                    }
                }
                catch (SimulationException e)
                {
                    Console.Error.WriteLine($"Brawlfield: {e.Message}");
                    return 2;
                }
                catch (ContentException e)
                {
                    // The window stays open on the fault, so the player reads which file to mend.
                    ContentFaultPanel.Show(e.Message);
                }
                catch (Exception e) { return CrashReport.Stop(e, "starting the game", dataDir, platform, cl.Frames, cl.Screenshot); }
                // Also reached after a content fault, since that catch only shows its panel and
                // does not return.
                try { host.Run(cl.Frames ?? 0, cl.Screenshot); }
                catch (Exception e)
                {
                    // Watch throws a background task's fault from inside a frame, so it arrives
                    // here like any other and only its type tells them apart. Stop runs before the
                    // host is disposed, while the window can still show the dialog.
                    return CrashReport.Stop(e, e is CrashReport.BackgroundFault ? "a background task" : $"the frame loop (frame {Time.frameCount})",
                        dataDir, platform, cl.Frames, cl.Screenshot);
                }
                if (platform is RaylibPlatform rp)
                {
                    // The first 30 frames are left out of the figures, so a shorter run may have
                    // none to report and logs nothing.
                    var (frames, mean, p95, max) = rp.Window.FrameStats(skipFirst: 30);
                    if (frames > 0) Log.Info($"Frame work over {frames} frames: mean {mean:F2} ms, 95% within {p95:F2} ms, worst {max:F2} ms");
                }
                // The loop can end normally with a fatal content fault on screen; the exit code
                // still has to say that the game could not be played.
                if (ContentFaultPanel.instance && ContentFaultPanel.instance.fatal) return 2;
            }
            finally
            {
                // The watch ends before the platform goes, and the log closes last so that the
                // steps before it can still write to it.
                CrashReport.Disarm();
                platform.Dispose(); // the host disposes it too; twice is harmless
                Log.CloseFile();
            }
            return 0;
        }
    }
}
