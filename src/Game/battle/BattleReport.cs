using System.Globalization;
using System.Text;
using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>The figures of one battle as it is fought, up to the moment it is decided: per kind the units fielded, their
/// kills, the damage they dealt to the other side and took from anyone, and how long the longest-lived of them lasted;
/// per side the same sums, with what the world (blasts, falls, hazards) and their own side did to them; and each side's
/// living units over time. Only fielded units are counted as struck: what a summoned unit suffers is not the battle's
/// result, though what it deals is credited to its side under its own name.</summary>
public sealed class BattleReport : IDisposable
{
    /// <summary>Seconds of fight between two points of the living units' chart.</summary>
    public const float SampleSeconds = 0.5f;

    public sealed class KindFigures
    {
        public string Kind { get; init; }
        public int Team { get; init; }
        public int Fielded { get; internal set; }
        public int Kills { get; internal set; }
        public int Deaths { get; internal set; }
        public float DamageDealt { get; internal set; }
        public float DamageTaken { get; internal set; }
        /// <summary>Seconds the longest-lived unit of the kind lasted (the whole fight for a survivor).</summary>
        public float LongestAlive { get; internal set; }
    }

    public sealed class SideFigures
    {
        public int Team { get; init; }
        public int Fielded { get; internal set; }
        public int Kills { get; internal set; }
        public int Deaths { get; internal set; }
        /// <summary>Damage this side's units dealt to the other side's.</summary>
        public float DamageDealt { get; internal set; }
        /// <summary>Damage this side's units took, whoever dealt it.</summary>
        public float DamageTaken { get; internal set; }
        public float TakenFromWorld { get; internal set; }
        public float TakenFromOwnSide { get; internal set; }
        /// <summary>Deaths of this side's units by the world or by their own side.</summary>
        public int DeathsNotByEnemy { get; internal set; }
    }

    public readonly record struct AliveSample(float Time, int Team1, int Team2);

    sealed class Unit
    {
        public KindFigures Kind;
        public bool Fielded;
        public float DiedAt = -1f;
    }

    readonly GameManager _manager;
    readonly Dictionary<CharacterControllers, Unit> _units = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(string, int), KindFigures> _kinds = new();
    readonly SideFigures[] _sides = [new() { Team = 1 }, new() { Team = 2 }];
    readonly List<AliveSample> _alive = new();
    float _nextSample;
    bool _closed;

    public IReadOnlyList<AliveSample> Alive => _alive;
    public SideFigures Side(int team) => _sides[team == 1 ? 0 : 1];
    /// <summary>The kinds, team 1's first, each side in the order its kinds were first placed.</summary>
    public IEnumerable<KindFigures> Kinds => _kinds.Values.OrderBy(k => k.Team);
    /// <summary>The fight's length the figures run to: when it was decided, or now while it goes on.</summary>
    public float Length => _closed ? _length : _manager ? _manager.fightTime : 0f;
    float _length;

    /// <summary>Starts counting the units rostered in <paramref name="manager"/>, each under its template's kind.</summary>
    public BattleReport(GameManager manager, IReadOnlyList<(CharacterControllers unit, string path)> fielded)
    {
        _manager = manager;
        foreach (var (unit, path) in fielded)
        {
            if (unit == null || unit.team is not (1 or 2)) continue;
            var figures = KindOf(KindName(path), unit.team);
            figures.Fielded++;
            Side(unit.team).Fielded++;
            _units[unit] = new Unit { Kind = figures, Fielded = true };
        }
        CharacterControllers.Damaged += OnDamaged;
        Sample();
    }

    /// <summary>"Viking_Axe" for a catalogued template, else the template's own name.</summary>
    static string KindName(string path)
    {
        var kind = ResourcesManager.instance?.catalog?.FindByPath(path);
        return kind != null ? kind.Key : Path.GetFileName(path ?? "") is { Length: > 0 } name ? name : "unknown";
    }

    KindFigures KindOf(string name, int team)
    {
        if (!_kinds.TryGetValue((name, team), out var k)) _kinds[(name, team)] = k = new KindFigures { Kind = name, Team = team };
        return k;
    }

    void OnDamaged(CharacterControllers victim, DamageEvent e)
    {
        if (_closed || !_units.TryGetValue(victim, out var struck) || !struck.Fielded) return;
        int team = struck.Kind.Team;
        var side = Side(team);
        struck.Kind.DamageTaken += e.amount;
        side.DamageTaken += e.amount;
        Unit by = Attacker(e.attacker);
        bool enemy = by != null && by.Kind.Team != team;
        if (enemy)
        {
            by.Kind.DamageDealt += e.amount;
            Side(by.Kind.Team).DamageDealt += e.amount;
        }
        else if (by == null) side.TakenFromWorld += e.amount;
        else side.TakenFromOwnSide += e.amount;
        if (!e.killed) return;
        struck.DiedAt = _manager ? _manager.fightTime : 0f;
        struck.Kind.Deaths++;
        side.Deaths++;
        struck.Kind.LongestAlive = MathF.Max(struck.Kind.LongestAlive, struck.DiedAt);
        if (enemy)
        {
            by.Kind.Kills++;
            Side(by.Kind.Team).Kills++;
        }
        else side.DeathsNotByEnemy++;
    }

    /// <summary>The record of whoever struck; a unit first seen striking (a summoned one) is counted from then on.</summary>
    Unit Attacker(CharacterControllers attacker)
    {
        if (attacker is null) return null;
        if (_units.TryGetValue(attacker, out var known)) return known;
        if (attacker.team is not (1 or 2)) return null;
        string name = attacker.gameObject != null ? attacker.gameObject.name.Replace("(Clone)", "") : "summoned";
        var u = new Unit { Kind = KindOf(name, attacker.team), Fielded = false };
        _units[attacker] = u;
        return u;
    }

    /// <summary>Called each frame of the fight: adds a point to the chart every <see cref="SampleSeconds"/>.</summary>
    public void Tick()
    {
        if (_closed || !_manager || _manager.fightTime < _nextSample) return;
        Sample();
    }

    void Sample()
    {
        float t = _manager ? _manager.fightTime : 0f;
        int a = _manager ? _manager.GetUnitsAliveForTeam(1) : 0, b = _manager ? _manager.GetUnitsAliveForTeam(2) : 0;
        if (_alive.Count > 0 && _alive[^1].Time == t) _alive[^1] = new AliveSample(t, a, b);
        else _alive.Add(new AliveSample(t, a, b));
        _nextSample = t + SampleSeconds;
    }

    /// <summary>The battle is decided (or given up): the figures stop here, survivors counted as alive to the end.</summary>
    public void Close()
    {
        if (_closed) return;
        Sample();
        _length = _manager ? _manager.fightTime : 0f;
        _closed = true;
        CharacterControllers.Damaged -= OnDamaged;
        foreach (var u in _units.Values)
            if (u.Fielded && u.DiedAt < 0f) u.Kind.LongestAlive = MathF.Max(u.Kind.LongestAlive, _length);
    }

    public void Dispose()
    {
        _closed = true;
        CharacterControllers.Damaged -= OnDamaged;
    }

    /// <summary>The figures as one JSON object: "length_s", "sides" (team 1, then 2), "kinds" and "alive" ([time, blue,
    /// red] points).</summary>
    public string ToJson()
    {
        var c = CultureInfo.InvariantCulture;
        string N(float f) => float.IsFinite(f) ? MathF.Round(f, 2).ToString("0.##", c) : "0";
        var sb = new StringBuilder("{\"length_s\":").Append(N(Length)).Append(",\"sides\":[");
        for (int i = 0; i < 2; i++)
        {
            var s = _sides[i];
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"team\":{s.Team},\"fielded\":{s.Fielded},\"kills\":{s.Kills},\"deaths\":{s.Deaths},")
              .Append($"\"damage_dealt\":{N(s.DamageDealt)},\"damage_taken\":{N(s.DamageTaken)},")
              .Append($"\"taken_from_world\":{N(s.TakenFromWorld)},\"taken_from_own_side\":{N(s.TakenFromOwnSide)},")
              .Append($"\"deaths_not_by_enemy\":{s.DeathsNotByEnemy}}}");
        }
        sb.Append("],\"kinds\":[");
        bool first = true;
        foreach (var k in Kinds)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append($"{{\"kind\":\"{Escape(k.Kind)}\",\"team\":{k.Team},\"fielded\":{k.Fielded},\"kills\":{k.Kills},")
              .Append($"\"deaths\":{k.Deaths},\"damage_dealt\":{N(k.DamageDealt)},\"damage_taken\":{N(k.DamageTaken)},")
              .Append($"\"longest_alive_s\":{N(k.LongestAlive)}}}");
        }
        sb.Append("],\"alive\":[");
        for (int i = 0; i < _alive.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[').Append(N(_alive[i].Time)).Append(',').Append(_alive[i].Team1).Append(',').Append(_alive[i].Team2).Append(']');
        }
        return sb.Append("]}").ToString();
    }

    static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char ch in s)
        {
            if (ch is '"' or '\\') sb.Append('\\').Append(ch);
            else if (ch < ' ') sb.Append($"\\u{(int)ch:x4}");
            else sb.Append(ch);
        }
        return sb.ToString();
    }
}
