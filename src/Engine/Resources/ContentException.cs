namespace Brawlfield.Engine;

/// <summary>A content or data file that cannot be used. The message reads "file: place: reason", the place starting with the
/// line and column when they are known, for example
/// <c>units/Viking/Axe.json: line 12, column 9, object 'Torso/LeftArm', component Weapon, field 'damage': expected a number, found string "ten"</c>.</summary>
public class ContentException : Exception
{
    /// <summary>The file the faulty text is in, relative to the content root where it lies there.</summary>
    public string File { get; }
    /// <summary>1-based; 0 when the fault is not at one spot of the text.</summary>
    public int Line { get; }
    public int Column { get; }
    /// <summary>Where in the file's structure (object path, component and field; a key or list entry); may be empty.</summary>
    public string Place { get; }
    public string Reason { get; }

    public ContentException(string file, string place, string reason, Exception inner = null)
        : this(file, 0, 0, place, reason, inner) { }

    public ContentException(string file, int line, int column, string place, string reason, Exception inner = null)
        : base(Format(file, line, column, place, reason), inner)
    {
        File = file;
        Line = line;
        Column = column;
        Place = place ?? "";
        Reason = reason;
    }

    /// <summary>The place as the message shows it: line and column, then the place in the structure.</summary>
    public string Where => Join(Line, Column, Place);

    static string Join(int line, int column, string place)
    {
        string at = line > 0 ? $"line {line}, column {column}" : "";
        if (string.IsNullOrEmpty(place)) return at;
        return at.Length == 0 ? place : $"{at}, {place}";
    }

    static string Format(string file, int line, int column, string place, string reason)
    {
        string where = Join(line, column, place);
        return where.Length == 0 ? $"{file}: {reason}" : $"{file}: {where}: {reason}";
    }
}
