using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>One entry of a formation: which kind, for which team, where. The preview it points at belongs to the
/// battlefield, not to the entry.</summary>
public sealed class UnitTemplate
{
    public string mLoadPath;
    public int mTeamIndex;
    public float xPos, yPos, zPos;
    public GameObject mTempTransformObject;

    // Used when the preview is gone by the time the battle asks for its rotation.
    Quaternion _rotationWhenMade;

    public UnitTemplate(GameObject obj, string loadPath, int team)
    {
        if (!obj) throw new ArgumentNullException(nameof(obj), "A formation entry needs a preview object");
        mTempTransformObject = obj;
        mLoadPath = loadPath;
        mTeamIndex = team;
        var p = obj.transform.position;
        (xPos, yPos, zPos) = (p.X, p.Y, p.Z);
        _rotationWhenMade = obj.transform.rotation;
    }

    /// <summary>A field-by-field copy sharing the same preview.</summary>
    public UnitTemplate(UnitTemplate unitClone)
    {
        ArgumentNullException.ThrowIfNull(unitClone);
        mLoadPath = unitClone.mLoadPath;
        mTeamIndex = unitClone.mTeamIndex;
        (xPos, yPos, zPos) = (unitClone.xPos, unitClone.yPos, unitClone.zPos);
        mTempTransformObject = unitClone.mTempTransformObject;
        _rotationWhenMade = unitClone._rotationWhenMade;
    }

    public string LoadPath => mLoadPath;
    public int TeamIndex => mTeamIndex;
    public GameObject TempTransformObject => mTempTransformObject;

    /// <summary>Where the preview stood when the entry was made; later moves of the preview do not change it.</summary>
    public Vector3 RealPosition => new(xPos, yPos, zPos);

    /// <summary>The preview's world rotation now (the one it had when the entry was made if it is gone).</summary>
    public Quaternion RealRotation => mTempTransformObject ? mTempTransformObject.transform.rotation : _rotationWhenMade;

    public Quaternion ObjectRotation => RealRotation;

    public override string ToString() => $"{mLoadPath} (team {mTeamIndex}) at {RealPosition}";
}
