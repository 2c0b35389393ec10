using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>Draws its body between physics steps while the game runs in slow motion, when steps are far apart on screen;
/// at normal speed the extra work is not worth it. Checked every frame, paused or not; one batched pass serves the
/// thousands of bodies of a big battle more cheaply than a routine per body.</summary>
public class InterpolateFixer : MonoBatch
{
    public Rigidbody rig;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        Follow();
    }

    public override void BatchedUpdate() => Follow();

    void Follow()
    {
        if (rig != null) rig.interpolate = Time.timeScale < 0.5f;
    }
}
