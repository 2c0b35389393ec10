using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.battle;

/// <summary>The drive of a machine: a tank that rolls up, stops and fires, or a bomber that never stops flying and
/// turns back over its target. Its gun (<see cref="controller"/>) only runs while the target is in reach.</summary>
public class VehicleController : MonoBatch
{
    [Authored]
    public CharacterControllers handler;
    /// <summary>The driven body.</summary>
    [Authored]
    public Rigidbody rig;
    [Authored(Min = 0, Max = 1e6)]
    public float speed = 100f;
    public float speedInit = 100f;
    /// <summary>No drive and no steering while above 0.</summary>
    public float stunTime;
    /// <summary>Steering strength of a bomber.</summary>
    [Authored(Min = 0, Max = 1e7)]
    public float turnForce = 3000f;
    /// <summary>Heading marker: its forward axis is the way the machine drives.</summary>
    [Authored]
    public Transform forward;
    /// <summary>The gun mount that is aimed at the target.</summary>
    [Authored]
    public Transform shoot;
    /// <summary>The gun's pivot, from which a tank aims; a barrel hinge inside the turret takes the lift.</summary>
    [Authored]
    public Transform aka;
    [Authored]
    public Animator anim;
    [Authored]
    public bool adjustShoot;
    [Authored]
    public bool tank;
    [Authored]
    public bool bomber;
    /// <summary>Which local axis of the target's offset steers: 0 y, 1 x, -1 x reversed, 2 z; anything else does not steer.</summary>
    [Authored(Min = -1, Max = 2)]
    public int angle = 1;
    /// <summary>The machine's gun: enabled only while it attacks.</summary>
    [Authored]
    public Behaviour controller;
    [Authored]
    public PathAgent seeker;
    /// <summary>Height above the ground a bomber holds.</summary>
    [Authored(Min = 0, Max = 100)]
    public float cruiseHeight = 6f;
    /// <summary>Height a bomber dives to over its target, low enough for its foes to strike back.</summary>
    [Authored(Min = 0, Max = 100)]
    public float diveHeight = 2.5f;
    /// <summary>Ground distance from its target at which a bomber starts its dive.</summary>
    public const float DiveDistance = 18f;

    public const float SteerTorque = 3000f;
    /// <summary>Highest and lowest barrel lift, degrees.</summary>
    public const float MaxElevation = 25f, MinElevation = -10f;
    /// <summary>How far past the field's edge a bomber may swing before it heads home.</summary>
    public const float EdgeMargin = 6f;

    public override void LoadInAwake()
    {
        speedInit = speed;
        if (handler == null) handler = GetComponent<CharacterControllers>();
        // Switching the unit's own brain or this drive off with the gun would freeze the machine for good.
        if (controller is CharacterControllers || controller == this)
        {
            Log.Warning($"{name}: the vehicle's gun cannot be its own unit or drive; it has none");
            controller = null;
        }
        if (bomber && rig != null)
        {
            rig.useGravity = false;
            PassThroughOtherPlanes();
        }
        AttackCheck();
    }

    /// <summary>Planes set down wing to wing would lock together and cancel each other's turns: they fly through
    /// one another instead.</summary>
    void PassThroughOtherPlanes()
    {
        var own = rig.GetComponentsInChildren<Collider>(true);
        foreach (var other in FindObjectsOfType<VehicleController>())
        {
            if (other == this || !other.bomber || other.rig == null) continue;
            foreach (var theirs in other.rig.GetComponentsInChildren<Collider>(true))
                foreach (var c in own) Physics.IgnoreCollision(c, theirs);
        }
    }

    bool Dead => handler == null || handler.dead;

    /// <summary>The machine attacks while its target is in reach; only then does the gun run.</summary>
    public bool Attacking => handler != null && handler.attacking && !(handler.dead && stunTime <= 0f);

    void AttackCheck()
    {
        bool on = Attacking;
        anim?.SetBool("attacking", on);
        if (controller != null) controller.enabled = on;
    }

    public override void BatchedUpdate()
    {
        AttackCheck();
        stunTime -= Time.deltaTime;
        if (Dead || rig == null || handler.target == null || stunTime > 0f) return;
        var target = handler.target.position;
        if (adjustShoot && shoot != null) AimGun(target);
        var p = rig.transform.InverseTransformPoint(target);
        float dt = Time.deltaTime;
        if (bomber)
        {
            rig.AddTorque(Vector3.UnitY * (dt * turnForce * BomberSteer(target)));
            return;
        }
        float value = angle switch { 0 => p.Y, 1 or -1 => p.X, 2 => p.Z, _ => float.NaN };
        if (float.IsNaN(value)) return;
        value = Math.Clamp(5f * value, -10f, 10f);
        // A target behind would give no turn at all straight astern: swing round as hard as the steering goes.
        if (angle == 1 || angle == -1)
        {
            var local = forward != null ? forward.InverseTransformPoint(target) : p;
            if (local.Z < 0f) value = value < 0f ? -10f : 10f;
        }
        rig.AddTorque(Vector3.UnitY * (dt * SteerTorque * value * (angle == -1 ? -1f : 1f)));
    }

    /// <summary>Turns the gun mount onto the target: a tank swings its turret round and lifts its barrel; any other
    /// gun tips back further the nearer the target is.</summary>
    void AimGun(Vector3 target)
    {
        if (!tank)
        {
            shoot.localEulerAngles = new Vector3(0f, 120f - Vector3.Distance(rig.position, target) / 0.9f, 0f);
            return;
        }
        var parent = shoot.parent;
        var from = aka != null ? aka.position : shoot.position;
        var local = parent != null ? parent.InverseTransformDirection(target - from) : target - from;
        float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        if (flat < 1e-4f) return;
        float yaw = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        float lift = Math.Clamp(MathF.Atan2(local.Y, flat) * (180f / MathF.PI), MinElevation, MaxElevation);
        // A barrel hinged inside the turret lifts by itself; otherwise the whole mount tips.
        if (aka != null && aka.parent == shoot)
        {
            shoot.localEulerAngles = new Vector3(0f, yaw, 0f);
            aka.localEulerAngles = new Vector3(-lift, 0f, 0f);
        }
        else shoot.localEulerAngles = new Vector3(-lift, yaw, 0f);
    }

    /// <summary>A bomber's turn: onto its target, except that a target close by and off to the side would only be
    /// circled for ever, so the plane flies on until it has room to come round and pass over it.</summary>
    float BomberSteer(Vector3 target)
    {
        var aim = Homeward(target);
        float bearing = BearingTo(aim);
        var d = aim - rig.position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // Flying on is only for over the field: past its edge the plane turns back at once.
        var half = MapCheck.FieldHalfExtents;
        bool over = MathF.Abs(rig.position.X) < half.X && MathF.Abs(rig.position.Z) < half.Y;
        if (over && MathF.Abs(bearing) > ExtendBearing && flat < ExtendDistance) return 0f;
        // Dead astern either way round will do, but always the same way, so a plane does not dither.
        return bearing < -ExtendBearing - 1.5f ? -bearing : bearing;
    }

    /// <summary>Off the nose by more than this (radians) and nearer than <see cref="ExtendDistance"/>, a bomber flies
    /// straight on rather than turn.</summary>
    public const float ExtendBearing = 1.2f, ExtendDistance = 22f;

    /// <summary>Where a bomber heads: its target, or the field's middle once it has swung too far out.</summary>
    Vector3 Homeward(Vector3 target)
    {
        var half = MapCheck.FieldHalfExtents + new Vector2(EdgeMargin);
        var at = rig.position;
        return MathF.Abs(at.X) > half.X || MathF.Abs(at.Z) > half.Y ? Vector3.Zero : target;
    }

    /// <summary>Signed angle in radians from the heading to <paramref name="point"/> in the ground plane, positive to
    /// the right, so a target behind turns the machine hardest.</summary>
    float BearingTo(Vector3 point)
    {
        var f = Heading();
        var d = point - rig.position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return 0f;
        float cross = f.Z * d.X - f.X * d.Z;
        return MathF.Atan2(cross, f.X * d.X + f.Z * d.Z);
    }

    Vector3 Heading()
    {
        var f = (forward != null ? forward : rig.transform).forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    public override void BatchedFixedUpdate()
    {
        if (Dead || rig == null) return;
        if (bomber) Fly();
        // A machine with nobody to fight waits where it stands; a bomber circles.
        if (handler.target == null && !bomber) return;
        if ((bomber || !handler.attacking) && handler.delayTime <= 0f && stunTime <= 0f)
            rig.AddForce(bomber ? Heading() * speed : (forward != null ? forward : rig.transform).forward * speed);
    }

    /// <summary>Holds a bomber at its cruising height, level, with its way along its nose.</summary>
    void Fly()
    {
        float m = rig.mass;
        var v = rig.velocity;
        float ground = GroundBelow(rig.position);
        float lift = (ground + HeightWanted() - rig.position.Y) * 10f - v.Y * 5f;
        var heading = Heading();
        var side = new Vector3(heading.Z, 0f, -heading.X);
        // Planes bank into a turn rather than skid: the sideways way is taken off.
        float slip = Vector3.Dot(v, side);
        rig.AddForce(Vector3.UnitY * (m * lift) - side * (m * slip * 6f));
        // Wings level: pitch and roll are damped back.
        var up = rig.transform.up;
        var level = Vector3.Cross(up, Vector3.UnitY);
        rig.AddTorque(level * (m * 20f) - new Vector3(rig.angularVelocity.X, 0f, rig.angularVelocity.Z) * (m * 2f));
        if (handler.target == null) rig.AddTorque(Vector3.UnitY * (turnForce * 0.02f));
    }

    /// <summary>Cruising height, sinking to the dive height as the plane closes on its target.</summary>
    public float HeightWanted()
    {
        if (handler.target == null || rig == null) return cruiseHeight;
        var d = handler.target.position - rig.position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float k = Math.Clamp(flat / DiveDistance, 0f, 1f);
        return diveHeight + (cruiseHeight - diveHeight) * k;
    }

    static float GroundBelow(Vector3 at)
    {
        var origin = new Vector3(at.X, at.Y + 50f, at.Z);
        return Physics.Raycast(origin, -Vector3.UnitY, out var hit, 200f, 1 << GroundField.GroundLayer) ? hit.point.Y : 0f;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (anim != null) anim.enabled = false;
        AttackCheck();
        if (bomber && rig != null) rig.useGravity = true;
        if (bomber) return;
        foreach (var j in GetComponentsInChildren<HingeJoint>(true)) Destroy(j);
        foreach (var j in GetComponentsInChildren<FixedJoint>(true)) Destroy(j);
    }
}
