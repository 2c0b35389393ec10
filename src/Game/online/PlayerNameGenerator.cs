using System.Globalization;
using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>Invents player names from the word lists (<see cref="NameWords"/>) and keeps a list of them in the data
/// folder for the leaderboard. When it starts it writes <see cref="StartCount"/> names to "PlayerNames.txt", but only
/// when that file is absent or cannot be used: a list the player made stays.</summary>
public class PlayerNameGenerator : Behaviour
{
    public const int StartCount = 2000;

    protected override void Start() => EnsureFile();

    /// <summary><paramref name="count"/> distinct names in the order they were first drawn, from a source seeded by the
    /// clock. More names than the lists can make is refused, since the drawing would never end.</summary>
    public static List<string> GeneratePlayerNames(int count) => GeneratePlayerNames(count, NameWords.Load(), new Random());

    public static List<string> GeneratePlayerNames(int count, NameWords words, Random random)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(random);
        if (count < 0 || count > words.Combinations)
            throw new ArgumentOutOfRangeException(nameof(count), count,
                $"{count} player names asked for; the word lists make {words.Combinations} distinct names at most");
        var seen = new HashSet<string>(count, StringComparer.Ordinal);
        var names = new List<string>(count);
        while (names.Count < count)
        {
            var name = words.Modifiers[random.Next(words.Modifiers.Count)] + words.Prefixes[random.Next(words.Prefixes.Count)]
                + words.Suffixes[random.Next(words.Suffixes.Count)];
            if (seen.Add(name)) names.Add(name);
        }
        return names;
    }

    /// <summary>Writes the names to <paramref name="filePath"/>, one per line, replacing what was there. The text goes to
    /// a temporary file first and is moved over the old one, so a crash midway leaves the old list whole.</summary>
    public static void SavePlayerNamesToFile(IReadOnlyCollection<string> playerNames, string filePath)
    {
        ArgumentNullException.ThrowIfNull(playerNames);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        foreach (var n in playerNames)
            if (n == null || n.Contains('\n') || n.Contains('\r'))
                throw new ArgumentException("a player name is missing or spans lines", nameof(playerNames));
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = filePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.NewLine = "\n";
                foreach (var n in playerNames) w.WriteLine(n);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, filePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Saved {0} player names to {1}", playerNames.Count, filePath));
    }

    /// <summary>Writes a fresh list to the data folder when there is none or the one there cannot be used; an unusable one
    /// is first moved aside as "PlayerNames.txt.bad-&lt;time&gt;", so nothing the player wrote is lost. Never throws.</summary>
    public static void EnsureFile()
    {
        string path;
        try { path = PlayerNamesFile.PathOf(); }
        catch (ArgumentException e) { Log.Warning($"No player names file: {e.Message}"); return; }
        Log.Info($"Player names file: {path}");
        if (Directory.Exists(path))
        {
            Log.Warning($"{path}: is a folder, not a file; it is left as it is and no player names are written");
            return;
        }
        if (File.Exists(path))
        {
            try
            {
                PlayerNamesFile.Read(path);
                return;
            }
            catch (ContentException bad)
            {
                var aside = path + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                try { File.Move(path, aside); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"{bad.Message}; it could not be moved aside ({e.Message}), so it is left as it is");
                    return;
                }
                Log.Warning($"{bad.Message}; kept as {Path.GetFileName(aside)} and a new list written");
            }
        }
        try { SavePlayerNamesToFile(GeneratePlayerNames(StartCount), path); }
        catch (ContentException e) { Log.Error($"No player names written: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: player names could not be written: {e.Message}");
        }
    }
}
