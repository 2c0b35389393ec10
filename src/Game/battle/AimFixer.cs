/*
 * Measures, on each batched update, the angle between this transform's forward axis and the
 * handler's target, and rotates child transforms only when that angle is under a limit.
 * LoadInAwake must find the handler on the root first, unless an item is given one. Without a
 * target nothing turns and the last angle stays.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>Turns a shooting point onto the target when the body already faces it roughly.</summary>
public class AimFixer : MonoBatch
{
    [Authored]
    public float aimFix = 15f;
    /// <summary>Several shooting children, all aimed.</summary>
    [Authored]
    public bool multiPosShoot;
    [Authored]
    public bool sweetHouse;
    /// <summary>Belongs to an item: its unit is assigned by whoever creates it.</summary>
    [Authored]
    public bool item;
    public float angle;
    [Authored]
    public CharacterControllers handler;

    public override void LoadInAwake()
    {
        if (!item) handler = transform.root.GetComponent<CharacterControllers>();
    }

    public override void BatchedUpdate()
    {
        if (handler != null && handler.target != null) TryFixAim();
    }

    public void TryFixAim()
    {
        var target = handler?.target;
        if (target == null) return;
        Vector3 to = target.position - transform.position;
        Vector3 fwd = transform.forward;
        // A direction too short to measure counts as 0 degrees, which passes the default limit.
        angle = to.LengthSquared() < 1e-10f || fwd.LengthSquared() < 1e-10f ? 0f : MathX.Angle(fwd, to);
        // With aimFix at 15, 14.9 degrees aims and exactly 15 does not. Only children rotate, so
        // aiming never alters the next measurement.
        if (angle >= aimFix || transform.childCount == 0 || (multiPosShoot && sweetHouse)) return;
        if (multiPosShoot)
        {
            for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).LookAt(target.position);
        }
        else if (sweetHouse)
        {
            var up = target.position;
            if (up.LengthSquared() > 1e-10f)
                transform.GetChild(0).rotation = MathX.FromToRotation(Vector3.UnitY, Vector3.Normalize(up));
        }
        else transform.GetChild(0).LookAt(target.position);
    }
}
