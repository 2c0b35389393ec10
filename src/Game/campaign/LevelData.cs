using System.Text.Json;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>A level file that cannot be used: missing, unreadable or holding a bad value. The message names the file.</summary>
public sealed class LevelDataException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>One campaign level: the enemy units, the player's budget, the map and the base coin reward of a win.
/// Stored as content/Level/LevelN.json:
/// <c>{ "worldName": 0, "budget": 600, "coins": 100, "unitData": ["units/Viking/Axe:8_1_0:0_-90_0:2", …] }</c>,
/// each unit in the text form of <see cref="SavedUnitData"/>.</summary>
public sealed class LevelData
{
    public List<SavedUnitData> unitData = new();
    public int budget;
    public int worldName;
    public int coins;

    public const int FirstLevel = 1, LastLevel = 60;
    public const string Folder = "Level";

    /// <summary>The resource path of level <paramref name="level"/>: "Level/Level" + N.</summary>
    public static string ResourcePath(int level) => Folder + "/Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The file behind <see cref="ResourcePath"/> in the content folder.</summary>
    public static string FileOf(int level)
    {
        var root = Resources.ContentRoot ?? throw new LevelDataException($"No 'content' folder was found, so level {level} cannot be read");
        return Path.Combine(root, ResourcePath(level) + ".json");
    }

    public static bool Exists(int level) => level is >= FirstLevel and <= LastLevel && File.Exists(FileOf(level));

    /// <summary>Reads level <paramref name="level"/> (1 … 60).</summary>
    public static LevelData Load(int level)
    {
        if (level is < FirstLevel or > LastLevel)
            throw new LevelDataException($"There is no level {level}: the campaign has levels {FirstLevel} to {LastLevel}");
        string file = FileOf(level);
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelDataException($"Level {level} cannot be read from '{file}': {e.Message}", e);
        }
        return Parse(text, file);
    }

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly string[] Keys = ["unitData", "budget", "worldName", "coins"];

    /// <summary>A level from its JSON text; <paramref name="source"/> names it in messages. Every key is required, an
    /// unknown one is refused, and a unit record that cannot be read names its place in the list.</summary>
    public static LevelData Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? "", Options); }
        catch (JsonException e) { throw new LevelDataException($"{source}: not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new LevelDataException($"{source}: expected an object with {string.Join(", ", Keys)}");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(Keys, p.Name) < 0) throw new LevelDataException($"{source}: unknown key \"{p.Name}\" (expected {string.Join(", ", Keys)})");
            var level = new LevelData
            {
                budget = Int(root, "budget", source),
                worldName = Int(root, "worldName", source),
                coins = Int(root, "coins", source),
            };
            if (level.budget < 0) throw new LevelDataException($"{source}: budget {level.budget} is below 0");
            if (level.coins < 0) throw new LevelDataException($"{source}: coins {level.coins} is below 0");
            if (level.worldName is < 0 or >= ResourcesManager.MapCount)
                throw new LevelDataException($"{source}: worldName {level.worldName} is not a map (0 to {ResourcesManager.MapCount - 1})");
            if (!root.TryGetProperty("unitData", out var units) || units.ValueKind != JsonValueKind.Array)
                throw new LevelDataException($"{source}: \"unitData\" must be a list of unit records");
            int i = 0;
            foreach (var u in units.EnumerateArray())
            {
                i++;
                if (u.ValueKind != JsonValueKind.String) throw new LevelDataException($"{source}: unit {i} is not a text");
                try { level.unitData.Add(SavedUnitData.Parse(u.GetString())); }
                catch (FormatException e) { throw new LevelDataException($"{source}: unit {i}: {e.Message}", e); }
            }
            return level;
        }
    }

    static int Int(JsonElement root, string key, string source)
    {
        if (!root.TryGetProperty(key, out var v)) throw new LevelDataException($"{source}: \"{key}\" is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new LevelDataException($"{source}: \"{key}\" must be a whole number, not {v.GetRawText()}");
        return n;
    }
}
