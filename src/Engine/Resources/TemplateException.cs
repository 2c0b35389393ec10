namespace Brawlfield.Engine;

/// <summary>A template data file that cannot be loaded. The message reads "file: place: reason", for example
/// <c>units/Viking/Axe.json: object 'Torso/LeftArm', component Weapon, field 'damage': expected a number, found string "ten"</c>.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>The file (relative to the content root) the faulty text is in.</summary>
    public string File { get; }
    /// <summary>Where in the template: object path, component and field; empty for faults of the whole file.</summary>
    public string Place { get; }
    public string Reason { get; }

    public TemplateException(string file, string place, string reason, Exception inner = null)
        : base(Format(file, place, reason), inner)
    {
        File = file;
        Place = place ?? "";
        Reason = reason;
    }

    static string Format(string file, string place, string reason) =>
        string.IsNullOrEmpty(place) ? $"{file}: {reason}" : $"{file}: {place}: {reason}";
}
