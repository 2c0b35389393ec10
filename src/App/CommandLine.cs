/*
 * Turns the argument strings into one CommandLine object for the program to read. Parse settles
 * the command first, because FlagCommands decides by command which flags may follow. It then walks
 * the flags, passing numbers, budgets and sizes through Int, Number, BudgetList and WindowSize,
 * and last tests how the flags combine. The first fault throws a CommandLineException, so an
 * object that is returned has passed all of these checks. They cover form only: no file is opened
 * and no unit kind is looked up here.
 */
using System.Globalization;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;

namespace Brawlfield.App;

/// <summary>A command line that cannot be run as given; the message names the culprit.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The program's arguments: a command (play, simulate, bench, sweep, balance or check) and its flags, checked up front so a wrong flag or value
/// stops with one clear message before anything opens.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// These are const so that they can stand as patterns in Parse's switch. A new command also
    /// needs a place in that switch, in its error text, in Usage and in the FlagCommands lists of
    /// the flags it takes.
    /// </summary>
    public const string Play = "play", Simulate = "simulate", Bench = "bench", Sweep = "sweep", Balance = "balance", Check = "check";

    /// <summary>
    /// Stays play when the first argument is a flag, so "--battle A,B" alone is a play command
    /// line.
    /// </summary>
    public string Command = Play;
    public bool Help;
    /// <summary>--version: print the game's version and stop.</summary>
    public bool Version;
    /// <summary>
    /// Null here, as in the other nullable fields, means the flag was not given. That keeps an
    /// absent flag apart from a given zero, which the --rounds check relies on.
    /// </summary>
    public int? Frames;
    public string Screenshot;
    public bool Headless;
    public string DataDir;
    /// <summary>
    /// Any int is accepted, negative ones included, since Parse passes int.MinValue as the lower
    /// bound. Seeds, further down, is a count of battles instead.
    /// </summary>
    public int? Seed;
    /// <summary>
    /// The meaning depends on the command: the two sides for simulate, two sides or a longer mix
    /// for bench, the rows for sweep, the kinds to rate for balance. Parse refuses empty names but
    /// does not check how many there are, and insists on the flag for sweep alone.
    /// </summary>
    public string[] Kinds;
    /// <summary>play: the two kinds of a battle to watch.</summary>
    public string[] Battle;
    /// <summary>
    /// Units a side, except for bench, where it is the whole crowd: 50 means 100 fighters in
    /// simulate but 50 in bench. The size check at the end of Parse makes the same distinction.
    /// </summary>
    public int? Units;
    /// <summary>
    /// Zero or more, and fractions are allowed. It excludes Units, because each of the two settles
    /// the army's size.
    /// </summary>
    public float? Budget;
    public string Formation;
    /// <summary>
    /// At least 1. No upper limit is checked here, so a number beyond the last level gets through
    /// Parse.
    /// </summary>
    public int? Level;
    /// <summary>simulate --level: the player's army, team 1's lines of a formation file.</summary>
    public string Army;
    /// <summary>
    /// Must be above zero. Bench.Run rounds it to whole physics steps and times at least 10 of
    /// them, however short the time given.
    /// </summary>
    public float? Seconds;
    public bool Stats;
    /// <summary>simulate --report: the battle's figures (per kind and side, the living units over time) in the line.</summary>
    public bool Report;
    /// <summary>play --replay: a saved replay to fight again.</summary>
    public string Replay;
    /// <summary>simulate: an online match against a generated opponent.</summary>
    public bool Online;
    /// <summary>bench: the dead stay on the field as the options' "Keep the fallen" leaves them.</summary>
    public bool KeepFallen;
    public int? Threads;
    /// <summary>sweep: the kinds each row kind fights.</summary>
    public string[] Against;
    /// <summary>
    /// Battles per pair for sweep, and per pair and budget for balance, at least 1.
    /// </summary>
    public int? Seeds;
    /// <summary>
    /// Battles run side by side, whereas Threads concerns the physics inside one battle.
    /// </summary>
    public int? Jobs;
    /// <summary>balance: the budgets a side to fight at, the rounds of fitting, the report folder, whether to write the costs.</summary>
    public int[] Budgets;
    /// <summary>
    /// Zero is legal only together with Refit, as there would otherwise be nothing to fit.
    /// </summary>
    public int? Rounds;
    /// <summary>
    /// Filled by --report under balance. The same flag under simulate is a plain switch and sets
    /// Report instead, so a command line never fills both.
    /// </summary>
    public string ReportDir;
    public bool Write;
    public int? LevelSeeds;
    /// <summary>balance: battles files of earlier runs to fit over as well.</summary>
    public string[] Refit;
    /// <summary>play: the screen to open on (splash, loading, menu or sandbox).</summary>
    public string Start;
    /// <summary>play --start items or items-fight: the one item to choose instead of all five.</summary>
    public string Item;
    /// <summary>check: the content folder to check instead of the game's own.</summary>
    public string Content;
    /// <summary>play: the window's size in pixels (1280x720 unless given).</summary>
    public (int Width, int Height)? Window;
    /// <summary>
    /// The limits are inclusive: 640x360 and 16384x16384 both pass. The minimum differs for width
    /// and height, while the maximum holds for each side alike.
    /// </summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 16384;
    /// <summary>
    /// Parse compares these exactly, case included. A new screen must be added to the pattern of
    /// the --start case and to its message as well as here, or it is refused.
    /// </summary>
    public const string StartSplash = "splash", StartLoading = "loading", StartMenu = "menu", StartSandbox = "sandbox", StartOptions = "options",
        StartItems = "items", StartItemsFight = "items-fight", StartOnline = "online", StartOnlineSearch = "online-search",
        StartOnlineFight = "online-fight", StartOnlineResults = "online-results";

    /// <summary>
    /// Built at run time because it quotes GameManager.MaxUnits, hence readonly rather than const.
    /// The indentation of the closing quotes is stripped from each line, so no line of text may
    /// start to the left of them. Nothing ties the text to FlagCommands, so a changed flag has to
    /// be changed in both.
    /// </summary>
    public static readonly string Usage = $"""
        usage: Brawlfield [play] [--battle A,B [--units N] | --formation FILE | --replay FILE | --start SCREEN] [--window WxH] [--frames N] [--screenshot FILE] [--headless] [--data-dir DIR] [--seed N]
               Brawlfield simulate [--kinds A,B] [--units N | --budget B] [--formation FILE] [--level N [--army FILE]] [--seed N] [--stats] [--report] [--threads N] [--data-dir DIR]
               Brawlfield simulate --online [--seed N] [--threads N] [--data-dir DIR]
               Brawlfield bench [--units N] [--seconds S] [--kinds A,B | A,B,C,...] [--seed N] [--keep-fallen] [--data-dir DIR]
               Brawlfield sweep --kinds A,B,... [--against X,Y,...] [--units N | --budget B] [--seeds N] [--seed N] [--jobs N]
               Brawlfield balance [--kinds A,B,...] [--against X,Y,...] [--budgets 500,1000,3000] [--seeds N] [--seed N] [--rounds N] [--jobs N] [--refit FILE,...] [--write] [--report DIR [--level-seeds N]]
               Brawlfield check [--content DIR]
               Brawlfield --version

          play        open the game window (the default)
          simulate    fight one battle headless and print the result as one JSON line
          bench       fight a large battle headless and print its speed as one JSON line
          sweep       fight many seeded battles in parallel and print a table of win rates
          balance     rate every kind against a reference panel at several budgets, fit ratings and propose costs
          check       read all content and print one line per fault (exit 1), or a summary when it is sound

          --window WxH       play: open the window at W by H pixels, such as 1280x720 (at least 640x360)
          --frames N         quit after N frames
          --screenshot FILE  write the last frame as a PNG (needs the window)
          --headless         run without a window (needs --frames)
          --data-dir DIR     keep settings and the log in DIR
          --seed N           seed the random numbers, for a repeatable run
          --start SCREEN     play: open on splash (the default), loading, menu, sandbox or options (the pause panel over Sandbox),
                             items (Campaign with every item chosen, its panel open), items-fight (that battle started),
                             online (the online lobby), online-search (a search started), online-fight (the recipe army
                             painted under the online budget and the fight started) or online-results (the player
                             surrenders that fight after 8 s); a search needs the page in the data folder's settings
                             ("OnlineProbeAddress") to answer
          --item NAME        play --start items or items-fight: choose that item alone (ScaleUp, DoubleDamageMelee,
                             DoubleHealth, SpawnBomb or SpawnGuardians)
          --battle A,B       play: start a battle of kind A (blue) against kind B (red) at once
          --kinds A,B        simulate, bench: team 1's and team 2's unit kind (default Viking_Axe,Crusaders_Footman);
                             balance: the kinds to rate (default: every kind with a template)
                             bench with three or more kinds: both teams of that mix, the kinds taken in turn
          --units N          play --battle, simulate and sweep: N units a side (default 10); bench: crowd size
                             (a battle holds at most {GameManager.MaxUnits} units, both sides together)
          --budget B         simulate: as many units a side as B buys at the kind's cost
          --formation FILE   both armies from a saved formation, one unit record a line (play: placed, not started)
          --replay FILE      play: fight a saved replay again (its formation, map, sky and seed; saved from the results card)
          --level N          simulate: campaign level N's enemy on its map against a recipe army bought with its budget
          --army FILE        simulate --level: the player's army instead, team 1's units of a formation file
          --online           simulate: an online match against the generated opponent (its side, map, army and budget
                             drawn from the seed; the recipe army within that budget on the other side); the results'
                             score change is kept in the data folder's leaderboard score. Headless: no window, no connection check
          --stats            simulate: add upright_share, first_contact_s and early_falls to the line
          --report           simulate: add "report", the battle's figures per side and kind and each side's living units
                             over time ([seconds, blue, red] every half second); balance --report DIR: also write the
                             tables (Markdown, CSV), the heat-maps and the level curve (PNG) to DIR
          --keep-fallen      bench: the dead stay on the field as sleeping bodies (the options' "Keep the fallen")
          --threads N        simulate: 1 steps the physics on one thread (the default uses them all; --online uses one
                             unless N is above 1, since its mixed armies repeat exactly only on one thread)
          --against X,Y,...  sweep: the kinds every kind of --kinds fights (default: --kinds themselves);
                             balance: the reference panel (default: eight kinds, one of each way of fighting)
          --seeds N          sweep: battles per pair (default 10), half with each side on the left; balance: per pair and budget (default 4)
          --jobs N           sweep, balance: battles at once (default: one per core)
          --budgets B,C,...  balance: the budgets a side (default 500,1000,3000)
          --rounds N         balance: fit, re-price and fight again N times, each round on new seeds (default 1);
                             0 with --refit: fit the saved battles alone
          --refit F,G,...    balance: fit over the battles of earlier runs too (the battles-N.csv that --report writes)
          --write            balance: write the last round's proposed costs into content/catalog.json under the current folder
          --level-seeds N    balance --report: battles a campaign level for the level curve (default 3)
          --content DIR      check: the content folder to check (default: the game's own)
        """;

    /// <summary>Which commands take each flag; a flag in no list is unknown.</summary>
    static readonly Dictionary<string, string[]> FlagCommands = new()
    {
        ["--frames"] = [Play], ["--screenshot"] = [Play], ["--headless"] = [Play],
        ["--data-dir"] = [Play, Simulate, Bench], ["--seed"] = [Play, Simulate, Bench, Sweep, Balance],
        ["--kinds"] = [Simulate, Sweep, Bench, Balance], ["--budget"] = [Simulate, Sweep], ["--formation"] = [Simulate, Play], ["--level"] = [Simulate], ["--army"] = [Simulate],
        ["--units"] = [Play, Simulate, Bench, Sweep], ["--battle"] = [Play], ["--seconds"] = [Bench], ["--start"] = [Play], ["--item"] = [Play], ["--window"] = [Play],
        ["--stats"] = [Simulate], ["--report"] = [Simulate, Balance], ["--replay"] = [Play], ["--threads"] = [Simulate], ["--online"] = [Simulate], ["--keep-fallen"] = [Bench],
        ["--against"] = [Sweep, Balance], ["--seeds"] = [Sweep, Balance], ["--jobs"] = [Sweep, Balance],
        ["--budgets"] = [Balance], ["--rounds"] = [Balance], ["--write"] = [Balance], ["--level-seeds"] = [Balance], ["--refit"] = [Balance], ["--content"] = [Check],
    };

    /// <summary>
    /// Works in two passes: the loop reads each flag by itself, then the checks below it judge the
    /// flags together, which lets flags come in any order. An empty list is valid and gives play
    /// with nothing set.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        int i = 0;
        // A command counts only in first place. In "--seed 5 bench" the command is already play,
        // and "bench" is later refused as an unexpected argument.
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            cl.Command = args[0] switch
            {
                Play or Simulate or Bench or Sweep or Balance or Check => args[0],
                _ => throw new CommandLineException($"unknown command '{args[0]}' (expected play, simulate, bench, sweep, balance or check)"),
            };
            i = 1;
        }
        // Holds flag names without their values, so "--seed 1 --seed=2" is caught as a repeat.
        var seen = new HashSet<string>();
        // The body also advances i when a value stands in the next argument, so one turn can use
        // up two arguments.
        for (; i < args.Count; i++)
        {
            string arg = args[i];
            // Help and version are matched before the table lookup, which is why they have no row
            // in FlagCommands and may be repeated. Reading goes on after them, so faults in the
            // other arguments are still reported.
            if (arg is "-h" or "--help") { cl.Help = true; continue; }
            if (arg == "--version") { cl.Version = true; continue; }
            // Catches stray words and single-dash options such as "-x". Past this point the
            // argument starts with two dashes.
            if (!arg.StartsWith("--")) throw new CommandLineException($"unexpected argument '{arg}'");
            string flag = arg, inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only, so a value may hold more of them:
            // "--data-dir=a=b" gives the flag "--data-dir" and the value "a=b".
            if (eq > 0) { flag = arg[..eq]; inline = arg[(eq + 1)..]; }
            // An unknown name is reported before a misplaced one, so a misspelt flag is not
            // described as belonging to another command.
            if (!FlagCommands.TryGetValue(flag, out var commands)) throw new CommandLineException($"unknown option '{flag}'");
            if (!commands.Contains(cl.Command)) throw new CommandLineException($"{flag} does not apply to {cl.Command}");
            if (!seen.Add(flag)) throw new CommandLineException($"{flag} is given twice");

            // simulate's --report is a switch; balance's names the folder the report goes to.
            if (flag is "--headless" or "--stats" or "--online" or "--keep-fallen" or "--write" || flag == "--report" && cl.Command != Balance)
            {
                // A switch never looks at the next argument, so only the "=value" form can wrongly
                // give it a value here. A separate word after it is refused on the next turn.
                if (inline != null) throw new CommandLineException($"{flag} takes no value");
                // The last branch stands for --stats. A switch added to the condition above needs
                // its own branch before that one, or it would turn Stats on.
                if (flag == "--headless") cl.Headless = true;
                else if (flag == "--online") cl.Online = true;
                else if (flag == "--keep-fallen") cl.KeepFallen = true;
                else if (flag == "--report") cl.Report = true;
                else if (flag == "--write") cl.Write = true;
                else cl.Stats = true;
                continue;
            }
            // An inline value wins, even an empty one, so "--seed=" does not swallow the next
            // argument. Only two dashes mark the next argument as a flag: "--seed -5" reads -5,
            // while a value that itself begins with "--" must be written with the equals sign.
            string value = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--") ? args[++i] : null);
            // Covers both a missing value (null) and a blank one, so the cases below can rely on
            // some visible text.
            if (string.IsNullOrWhiteSpace(value)) throw new CommandLineException($"{flag} needs a value");
            switch (flag)
            {
                case "--frames": cl.Frames = Int(flag, value, min: 1); break;
                case "--screenshot": cl.Screenshot = value; break;
                case "--data-dir": cl.DataDir = value; break;
                case "--seed": cl.Seed = Int(flag, value, min: int.MinValue); break;
                case "--kinds":
                case "--battle":
                case "--against":
                    // Empty pieces are kept on purpose for the next line to find: "A,,B" gives
                    // three names, the middle one empty, and is refused rather than read as two
                    // kinds.
                    var kinds = value.Split(',', StringSplitOptions.TrimEntries);
                    if (kinds.Any(k => k.Length == 0)) throw new CommandLineException($"{flag} has an empty name in '{value}'");
                    if (flag == "--battle")
                    {
                        if (kinds.Length != 2) throw new CommandLineException($"--battle takes two unit kinds (blue, red), not '{value}'");
                        cl.Battle = kinds;
                    }
                    else if (flag == "--against") cl.Against = kinds;
                    else cl.Kinds = kinds;
                    break;
                case "--units": cl.Units = Int(flag, value, min: 1); break;
                case "--budget": cl.Budget = Number(flag, value, min: 0f, allowZero: true); break;
                case "--formation": cl.Formation = value; break;
                case "--replay": cl.Replay = value; break;
                case "--level": cl.Level = Int(flag, value, min: 1); break;
                case "--army": cl.Army = value; break;
                case "--seconds": cl.Seconds = Number(flag, value, min: 0f, allowZero: false); break;
                case "--threads": cl.Threads = Int(flag, value, min: 1); break;
                case "--seeds": cl.Seeds = Int(flag, value, min: 1); break;
                case "--jobs": cl.Jobs = Int(flag, value, min: 1); break;
                case "--content": cl.Content = value; break;
                case "--budgets": cl.Budgets = BudgetList(value); break;
                case "--rounds": cl.Rounds = Int(flag, value, min: 0); break;
                case "--refit":
                    cl.Refit = value.Split(',', StringSplitOptions.TrimEntries);
                    if (cl.Refit.Any(f => f.Length == 0)) throw new CommandLineException($"--refit has an empty file name in '{value}'");
                    break;
                case "--report": cl.ReportDir = value; break;
                case "--level-seeds": cl.LevelSeeds = Int(flag, value, min: 1); break;
                case "--item":
                    // Compares with the enum's names instead of parsing it, because Enum.TryParse
                    // would also take a number such as "1". Case must match.
                    cl.Item = Enum.GetNames<ItemsIngame.BuffType>().Contains(value) ? value
                        : throw new CommandLineException($"--item expects ScaleUp, DoubleDamageMelee, DoubleHealth, SpawnBomb or SpawnGuardians, not '{value}'");
                    break;
                case "--window": cl.Window = WindowSize(value); break;
                case "--start":
                    cl.Start = value is StartSplash or StartLoading or StartMenu or StartSandbox or StartOptions or StartItems or StartItemsFight
                        or StartOnline or StartOnlineSearch or StartOnlineFight or StartOnlineResults ? value
                        : throw new CommandLineException($"--start expects splash, loading, menu, sandbox, options, items, items-fight, online, online-search, online-fight or online-results, not '{value}'");
                    break;
            }
        }
        if (cl.Command == Play && cl.Units.HasValue && cl.Battle == null) throw new CommandLineException("--units needs --battle A,B to play");
        // A missing --start fails here too, since null matches neither name.
        if (cl.Item != null && cl.Start is not (StartItems or StartItemsFight)) throw new CommandLineException("--item needs --start items or items-fight");
        if (cl.Command == Play && cl.Battle != null && cl.Formation != null) throw new CommandLineException("--battle and --formation cannot be used together");
        if (cl.Start != null && (cl.Battle != null || cl.Formation != null)) throw new CommandLineException("--start cannot be used with --battle or --formation (they open the battle itself)");
        if (cl.Replay != null && (cl.Battle != null || cl.Formation != null || cl.Start != null))
            throw new CommandLineException("--replay opens its own battle; drop --battle, --formation and --start");
        if (cl.Units.HasValue && cl.Budget.HasValue) throw new CommandLineException("--units and --budget cannot be used together");
        if (cl.Headless && cl.Screenshot != null) throw new CommandLineException("--screenshot needs the window and cannot be used with --headless");
        if (cl.Command == Sweep && cl.Kinds == null) throw new CommandLineException("sweep needs --kinds A,B,... (the kinds to rate)");
        // Comparing a null Rounds with 0 gives false, so leaving --rounds out passes.
        if (cl.Rounds == 0 && cl.Refit == null) throw new CommandLineException("--rounds 0 needs --refit FILE (there would be no battles to fit)");
        if (cl.LevelSeeds != null && cl.ReportDir == null) throw new CommandLineException("--level-seeds needs --report DIR (the level curve is part of the report)");
        if (cl.Army != null && cl.Level == null) throw new CommandLineException("--army needs --level N (the army fights a campaign level)");
        // --army is not listed because the check above already ties it to --level, which is
        // refused here.
        if (cl.Online && (cl.Kinds != null || cl.Units != null || cl.Budget != null || cl.Formation != null || cl.Level != null || cl.Stats))
            throw new CommandLineException("--online draws both armies itself; drop --kinds, --units, --budget, --formation, --level and --stats");
        if (cl.Headless && cl.Frames == null) throw new CommandLineException("--headless needs --frames N (there is no window to close)");
        // Runs only when --units was given, so a default army size is not measured here.
        if (cl.Units is int n)
        {
            // Bench's count is the whole crowd; everywhere else it is each side's.
            bool crowd = cl.Command == Bench;
            // The product is taken as a long because n can be as large as an int allows:
            // 1,500,000,000 doubled would wrap to a negative int and slip under the limit.
            if ((crowd ? n : 2L * n) > GameManager.MaxUnits)
                throw new CommandLineException(crowd
                    ? $"--units {n}: a battle holds at most {GameManager.MaxUnits} units"
                    : $"--units {n} a side: a battle holds at most {GameManager.MaxUnits} units, {GameManager.MaxUnits / 2} a side");
        }
        return cl;
    }

    /// <summary>
    /// Keeps the order given. NumberStyles.None admits digits alone, so a sign, a decimal point or
    /// an empty piece as in "500,,1000" fails, as does a number too large for an int.
    /// </summary>
    static int[] BudgetList(string value)
    {
        var parts = value.Split(',', StringSplitOptions.TrimEntries);
        var budgets = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out budgets[i]) || budgets[i] < 1)
                throw new CommandLineException($"--budgets expects whole numbers of 1 or more separated by commas, not '{value}'");
        }
        // Compares the parsed numbers rather than the text, so "500,0500" counts as a repeat.
        if (budgets.Distinct().Count() != budgets.Length) throw new CommandLineException($"--budgets names a budget twice in '{value}'");
        return budgets;
    }

    /// <summary>
    /// Takes "1280x720" or "1280X720" and returns (1280, 720). Exactly two pieces of plain digits
    /// are required, so "1280x", "-1280x720" and "1x2x3" all get the same message about the
    /// expected form. The size limits are tested only afterwards.
    /// </summary>
    static (int, int) WindowSize(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new CommandLineException($"--window expects a size such as 1280x720, not '{value}'");
        if (w < MinWindowWidth || h < MinWindowHeight)
            throw new CommandLineException($"--window {w}x{h} is smaller than the smallest window, {MinWindowWidth}x{MinWindowHeight}");
        if (w > MaxWindowSide || h > MaxWindowSide)
            throw new CommandLineException($"--window {w}x{h} is larger than {MaxWindowSide} pixels a side");
        return (w, h);
    }

    /// <summary>
    /// Allows a leading sign and surrounding spaces. Text such as "2.5", or a number outside the
    /// int range, is reported as not a whole number, while a readable number below min gets its own
    /// message.
    /// </summary>
    static int Int(string flag, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{flag} expects a whole number, not '{value}'");
        if (n < min) throw new CommandLineException($"{flag} must be at least {min}, not {n}");
        return n;
    }

    /// <summary>
    /// Reads with the invariant culture, so the decimal mark is a point on any machine: "2.5" and
    /// "1e3" work, "2,5" does not.
    /// </summary>
    static float Number(string flag, string value, float min, bool allowZero)
    {
        // TryParse accepts "NaN" and "Infinity", and NaN would pass the range test below because
        // its comparisons are false, so the finite check has to come first.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new CommandLineException($"{flag} expects a number, not '{value}'");
        // The message speaks of 0 whatever min is, which holds because both callers pass 0. With
        // allowZero false, the bound itself is refused as well.
        if (f < min || (!allowZero && f <= min)) throw new CommandLineException($"{flag} must be {(allowZero ? "0 or more" : "more than 0")}, not {value}");
        return f;
    }
}
