using System.Globalization;
using System.Numerics;

namespace Brawlfield.Game.placement;

/// <summary>One unit of a stored formation. Its text form is
/// <c>path:pos.x_pos.y_pos.z:euler.x_euler.y_euler.z:team</c>, floats to at most 7 significant digits.
/// Numbers are written and read in the invariant culture, so a level file means the same on every machine.</summary>
[Serializable]
public sealed class SavedUnitData
{
    public string path = "";
    public Vector3 pos;
    /// <summary>Rotation as Euler angles in degrees.</summary>
    public Vector3 euler;
    public int team;

    static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    public SavedUnitData() { }

    public SavedUnitData(string path, Vector3 pos, Vector3 euler, int team)
    {
        this.path = path ?? "";
        this.pos = pos;
        this.euler = euler;
        this.team = team;
    }

    /// <summary>The text form. A path holding ':' could not be read back, so it is refused here rather than written.</summary>
    public override string ToString()
    {
        string p = path ?? "";
        if (p.Contains(':')) throw new InvalidOperationException($"The unit path \"{p}\" contains ':', which separates the fields of a unit record");
        return p + ":" + Vector3ToString(pos) + ":" + Vector3ToString(euler) + ":" + team.ToString(Culture);
    }

    static string Vector3ToString(Vector3 v) => Num(v.X) + "_" + Num(v.Y) + "_" + Num(v.Z);

    // Negative zero would otherwise be written "-0".
    static string Num(float f) => f == 0f ? "0" : f.ToString("G7", Culture);

    /// <summary>Reads the text form into this record. Empty text changes nothing; a malformed text throws
    /// <see cref="FormatException"/> quoting it and leaves the record as it was.</summary>
    public void FromString(string str)
    {
        if (string.IsNullOrEmpty(str)) return;
        var pieces = str.Split(':');
        if (pieces.Length != 4)
            throw Bad(str, $"expected 4 fields (path:x_y_z:x_y_z:team), found {pieces.Length}");
        if (pieces[0].Length == 0) throw Bad(str, "the unit path is empty");
        Vector3 newPos, newEuler;
        try
        {
            newPos = StringToVector3(pieces[1]);
            newEuler = StringToVector3(pieces[2]);
        }
        catch (FormatException e) { throw Bad(str, e.Message); }
        if (!int.TryParse(pieces[3], NumberStyles.AllowLeadingSign, Culture, out int newTeam))
            throw Bad(str, $"team \"{pieces[3]}\" is not a whole number");

        path = pieces[0];
        pos = newPos;
        euler = newEuler;
        team = newTeam;
    }

    public static SavedUnitData Parse(string str)
    {
        if (string.IsNullOrEmpty(str)) throw new FormatException("Empty unit record");
        var record = new SavedUnitData();
        record.FromString(str);
        return record;
    }

    /// <summary>"x_y_z" as a vector; empty text is the zero vector.</summary>
    public static Vector3 StringToVector3(string str)
    {
        if (string.IsNullOrEmpty(str)) return Vector3.Zero;
        var parts = str.Split('_');
        if (parts.Length != 3) throw new FormatException($"vector \"{str}\" needs 3 numbers joined by '_', found {parts.Length}");
        return new Vector3(Float(parts[0], str), Float(parts[1], str), Float(parts[2], str));
    }

    // No thousands separators: "1,5" must not read as 15.
    static float Float(string s, string vector)
    {
        if (!float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, Culture, out float f)
            || !float.IsFinite(f))
            throw new FormatException($"\"{s}\" in vector \"{vector}\" is not a number");
        return f;
    }

    static FormatException Bad(string line, string reason) => new($"Bad unit record \"{line}\": {reason}");
}
