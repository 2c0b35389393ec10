using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.campaign;

/// <summary>A replay read from its file: the battle, the game version that saved it and, when that was another version,
/// the note to show (the fight may not go as it did).</summary>
public sealed record Replay(BattleRecord Battle, string Version, string File)
{
    public bool OtherVersion => Version != Application.version;

    public string Note => OtherVersion
        ? $"This replay was saved by Brawlfield {Version}; this is {Application.version}, so the fight may go differently"
        : null;
}

/// <summary>Replay files in the data folder's "replays": a header naming the version and format, the map, the sky, the
/// random numbers' state (32 hex digits) and the step clock's phase (seconds; 0 when left out), then the units in the saved-unit text form, one a line:
/// <code>
/// # Brawlfield 0.25.0 replay, format 1
/// map 3
/// sky 1
/// seed 0000000000000000000000000001e240
/// phase 0.0033333
/// units/Viking/Axe:-20_0_0:0_90_0:1
/// </code>
/// A replay must be whole to be the same battle, so any fault refuses the file with a message naming it.</summary>
public static class ReplayFiles
{
    public const string Folder = "replays", Extension = ".txt";
    /// <summary>The format this game writes and the newest it reads.</summary>
    public const int Format = 1;

    static readonly Regex HeaderLine = new(@"^#\s*Brawlfield\s+(\S+)\s+replay,\s*format\s+(\d{1,9})\s*$", RegexOptions.CultureInvariant);

    public static string Header => $"# Brawlfield {Application.version} replay, format {Format}";

    /// <summary>The replays folder of the running game's data folder.</summary>
    public static string Directory
    {
        get
        {
            var host = GameHost.Current ?? throw new ContentException(Folder, "", "replays live in the game's data folder, and no game is running");
            return Path.Combine(host.DataDir, Folder);
        }
    }

    public static string Text(BattleRecord battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(Header).Append('\n');
        sb.Append("map ").Append(battle.Map.ToString(c)).Append('\n');
        sb.Append("sky ").Append(battle.Sky.ToString(c)).Append('\n');
        sb.Append("seed ").Append(battle.Seed.ToString("x32", c)).Append('\n');
        sb.Append("phase ").Append(battle.StepPhase.ToString("R", c)).Append('\n');
        foreach (var u in battle.Units) sb.Append(new SavedUnitData(u.Path, u.Position, u.Euler, u.Team)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes <paramref name="battle"/> to a new file in <see cref="Directory"/>, named by the time, whole or not
    /// at all; answers the file.</summary>
    public static string Save(BattleRecord battle)
    {
        string text = Text(battle), dir = Directory;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture), file = Path.Combine(dir, $"replay-{stamp}{Extension}");
        for (int n = 2; File.Exists(file); n++) file = Path.Combine(dir, $"replay-{stamp}-{n}{Extension}");
        FormationFiles.WriteAtomically(file, text, "replay");
        return file;
    }

    /// <summary>Reads a replay file; a file that cannot be read, is not a replay, is of a newer format or holds a bad line
    /// throws <see cref="ContentException"/> naming it.</summary>
    public static Replay Read(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Parse(ContentReader.ReadLines(file, file), file);
    }

    public static Replay Parse(string[] lines, string file)
    {
        ContentException Bad(int line, string why) => new(file, line > 0 ? $"line {line}" : "", why);
        int i = 0;
        while (i < lines.Length && string.IsNullOrWhiteSpace(lines[i])) i++;
        if (i == lines.Length) throw Bad(0, "is empty, not a replay");
        var head = HeaderLine.Match(lines[i].TrimStart('\uFEFF').Trim());
        if (!head.Success) throw Bad(i + 1, $"is not a replay: the first line should read \"{Header}\"");
        string version = head.Groups[1].Value;
        if (!int.TryParse(head.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format > Format)
            throw Bad(i + 1, $"was saved by a newer Brawlfield (version {version}, replay format {head.Groups[2].Value}); this is {Application.version}, which reads format {Format}");
        var values = new Dictionary<string, int>();
        UInt128? seed = null;
        double phase = 0;
        bool phaseSeen = false;
        var units = new List<PlayedUnit>();
        for (i++; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', 2);
            if (parts.Length == 2 && parts[0] is "map" or "sky" or "seed" or "phase")
            {
                string key = parts[0], text = parts[1].Trim();
                if (units.Count > 0) throw Bad(i + 1, $"\"{key}\" comes after the units; it belongs above them");
                bool twice = key switch
                {
                    "seed" => seed != null,
                    "phase" => phaseSeen,
                    _ => values.ContainsKey(key),
                };
                if (twice) throw Bad(i + 1, $"\"{key}\" is given twice");
                if (key == "seed")
                    seed = text.Length <= 32 && UInt128.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var s) ? s
                        : throw Bad(i + 1, $"\"seed\" should be up to 32 hex digits, not \"{text}\"");
                else if (key == "phase")
                {
                    phaseSeen = true;
                    phase = double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var p)
                        && p >= 0 && p < 1 ? p : throw Bad(i + 1, $"\"phase\" should be seconds from 0 to 1, not \"{text}\"");
                }
                else values[key] = Number(text, key, i + 1);
                continue;
            }
            if (!FormationFiles.TryParseLine(line, out var unit, out string reason)) throw Bad(i + 1, reason);
            if (units.Count >= GameManager.MaxUnits) throw Bad(i + 1, $"more than {GameManager.MaxUnits} units; a battle holds no more");
            units.Add(new PlayedUnit(unit.path, unit.pos, unit.euler, unit.team));
        }
        foreach (var key in new[] { "map", "sky" })
            if (!values.ContainsKey(key)) throw Bad(0, $"has no \"{key}\" line");
        if (seed == null) throw Bad(0, "has no \"seed\" line");
        if (values["map"] < 0 || values["map"] >= maps.MapCheck.MapCount) throw Bad(0, $"map {values["map"]} is not one of the game's maps (0 to {maps.MapCheck.MapCount - 1})");
        if (!units.Exists(u => u.Team == 1) || !units.Exists(u => u.Team == 2)) throw Bad(0, "needs units of both teams");
        return new Replay(new BattleRecord(units, values["map"], values["sky"], seed.Value, phase), version, file);

        int Number(string text, string key, int line) =>
            int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n
                : throw Bad(line, $"\"{key}\" should be a whole number, not \"{text.Trim()}\"");
    }
}
