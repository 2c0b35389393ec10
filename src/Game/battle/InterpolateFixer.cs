using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>Draws its body between physics steps while the game runs slower than ×1 (slow motion, the ending), when
/// steps are far apart on screen; at normal speed the extra work is not worth it.</summary>
public class InterpolateFixer : MonoBatch, ITimeScaleFollower
{
    [Authored]
    public Rigidbody rig;
    [NoClone] int _slot = -1;

    int ITimeScaleFollower.Slot { get => _slot; set => _slot = value; }
    bool ITimeScaleFollower.Active => isActiveAndEnabled;

    public override void LoadInAwake() => TimeScaleFollowers.Instance.Add(this);

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        Follow(Time.timeScale);
    }

    // Re-enabled after the time scale moved: catch up at once.
    protected override void OnEnable() => Follow(Time.timeScale);

    public void Follow(float timeScale)
    {
        if (rig != null) rig.interpolate = timeScale < 0.99f;
    }

    protected override void OnDestroy()
    {
        TimeScaleFollowers.Unregister(this);
        base.OnDestroy();
    }
}
