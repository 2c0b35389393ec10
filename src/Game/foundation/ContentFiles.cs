using Brawlfield.Engine;

namespace Brawlfield.Game.foundation;

/// <summary>Small rules shared by the loaders of the game's data files.</summary>
public static class ContentFiles
{
    /// <summary>Where unit templates live under the content folder, one folder per faction.</summary>
    public const string UnitsFolder = "units/";

    /// <summary>How a file is named in messages: relative to the content folder ("Level/Level5.json") when it lies there,
    /// else as given.</summary>
    public static string NameOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return path ?? "";
        var root = Resources.ContentRoot;
        if (root == null) return path;
        try
        {
            var rel = Path.GetRelativePath(root, Path.GetFullPath(path));
            if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return path;
            return rel.Replace(Path.DirectorySeparatorChar, '/');
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }

    /// <summary>The file <paramref name="name"/> of the content folder; a fault naming it when there is no content folder.</summary>
    public static string PathOf(string name)
    {
        var root = Resources.ContentRoot ?? throw new ContentException(name, "", "no 'content' folder was found beside the game");
        return Path.Combine(root, name);
    }

    /// <summary>Whether <paramref name="path"/> is written as a content path: relative, '/' between folders, no empty,
    /// "." or ".." part, no '\'. Resources refuses anything else with an argument error, so data files are checked first.</summary>
    public static bool IsContentPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.Trim() != part) return false;
        return true;
    }

    /// <summary>Why <paramref name="path"/> cannot name a unit template, or null when it names one that exists.</summary>
    public static string UnitPathProblem(string path)
    {
        if (!IsContentPath(path))
            return $"the unit path \"{path}\" is not a content path (relative, '/' between folders, no '..', e.g. \"units/Viking/Axe\")";
        if (!path.StartsWith(UnitsFolder, StringComparison.Ordinal)) return $"the unit path \"{path}\" does not lie under \"{UnitsFolder}\"";
        return Resources.Exists(path) ? null : $"there is no unit template \"{path}\" (no file {path}.json)";
    }
}
