using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.App;

/// <summary>A problem with what a simulation was asked to fight (kind, formation file); the message names the culprit.</summary>
public sealed class SimulationException(string message) : Exception(message);

/// <summary>Fights one battle headless through the real battle manager and reports who won.</summary>
public static class Simulation
{
    public const float TimeLimit = 300f;
    public const int DefaultUnits = 10;
    public static readonly string[] DefaultKinds = ["Viking_Axe", "Crusaders_Footman"];
    public const int GroundLayer = 9;
    const float Gap = 20f, Spacing = 1.6f;
    const int RankWidth = 10;

    public readonly record struct Result(
        [property: JsonPropertyName("winner")] int Winner,
        [property: JsonPropertyName("fight_time")] double FightTime,
        [property: JsonPropertyName("alive1")] int Alive1,
        [property: JsonPropertyName("alive2")] int Alive2,
        [property: JsonPropertyName("steps")] int Steps,
        [property: JsonPropertyName("wall_s")] double WallSeconds)
    {
        /// <summary>Game feel, with --stats only.</summary>
        [JsonPropertyName("upright_share"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public double? UprightShare { get; init; }
        [JsonPropertyName("first_contact_s"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public double? FirstContact { get; init; }
        [JsonPropertyName("early_falls"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public int? EarlyFalls { get; init; }
        /// <summary>The battle's figures, with --report only (see <see cref="BattleReport.ToJson"/>).</summary>
        [JsonPropertyName("report"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public System.Text.Json.Nodes.JsonNode Report { get; init; }
    }

    public static string ToJson(Result r) => JsonSerializer.Serialize(r with
    {
        FightTime = Math.Round(r.FightTime, 1), // the clock adds 0.02 s steps in floats; finer digits are noise
        WallSeconds = Math.Round(r.WallSeconds, 2),
        UprightShare = r.UprightShare is double u ? Math.Round(u, 3) : null,
        FirstContact = r.FirstContact is double c ? Math.Round(c, 2) : null,
    });

    /// <summary>The entries of a battle: the formation file if given, else ranks of the two kinds.</summary>
    public static List<SavedUnitData> Plan(CommandLine cl)
    {
        if (cl.Formation != null)
        {
            if (cl.Kinds != null || cl.Units != null || cl.Budget != null)
                throw new SimulationException("--formation gives the armies itself; drop --kinds, --units and --budget");
            return ReadFormation(cl.Formation);
        }
        var kinds = cl.Kinds ?? DefaultKinds;
        if (kinds.Length != 2) throw new SimulationException($"--kinds takes two unit kinds (team 1, team 2), not {kinds.Length}");
        var (a, b) = (Resolve(kinds[0]), Resolve(kinds[1]));
        int n1, n2;
        if (cl.Budget is float budget)
        {
            (n1, n2) = (Affordable(budget, a.Cost), Affordable(budget, b.Cost));
            if (n1 == 0 || n2 == 0)
                throw new SimulationException($"--budget {budget} buys no {(n1 == 0 ? kinds[0] : kinds[1])} (cost {(n1 == 0 ? a.Cost : b.Cost)})");
            if ((long)n1 + n2 > GameManager.MaxUnits)
                throw new SimulationException($"--budget {budget} buys more than {GameManager.MaxUnits} units; a battle holds at most {GameManager.MaxUnits}");
        }
        else n1 = n2 = cl.Units ?? DefaultUnits;
        return Ranks(a.LoadPath, n1, b.LoadPath, n2);
    }

    /// <summary>How many units of <paramref name="cost"/> the budget buys; a free kind buys none, so a bad record cannot
    /// flood the field.</summary>
    public static int Affordable(float budget, int cost) => cost > 0 ? (int)Math.Min(int.MaxValue, MathF.Floor(budget / cost)) : 0;

    /// <summary>Refuses a battle of more than <see cref="GameManager.MaxUnits"/> before anything is built for it.</summary>
    public static void CheckLimit(long units, string what)
    {
        if (units > GameManager.MaxUnits)
            throw new SimulationException($"{what} makes {units} units; a battle holds at most {GameManager.MaxUnits}");
    }

    /// <summary>Loads each unit template of <paramref name="units"/> once, so a broken one is reported by its file before
    /// any screen or battle is built.</summary>
    public static void LoadTemplates(IEnumerable<SavedUnitData> units)
    {
        foreach (var path in units.Select(u => u.path).Distinct())
            if (Resources.Load(path) == null) throw new SimulationException($"there is no unit template '{path}'");
    }

    /// <summary>A kind by its catalogue name ("Viking_Axe"), which must have a template to spawn.</summary>
    public static UnitKind Resolve(string name)
    {
        UnitCatalog catalog;
        try { catalog = UnitCatalog.Load(); }
        catch (ContentException e)
        {
            throw new SimulationException($"cannot read the unit catalogue for '{name}': {e.Message}");
        }
        if (!catalog.TryGet(name, out var kind))
            throw new SimulationException($"unknown unit kind '{name}' (kinds are named like Viking_Axe)");
        if (!Resources.Exists(kind.LoadPath)) throw new SimulationException($"unit kind '{name}' has no template yet ({kind.LoadPath})");
        return kind;
    }

    /// <summary>Two armies in ranks facing each other across the middle line, 20 m apart: ranks of ten, or of
    /// <paramref name="width"/>; an army too deep for the field in ranks of ten gets wider ranks instead.</summary>
    public static List<SavedUnitData> Ranks(string path1, int count1, string path2, int count2, int? width = null)
    {
        var list = new List<SavedUnitData>(count1 + count2);
        AddRanks(list, path1, count1, team: 1, width ?? WidthFor(count1));
        AddRanks(list, path2, count2, team: 2, width ?? WidthFor(count2));
        return list;
    }

    /// <summary>Ranks deeper than this would stand off the placing field's half (52 m from the middle).</summary>
    const int MaxRanks = 26;

    static int WidthFor(int count) => Math.Max(RankWidth, (count + MaxRanks - 1) / MaxRanks);

    static void AddRanks(List<SavedUnitData> list, string path, int count, int team, int width)
    {
        float side = team == 1 ? -1f : 1f;
        for (int i = 0; i < count; i++)
        {
            int rank = i / width, file = i % width;
            int inRank = Math.Min(width, count - rank * width);
            float x = side * (Gap / 2f + rank * Spacing);
            float z = (file - (inRank - 1) / 2f) * Spacing;
            list.Add(new SavedUnitData(path, new Vector3(x, 0f, z), new Vector3(0f, team == 1 ? 90f : -90f, 0f), team));
        }
    }

    /// <summary>A saved formation: one unit record per line; blank lines are skipped.</summary>
    public static List<SavedUnitData> ReadFormation(string file)
    {
        var list = ReadUnits(file);
        if (!list.Exists(u => u.team == 1) || !list.Exists(u => u.team == 2))
            throw new SimulationException($"{file}: both teams need at least one unit");
        return list;
    }

    /// <summary>The player's army that <c>simulate --level</c> buys when no army file is given: rounds of this recipe
    /// (a wall of footmen and axes with archers behind), each kind bought while the budget lasts; what is left buys the
    /// cheapest kinds that still fit. It stands for a player who spends everything without reading the enemy.</summary>
    public static readonly string[] GreedyRecipe = ["Crusaders_Footman", "Viking_Axe", "Crusaders_Archer"];
    const float LevelFront = 8f;

    /// <summary>A campaign level's battle: its enemy formation on team 2's half (at the level loader's height: 3 m on
    /// map 6, else 1 m) and the player's army, from <paramref name="armyFile"/> (team 1's lines of a formation file,
    /// within the level's budget) or bought by <see cref="GreedyArmy"/>. Answers the entries and the level's map.</summary>
    public static (List<SavedUnitData> units, int map) LevelPlan(int level, string armyFile)
    {
        LevelData data;
        try { data = LevelData.Load(level); }
        catch (ContentException e) { throw new SimulationException(e.Message); }
        float y = data.worldName == 6 ? 3f : 1f;
        var units = new List<SavedUnitData>();
        if (armyFile != null)
        {
            var army = ReadArmy(armyFile);
            int cost = army.Sum(u => CostOf(u.path));
            if (cost > data.budget) throw new SimulationException($"{armyFile}: the army costs {cost}, over level {level}'s budget of {data.budget}");
            units.AddRange(army);
        }
        else units.AddRange(GreedyArmy(data.budget));
        if (units.Count == 0) throw new SimulationException($"level {level}'s budget of {data.budget} buys no army");
        if (data.unitData.Count == 0) throw new SimulationException($"level {level} has no enemy army");
        for (int i = 0; i < data.unitData.Count; i++)
        {
            var u = data.unitData[i];
            bool exists;
            try { exists = Resources.Exists(u.path); }
            catch (ArgumentException) { throw new SimulationException($"level {level}: unit {i + 1}: '{u.path}' is not a content path"); }
            if (!exists) throw new SimulationException($"level {level}: there is no unit template '{u.path}'");
            units.Add(new SavedUnitData(u.path, new Vector3(u.pos.X, y, u.pos.Z), u.euler, 2));
        }
        CheckLimit(units.Count, $"level {level}");
        return (units, data.worldName);
    }

    /// <summary>The level battle the command line asks for.</summary>
    public static (List<SavedUnitData> units, int map) LevelPlan(CommandLine cl)
    {
        if (cl.Kinds != null || cl.Units != null || cl.Budget != null || cl.Formation != null)
            throw new SimulationException("--level brings both armies itself; drop --kinds, --units, --budget and --formation (--army FILE gives the player's)");
        return LevelPlan(cl.Level ?? throw new SimulationException("no --level given"), cl.Army);
    }

    /// <summary>Team 1's units of a formation file; team 2 lines are refused, the level brings the enemy.</summary>
    public static List<SavedUnitData> ReadArmy(string file)
    {
        var units = ReadUnits(file);
        if (units.Find(u => u.team != 1) is { } enemy)
            throw new SimulationException($"{file}: the army is team 1's; '{enemy}' is for team {enemy.team}, and the level brings its own enemy");
        if (units.Count == 0) throw new SimulationException($"{file}: the army has no units");
        return units;
    }

    /// <summary>The units of a formation file, refused whole when a line is bad or there are more than a battle holds.</summary>
    static List<SavedUnitData> ReadUnits(string file)
    {
        if (Directory.Exists(file)) throw new SimulationException($"{file}: is a folder, not a formation file");
        FormationFile read;
        try { read = FormationFiles.Read(file); }
        catch (ContentException e) { throw new SimulationException(e.Message); }
        if (read.HasProblems) throw new SimulationException(read.Problems[0].ToString());
        CheckLimit(read.Units.Count, file);
        return read.Units;
    }

    static UnitCatalog _catalog;

    /// <summary>The catalogue cost of the kind at <paramref name="path"/>.</summary>
    public static int CostOf(string path)
    {
        _catalog ??= UnitCatalog.Load();
        return _catalog.FindByPath(path)?.Cost ?? throw new SimulationException($"'{path}' is not in the unit catalogue");
    }

    /// <summary>The recipe army that <paramref name="budget"/> buys, melee in front, in ranks of ten from x = -8 back.</summary>
    public static List<SavedUnitData> GreedyArmy(int budget)
    {
        var recipe = GreedyRecipe.Select(Resolve).ToList();
        var cheapest = UnitCatalog.Load().Kinds
            .Where(k => k.Cost > 0 && Resources.Exists(k.LoadPath)).OrderBy(k => k.Cost).ToList();
        var bought = new List<UnitKind>();
        int left = budget;
        for (bool any = true; any;)
        {
            any = false;
            foreach (var k in recipe)
                if (k.Cost <= left) { bought.Add(k); left -= k.Cost; any = true; }
            CheckLimit(bought.Count, $"a budget of {budget}");
        }
        foreach (var k in cheapest)
            while (k.Cost <= left) { bought.Add(k); left -= k.Cost; CheckLimit(bought.Count, $"a budget of {budget}"); }
        // Fighters up close first, the archers behind them.
        var order = bought.OrderBy(k => k.DisplayName == "Archer" ? 1 : 0).ToList();
        var list = new List<SavedUnitData>(order.Count);
        for (int i = 0; i < order.Count; i++)
        {
            int rank = i / RankWidth, file = i % RankWidth;
            int inRank = Math.Min(RankWidth, order.Count - rank * RankWidth);
            var pos = new Vector3(-(LevelFront + rank * Spacing), 0f, (file - (inRank - 1) / 2f) * Spacing);
            list.Add(new SavedUnitData(order[i].LoadPath, pos, new Vector3(0f, 90f, 0f), 1));
        }
        return list;
    }

    /// <summary>Fights <paramref name="units"/> on a flat field until a team is wiped out or <paramref name="timeLimit"/>
    /// seconds of game time pass. <paramref name="eachFrame"/> lets a caller act on the battle between frames.</summary>
    /// <summary>Stands the units in the scene through a new battle manager and starts the fight.</summary>
    public static GameManager StartBattle(IReadOnlyList<SavedUnitData> units, MenuState mode = MenuState.Sandbox)
    {
        // The registry puts each kind's catalogue record on its template, so spawned fighters get their authored values.
        if (ResourcesManager.instance == null) new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        UIController.MenuState = mode;
        var layout = new UnitLayout();
        var markers = new List<GameObject>();
        foreach (var u in units)
        {
            var marker = new GameObject("Placed");
            marker.transform.SetPositionAndRotation(u.pos, MathX.Euler(u.euler.X, u.euler.Y, u.euler.Z));
            markers.Add(marker);
            layout.SetTile(new UnitTemplate(marker, u.path, u.team));
        }
        if (GameManager.SpawnProblem(layout, out _) is string problem) throw new SimulationException(problem);
        if (!manager.PlayBattle(layout)) throw new SimulationException("the battle could not be set up (see the log)");
        foreach (var m in markers) EngineObject.Destroy(m);
        return manager;
    }

    public static Result Fight(IReadOnlyList<SavedUnitData> units, int seed, string dataDir, float timeLimit = TimeLimit,
        Action<GameManager> eachFrame = null, bool stats = false, bool multithreaded = true, int? map = null, bool report = false)
    {
        using var match = new Match(units, seed, dataDir, timeLimit, eachFrame, stats, multithreaded, map);
        while (match.Step()) { }
        return match.Result(report);
    }

    /// <summary>One headless battle on a host of its own, a physics step at a time: several can be fought in one process,
    /// taking turns on one thread or each on its own. Each call runs under the battle's host, and leaves the thread's
    /// current host as it found it.</summary>
    public sealed class Match : IDisposable
    {
        readonly Stopwatch _wall = Stopwatch.StartNew();
        readonly GameHost _host;
        readonly GameManager _manager;
        readonly FeelStats _feel;
        readonly Action<GameManager> _eachFrame;
        readonly float _timeLimit;

        public GameHost Host => _host;
        public int Steps { get; private set; }

        public Match(IReadOnlyList<SavedUnitData> units, int seed, string dataDir, float timeLimit = TimeLimit,
            Action<GameManager> eachFrame = null, bool stats = false, bool multithreaded = true, int? map = null)
        {
            _timeLimit = timeLimit;
            _eachFrame = eachFrame;
            var outer = HostState.Active;
            _host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = dataDir, Seed = seed, MultithreadedPhysics = multithreaded });
            try
            {
                _host.GetSystem<RenderSystem>().Enabled = false;
                // A seeded battle must come out the same every time, even stepped on several threads.
                Physics.repeatableMultithreaded = true;
                UIController.MenuState = MenuState.Sandbox;

                var field = new GameObject("Root");
                if (map is int id) units = SpawnMap(id, field.transform, units);
                else
                {
                    var ground = new GameObject("Ground");
                    ground.layer = GroundLayer;
                    ground.transform.SetParent(field.transform);
                    ground.transform.position = new Vector3(0f, -0.5f, 0f);
                    ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
                }

                _manager = StartBattle(units);
                _feel = stats ? new FeelStats(_manager) : null;
            }
            catch
            {
                _host.Dispose();
                throw;
            }
            finally { HostState.Leave(outer); }
        }

        /// <summary>One physics step of the fight; false, without stepping, once it is over or out of time.</summary>
        public bool Step()
        {
            using var _ = _host.Enter();
            // Half a step of slack: the clock adds up 0.02 s in floats and would otherwise run one frame over.
            if (_manager.endGame || _manager.fightTime >= _timeLimit - Time.FixedStep / 2f) return false;
            _host.Step(1, Time.FixedStep);
            Steps++;
            _feel?.Sample();
            _eachFrame?.Invoke(_manager);
            return true;
        }

        public Result Result(bool report = false)
        {
            using var _ = _host.Enter();
            if (report)
            {
                // A battle cut off by the time limit is reported as far as it went.
                _manager.Report?.Close();
                return Plain() with { Report = _manager.Report is { } r ? System.Text.Json.Nodes.JsonNode.Parse(r.ToJson()) : null };
            }
            return Plain();
        }

        Result Plain()
        {
            int alive1 = _manager.GetUnitsAliveForTeam(1), alive2 = _manager.GetUnitsAliveForTeam(2);
            int winner = !_manager.endGame ? 0 : alive1 > 0 ? 1 : 2;
            var result = new Result(winner, _manager.fightTime, alive1, alive2, Steps, _wall.Elapsed.TotalSeconds);
            return _feel == null ? result : result with
            {
                UprightShare = _feel.UprightShare,
                FirstContact = _feel.FirstContact ?? -1,
                EarlyFalls = _feel.EarlyFalls,
            };
        }

        public void Dispose()
        {
            using (_host.Enter()) _feel?.Dispose();
            _host.Dispose();
        }
    }

    /// <summary>Lays map <paramref name="id"/> out under <paramref name="parent"/> and answers the entries with team 1's
    /// stood on its ground, as the brush stands what it paints; team 2's keep the height they were given.</summary>
    static IReadOnlyList<SavedUnitData> SpawnMap(int id, Transform parent, IReadOnlyList<SavedUnitData> units)
    {
        SpawnMap(id, parent);
        return units.Select(u => u.team == 1 ? StandOnGround(u) : u).ToList();
    }

    /// <summary>Lays map <paramref name="id"/> out under <paramref name="parent"/>, its ground ready for rays.</summary>
    internal static void SpawnMap(int id, Transform parent)
    {
        GameObject template;
        try { template = MapCheck.Load(id); }
        catch (ContentException e) { throw new SimulationException(e.Message); }
        EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
        // The ground's collider joins the physics world with the first step.
        GameHost.Current.Step(1, Time.FixedStep);
    }

    /// <summary>The entry moved down (or up) onto the ground under it, as the brush stands what it paints.</summary>
    internal static SavedUnitData StandOnGround(SavedUnitData u)
    {
        var from = new Vector3(u.pos.X, u.pos.Y + GroundSearch, u.pos.Z);
        var pos = Physics.Raycast(from, -Vector3.UnitY, out var hit, 2f * GroundSearch, 1 << GroundLayer) ? hit.point : u.pos;
        return new SavedUnitData(u.path, pos, u.euler, u.team);
    }

    const float GroundSearch = 30f;

    /// <summary>How a fight looks: living fighters on their feet, when the first blow lands, and who topples over
    /// before anyone has touched them (a fault of the body's tuning, not of the fight).</summary>
    public sealed class FeelStats : IDisposable
    {
        public const float UprightTilt = 45f, FallenTilt = 120f;
        readonly GameManager _manager;
        readonly CharacterControllers[] _units;
        readonly HashSet<CharacterControllers> _hit = new(), _fell = new();
        long _samples, _upright;

        public double? FirstContact { get; private set; }
        public int EarlyFalls => _fell.Count;
        public double UprightShare => _samples == 0 ? 1.0 : (double)_upright / _samples;

        public FeelStats(GameManager manager)
        {
            _manager = manager;
            _units = [.. manager.P_SpawnedUnitsTeam1, .. manager.P_SpawnedUnitsTeam2];
            CharacterControllers.Damaged += OnDamaged;
        }

        void OnDamaged(CharacterControllers unit, DamageEvent e)
        {
            FirstContact ??= _manager.fightTime;
            _hit.Add(unit);
        }

        public void Sample()
        {
            foreach (var u in _units)
            {
                if (!u || !u.Alive || u.anim == null || u.anim.torso == null) continue;
                float tilt = PhysicsController.Tilt(u.anim.torso);
                _samples++;
                if (tilt < UprightTilt) _upright++;
                if (tilt > FallenTilt && !_hit.Contains(u)) _fell.Add(u);
            }
        }

        public void Dispose() => CharacterControllers.Damaged -= OnDamaged;
    }
}
