using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The catalogue loader of the unit picker, and the name lookups between unit kinds, faction keys and
/// display names. The picker buttons it builds come with the picker.</summary>
public partial class UnitController : Behaviour
{
    public static UnitController instance { get => PerHost<UnitController>.Value; set => PerHost<UnitController>.Value = value; }

    /// <summary>False until the last faction is loaded into the picker.</summary>
    public bool isInit;

    // Enum.TryParse would also take numbers, lists with commas, padding and any case.
    static readonly Dictionary<string, UnitID> ByName =
        Enum.GetValues<UnitID>().ToDictionary(v => v.ToString(), StringComparer.Ordinal);

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The kind named <paramref name="classUnit"/> + "_" + <paramref name="character"/>; the match is exact and case-sensitive.</summary>
    public static UnitID GetUnitFromString(string classUnit, string character) =>
        TryGetUnit(classUnit, character, out var id)
            ? id
            : throw new ArgumentException($"Unknown unit kind: {classUnit}_{character}");

    public static bool TryGetUnit(string classUnit, string character, out UnitID id) =>
        ByName.TryGetValue(classUnit + "_" + character, out id);

    /// <summary>The display name: the part of the kind's name after the underscore.</summary>
    public static string GetUnitFromEnum(UnitID input)
    {
        string name = NameOf(input);
        return name[(name.IndexOf('_') + 1)..];
    }

    /// <summary>The faction key: the part of the kind's name before the underscore.</summary>
    public static string GetClassFromEnum(UnitID input)
    {
        string name = NameOf(input);
        return name[..name.IndexOf('_')];
    }

    /// <summary>Resource path of the kind's template: "units/" + faction key + "/" + display name.</summary>
    public static string GetLoadPath(UnitID input) => GetLoadPath(GetClassFromEnum(input), GetUnitFromEnum(input));

    public static string GetLoadPath(string classUnit, string character) => "units/" + classUnit + "/" + character;

    static string NameOf(UnitID input) =>
        Enum.IsDefined(input) ? input.ToString() : throw new ArgumentOutOfRangeException(nameof(input), (int)input, $"Unknown UnitID: {(int)input}");
}
