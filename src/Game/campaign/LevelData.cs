using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.campaign;

/// <summary>One campaign level: the enemy units, the player's budget, the map and the base coin reward of a win.
/// Stored as content/Level/LevelN.json (format and limits in content/LEVELS.md):
/// <c>{ "worldName": 0, "budget": 600, "coins": 100, "unitData": ["units/Viking/Axe:8_1_0:0_-90_0:2", …] }</c>,
/// each unit in the text form of <see cref="SavedUnitData"/>. A level that cannot be fought as written is refused with a
/// <see cref="ContentException"/> naming the file, the line and the entry.</summary>
public sealed class LevelData
{
    public List<SavedUnitData> unitData = new();
    public int budget;
    public int worldName;
    public int coins;

    public const int FirstLevel = 1, LastLevel = 60;
    public const string Folder = "Level";

    /// <summary>Far above any level's (the dearest kinds cost a few thousand): a larger budget is a typing mistake.</summary>
    public const int MaxBudget = 1_000_000;
    /// <summary>A win's base reward; the bonus on top stays under 500.</summary>
    public const int MaxCoins = 100_000;
    /// <summary>Half extents of the flat field every map offers (<see cref="MapCheck.FieldHalfExtents"/>): enemy units
    /// stand on team 2's half of it, x in (0, 52], z in [-44, 44].</summary>
    public static System.Numerics.Vector2 Field => MapCheck.FieldHalfExtents;

    /// <summary>The resource path of level <paramref name="level"/>: "Level/Level" + N.</summary>
    public static string ResourcePath(int level) => Folder + "/Level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The file's name in messages: "Level/Level5.json".</summary>
    public static string NameOf(int level) => ResourcePath(level) + ".json";

    /// <summary>The file behind <see cref="ResourcePath"/> in the content folder.</summary>
    public static string FileOf(int level) => ContentFiles.PathOf(NameOf(level));

    public static bool Exists(int level) => level is >= FirstLevel and <= LastLevel && Resources.ContentRoot != null && File.Exists(FileOf(level));

    /// <summary>The stored army that wins level <paramref name="level"/>, in messages: "Level/Level5.army".</summary>
    public static string ArmyNameOf(int level) => ResourcePath(level) + ".army";

    public static string ArmyFileOf(int level) => ContentFiles.PathOf(ArmyNameOf(level));

    /// <summary>Level <paramref name="level"/>'s stored army: a formation file of team 1's units on the player's half,
    /// x in [-52, 0), z in [-44, 44], read whole or refused at its first bad line (it proves the level winnable, so
    /// a half-read army proves nothing). Its cost against the budget is the catalogue's business: see ContentCheck.</summary>
    public static List<SavedUnitData> LoadArmy(int level)
    {
        string name = ArmyNameOf(level), file = ArmyFileOf(level);
        if (!File.Exists(file)) throw new ContentException(name, "", "the level has no stored army");
        var read = FormationFiles.Read(file);
        if (read.HasProblems) throw new ContentException(name, $"line {read.Problems[0].Line}", read.Problems[0].Reason);
        if (read.Units.Count == 0) throw new ContentException(name, "", "the army has no units");
        for (int i = 0; i < read.Units.Count; i++)
        {
            var u = read.Units[i];
            if (u.team != 1) throw new ContentException(name, $"unit {i + 1}", $"'{u}' is for team {u.team}; the stored army is the player's, team 1");
            if (!(u.pos.X < 0f && u.pos.X >= -Field.X && MathF.Abs(u.pos.Z) <= Field.Y))
                throw new ContentException(name, $"unit {i + 1}", $"'{u}' stands off the player's half (x from -{Field.X} to below 0, z from -{Field.Y} to {Field.Y})");
        }
        return read.Units;
    }

    /// <summary>Reads level <paramref name="level"/> (1 … 60).</summary>
    public static LevelData Load(int level)
    {
        if (level is < FirstLevel or > LastLevel)
            throw new ContentException(NameOf(level), "", $"there is no level {level}: the campaign has levels {FirstLevel} to {LastLevel}");
        return Parse(ContentReader.ReadJson(FileOf(level), NameOf(level)));
    }

    /// <summary>A level from its JSON text; <paramref name="source"/> names it in messages.</summary>
    public static LevelData Parse(string json, string source) => Parse(ContentReader.ParseJson(json, source));

    static readonly string[] Keys = ["worldName", "budget", "coins", "unitData"];

    /// <summary>Every key is required and an unknown one is refused; budget, coins and map must be in range; each unit
    /// must be a record of team 2 standing on team 2's half whose path names a unit template; there must be at least one
    /// and at most <see cref="GameManager.MaxUnits"/>.</summary>
    public static LevelData Parse(ContentDocument doc)
    {
        var root = doc.Root.Object(Keys);
        var level = new LevelData
        {
            worldName = root["worldName"].Int(0, ResourcesManager.MapCount - 1),
            budget = root["budget"].Int(0, MaxBudget),
            coins = root["coins"].Int(0, MaxCoins),
        };
        var list = root["unitData"];
        var items = list.Items().ToList();
        if (items.Count == 0) throw list.Fail("the level has no enemy unit; a campaign battle needs at least one on team 2");
        if (items.Count > GameManager.MaxUnits)
            throw list.Fail($"{items.Count} units; a battle holds at most {GameManager.MaxUnits}");
        var field = Field;
        foreach (var item in items)
        {
            SavedUnitData unit;
            try { unit = SavedUnitData.Parse(item.String()); }
            catch (FormatException e) { throw item.Fail(e.Message); }
            if (ContentFiles.UnitPathProblem(unit.path) is string problem) throw item.Fail(problem);
            if (unit.team != 2) throw item.Fail($"team {unit.team}: a level's units are the enemy, team 2");
            if (!(unit.pos.X > 0f && unit.pos.X <= field.X && MathF.Abs(unit.pos.Z) <= field.Y))
                throw item.Fail($"position {Vec(unit.pos)} is off team 2's half of the field (x above 0 up to {field.X}, z within {field.Y})");
            if (!(MathF.Abs(unit.euler.X) <= 360f && MathF.Abs(unit.euler.Y) <= 360f && MathF.Abs(unit.euler.Z) <= 360f))
                throw item.Fail($"rotation {Vec(unit.euler)} is not in degrees from -360 to 360");
            level.unitData.Add(unit);
        }
        return level;
    }

    static string Vec(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
}
