using System.Numerics;
using System.Text;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.placement;

/// <summary>One line of a formation file that was left out, and why.</summary>
public readonly record struct FormationProblem(string File, int Line, string Reason)
{
    public override string ToString() => $"{File}: line {Line}: {Reason}";
}

/// <summary>What a formation file held: the units of its good lines in file order, and each bad line.</summary>
public sealed class FormationFile
{
    public FormationFile(string file, List<SavedUnitData> units, List<FormationProblem> problems)
    {
        File = file;
        Units = units;
        Problems = problems;
    }

    public string File { get; }
    public List<SavedUnitData> Units { get; }
    public List<FormationProblem> Problems { get; }
    public bool HasProblems => Problems.Count > 0;
}

/// <summary>Formations saved in the data folder, one unit record (<see cref="SavedUnitData"/>) a line, under a name the
/// player chose: "formations/NAME.txt". Files are replaced whole (temporary file, flush, rename), so a crash mid-save
/// leaves the old file as it was. Every fault (a bad name, a file that cannot be read or written, a unit that could not
/// be read back) is a <see cref="ContentException"/> naming the file; the format is in content/FORMATIONS.md.</summary>
public static class FormationFiles
{
    public const string Folder = "formations";
    public const string Extension = ".txt";
    public const int MaxNameLength = 64;
    /// <summary>Units stand within this distance of the centre on every axis; further is not a place in any world.</summary>
    public const float MaxCoordinate = 10_000f;
    /// <summary>The format this game writes and the newest it reads; a file's first line names its own.</summary>
    public const int Format = 1;

    /// <summary>The first line of a file this game writes: "# Brawlfield 0.23.0 formation, format 1". Files from before
    /// the header have none and read as format 1.</summary>
    public static string Header => $"# Brawlfield {Application.version} formation, format {Format}";

    static readonly System.Text.RegularExpressions.Regex HeaderLine =
        new(@"^#\s*Brawlfield\s+(\S+)\s+formation,\s*format\s+(\d{1,9})\s*$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The folder of saved formations in the running game's data folder.</summary>
    public static string Directory
    {
        get
        {
            var host = GameHost.Current ?? throw new ContentException(Folder, "", "formations live in the game's data folder, and no game is running");
            return Path.Combine(host.DataDir, Folder);
        }
    }

    /// <summary>The file of the formation called <paramref name="name"/>; a name that is not a plain file name is refused.</summary>
    public static string PathOf(string name) => Path.Combine(Directory, CheckName(name) + Extension);

    /// <summary>The names of the saved formations, sorted.</summary>
    public static string[] Names()
    {
        var dir = Directory;
        if (!System.IO.Directory.Exists(dir)) return [];
        var names = System.IO.Directory.GetFiles(dir, "*" + Extension).Select(Path.GetFileNameWithoutExtension).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public static bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>Saves the entries of <paramref name="layout"/> in order, each where it was placed and turned as its
    /// preview stands now. Answers the file written.</summary>
    public static string Save(UnitLayout layout, string name)
    {
        ArgumentNullException.ThrowIfNull(layout);
        return Save(Records(layout), name);
    }

    public static string Save(IEnumerable<SavedUnitData> units, string name)
    {
        string file = PathOf(name);
        Write(file, units);
        return file;
    }

    /// <summary>Reads the formation called <paramref name="name"/>; see <see cref="Read"/>.</summary>
    public static FormationFile Load(string name) => Read(PathOf(name));

    /// <summary>The stored records of a formation's entries.</summary>
    public static List<SavedUnitData> Records(UnitLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var list = new List<SavedUnitData>(layout.TilesLength);
        foreach (var tile in layout.tiles)
            list.Add(new SavedUnitData(tile.LoadPath, tile.RealPosition, tile.RealRotation.eulerAngles, tile.TeamIndex));
        return list;
    }

    /// <summary>Writes one line per unit to <paramref name="file"/>, replacing it whole. Every record is checked first:
    /// one that could not be read back stops the save before anything is written.</summary>
    public static void Write(string file, IEnumerable<SavedUnitData> units)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(units);
        var text = new StringBuilder(Header).Append('\n');
        int entry = 0;
        foreach (var unit in units)
        {
            entry++;
            string line = Line(unit, file, entry);
            text.Append(line).Append('\n');
        }
        RefuseNewer(file);
        WriteAtomically(file, text.ToString());
    }

    /// <summary>A later game's formation is not replaced by this game's older kind.</summary>
    static void RefuseNewer(string file)
    {
        string first;
        try
        {
            if (!File.Exists(file)) return;
            first = File.ReadLines(file).FirstOrDefault(l => !string.IsNullOrWhiteSpace(l));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // the write itself says why
        if (NewerThanThis(first) is string why) throw new ContentException(file, "line 1", $"{why}; it is left as it is");
    }

    /// <summary>Why a file whose first line is <paramref name="line"/> is too new for this game, or null.</summary>
    static string NewerThanThis(string line)
    {
        if (line == null) return null;
        var m = HeaderLine.Match(line.TrimStart('\uFEFF').Trim());
        if (!m.Success || !int.TryParse(m.Groups[2].Value, out int format) || format <= Format) return null;
        return $"written by a newer Brawlfield (version {m.Groups[1].Value}, formation format {format}); this is " +
            $"{Application.version}, which reads format {Format}";
    }

    static string Line(SavedUnitData unit, string file, int entry)
    {
        string Bad(string reason) => throw new ContentException(file, $"unit {entry}", $"cannot be saved: {reason}");
        if (unit == null) return Bad("it is missing");
        if (string.IsNullOrEmpty(unit.path)) return Bad("it has no unit path");
        if (unit.path.AsSpan().IndexOfAny('\n', '\r') >= 0 || unit.path.Trim() != unit.path)
            return Bad($"the unit path \"{unit.path.ReplaceLineEndings(" ")}\" has line breaks or spaces at its ends");
        if (unit.team is not (1 or 2)) return Bad($"team {unit.team} is neither 1 nor 2");
        if (!Finite(unit.pos) || !Finite(unit.euler)) return Bad($"its position {unit.pos} or rotation {unit.euler} is not a number");
        try { return unit.ToString(); }
        catch (InvalidOperationException e) { return Bad(e.Message); }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Replaces <paramref name="file"/> with <paramref name="text"/> whole or not at all (a temporary file moved
    /// over it); a failure throws <see cref="ContentException"/> saying it could not save the <paramref name="what"/>.</summary>
    public static void WriteAtomically(string file, string text, string what = "formation")
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ContentException(file, "", $"cannot save the {what}: {e.Message}", e);
        }
        string tmp = full + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) System.IO.Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { /* the folder itself may be what failed */ }
            throw new ContentException(file, "", $"cannot save the {what}: {e.Message}", e);
        }
    }

    /// <summary>Reads a formation file. A first line naming a later format than this game reads refuses the whole file;
    /// a header of this format is skipped. Blank lines are skipped; a line that does not hold a unit record, a team other
    /// than 1 or 2, a place far outside the world or a unit kind without a template is left out and reported with its
    /// number, and the other lines still load. The file itself is never changed. A file that cannot be read at all (missing,
    /// a folder, not UTF-8 text, over 8 MB, more than <see cref="GameManager.MaxUnits"/> units) throws
    /// <see cref="ContentException"/>.</summary>
    public static FormationFile Read(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Parse(ContentReader.ReadLines(file, file), file);
    }

    /// <summary>The lines of a formation file named <paramref name="file"/>; see <see cref="Read"/>.</summary>
    public static FormationFile Parse(string[] lines, string file)
    {
        int first = Array.FindIndex(lines, l => !string.IsNullOrWhiteSpace(l));
        if (first >= 0 && NewerThanThis(lines[first]) is string why) throw new ContentException(file, $"line {first + 1}", why);
        int header = first >= 0 && HeaderLine.IsMatch(lines[first].Trim()) ? first : -1;
        int count = lines.Count(l => !string.IsNullOrWhiteSpace(l)) - (header >= 0 ? 1 : 0);
        if (count > GameManager.MaxUnits)
            throw new ContentException(file, "", $"{count} units; a battle holds at most {GameManager.MaxUnits}");
        var units = new List<SavedUnitData>();
        var problems = new List<FormationProblem>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i]) || i == header) continue;
            if (TryParseLine(lines[i], out var unit, out string reason)) units.Add(unit);
            else problems.Add(new FormationProblem(file, i + 1, reason));
        }
        return new FormationFile(file, units, problems);
    }

    /// <summary>One line as a unit of an army: a unit record of team 1 or 2 whose kind has a template.</summary>
    public static bool TryParseLine(string line, out SavedUnitData unit, out string reason)
    {
        unit = null;
        try { unit = SavedUnitData.Parse(line.Trim()); }
        catch (FormatException e)
        {
            reason = e.Message;
            return false;
        }
        reason = unit.team is not (1 or 2) ? $"team {unit.team} is neither 1 nor 2"
            : !Within(unit.pos, MaxCoordinate) ? $"position {unit.pos} is more than {MaxCoordinate} m from the centre"
            : !Within(unit.euler, 360f) ? $"rotation {unit.euler} is not in degrees from -360 to 360"
            : ContentFiles.UnitPathProblem(unit.path);
        if (reason == null) return true;
        unit = null;
        return false;
    }

    static bool Within(Vector3 v, float limit) => MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    static string CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ContentException(Folder, "", "a formation needs a name");
        string reason = name.Length > MaxNameLength ? $"is longer than {MaxNameLength} characters"
            : name.Trim() != name ? "has spaces at its ends"
            : name.EndsWith('.') ? "ends with a dot"
            : name.Any(char.IsControl) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) >= 0
                ? "has characters a file name cannot hold"
            : null;
        if (reason != null) throw new ContentException(Folder, "", $"the formation name \"{name}\" {reason}");
        return name;
    }
}
