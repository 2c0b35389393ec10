using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.placement;

/// <summary>The unit kind currently on the placement brush.</summary>
public sealed class UnitInfoWrapper
{
    public BaseUnitData mUnitInfo;
    public GameObject mBrushObject;
    public ITeamColored mUnitHandler;
    public string mLoadPath;

    public UnitInfoWrapper(GameObject brush, string path, BaseUnitData info, ITeamColored handler)
    {
        mBrushObject = brush;
        mLoadPath = path;
        mUnitInfo = info ?? throw new ArgumentNullException(nameof(info), $"The brush selection '{path}' has no unit data");
        mUnitHandler = handler ?? throw new ArgumentNullException(nameof(handler), $"The brush selection '{path}' has no unit controller");
    }

    public int Cost => mUnitInfo.Cost;
    public BaseUnitData UnitInfo => mUnitInfo;
    public GameObject BrushObject => mBrushObject;
    public string LoadPath => mLoadPath;
    public int CurrentTeam => mUnitHandler.Team;

    /// <summary>Whether the brush overlaps something where it stands now.</summary>
    public bool Intersecting => Sensor is { } sensor && sensor.Intersetcted;

    /// <summary>A formation entry for a unit placed with the brush: this selection gives the team and the path.</summary>
    public UnitTemplate EntryFor(GameObject preview) => new(preview, LoadPath, CurrentTeam);

    /// <summary>Forgets any overlap the brush sensor saw.</summary>
    public void DeleteEvent() => Sensor?.OnDeleteEvent();

    public void SetTeam(int newTeam, bool changeColor)
    {
        if (newTeam != CurrentTeam) mUnitHandler.SetColors(newTeam, changeColor);
    }

    SendTriggerState Sensor
    {
        get
        {
            if (!mBrushObject) return null;
            var sensor = mBrushObject.GetComponentInParent<SendTriggerState>(includeInactive: true);
            return sensor ? sensor : null;
        }
    }
}
