using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>The list of player names in the data folder, "PlayerNames.txt": one name per line, as the leaderboard reads
/// it and the generator writes it. The player may keep a list of their own there.</summary>
public static class PlayerNamesFile
{
    public const string FileName = "PlayerNames.txt";

    public static string PathOf() => DataFiles.PathOf(FileName);

    /// <summary>The names of the file at <paramref name="path"/>; a <see cref="ContentException"/> naming it when it is
    /// missing, unreadable, empty, not text, or has a line longer than a name may be. An empty line is an empty name.</summary>
    public static string[] Read(string path)
    {
        var lines = ContentReader.ReadLines(path, path);
        if (lines.All(l => l.Trim().Length == 0)) throw new ContentException(path, "", "holds no names (one name per line)");
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int bad = line.AsSpan().IndexOfAnyInRange('\0', '\u001F');
            if (bad < 0) bad = line.AsSpan().IndexOfAnyInRange('\u007F', '\u009F');
            if (bad >= 0)
                throw new ContentException(path, i + 1, bad + 1, "", $"holds the control character U+{(int)line[bad]:X4}; a name list is plain text, one name per line");
            if (line.Length > SavePlayerName.MaxLength)
                throw new ContentException(path, i + 1, SavePlayerName.MaxLength + 1, "",
                    $"a name of {line.Length} characters; a name holds at most {SavePlayerName.MaxLength}");
        }
        return lines;
    }
}
