using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.battle;

/// <summary>Keeps a unit in the air beside its ordinary locomotion, which still steers and drives it.</summary>
public class CharacterFly : MonoBatch
{
    [Authored]
    public CharacterType characterType;
    [Authored]
    public Rigidbody l_Thing, r_Thing, l_calf, r_calf, spine;
    /// <summary>What the dragon's drift moves.</summary>
    [Authored]
    public Transform character;
    /// <summary>Height of the helicopter's or dragon's spine above the ground it was placed on.</summary>
    [Authored(Min = 0, Max = 50)]
    public float hoverHeight = 2.5f;
    /// <summary>How far from its target a dragon-style swoop may end, in whole metres on each axis (−n … n − 1).</summary>
    [Authored(Min = 0, Max = 20)]
    public int driftSpread = 5;
    /// <summary>Seconds between a dragon-style flier's swoops when it always swoops again; 0: a coin tossed once
    /// decides whether it swoops again every second or only the once.</summary>
    [Authored(Min = 0, Max = 60)]
    public float driftEvery;
    /// <summary>The least room a dragon-style swoop leaves between its end and every other such flier of the host (0:
    /// it ends where it falls): a pack of dragons on one prey fans out round it instead of sinking wing into wing.</summary>
    [Authored(Min = 0, Max = 20)]
    public float driftGap;
    /// <summary>Height a dragon-style flier dives to while it swoops (0: it swoops at its hover height).</summary>
    [Authored(Min = 0, Max = 50)]
    public float swoopHeight;
    /// <summary>Least distance along the ground a helicopter keeps from its target (0: none): right over its prey its
    /// gun cannot bend down far enough to aim, and the prey cannot reach up, so it backs off to where it can shoot.</summary>
    [Authored(Min = 0, Max = 50)]
    public float standoff;
    [NoClone] public CharacterControllers characterController;
    [NoClone] public PhysicsController physicsController;
    /// <summary>The spine's turn when the unit woke, tilt and all, that a hovering body levels back to.</summary>
    public Quaternion initRotation = Quaternion.Identity;

    /// <summary>Lift on each hovering body, per unit of its mass.</summary>
    public const float Lift = 12f;
    /// <summary>Seconds the helicopter takes to close its height gap; closing from where it is every step, it eases in.</summary>
    public const float HoverTime = 1.5f;
    /// <summary>Degrees of tilt a hovering body lets pass before it sets itself level.</summary>
    public const float LevelTilt = 2f;

    public override void LoadInAwake()
    {
        characterController = GetComponent<CharacterControllers>();
        physicsController = GetComponent<PhysicsController>();
        if (spine != null) initRotation = spine.rotation;
        if (characterType == CharacterType.Dragon)
        {
            Flock.Add(this);
            // Drawn once: some dragons swoop at their prey again and again, others only once and then fight on.
            driftRepeats = driftEvery > 0f || Rand.Range(0, 2) == 1;
            driftWait = FirstDrift;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Flock.Remove(this);
        if (spine != null) spine.isKinematic = false;
    }

    // The dragon-style fliers of a host, in the order they woke, for swoops to keep their distance from.
    sealed class Fliers
    {
        internal readonly List<CharacterFly> all = new();
    }

    static List<CharacterFly> Flock => HostState.Current.Get<Fliers>().all;

    public override void BatchedFixedUpdate()
    {
        if (characterController != null && characterController.dead) return;
        Flying(Time.fixedDeltaTime);
    }

    /// <summary>The height the helicopter holds its spine at.</summary>
    public float HoverY => transform.position.Y + hoverHeight;

    /// <summary>Whether it is diving in a swoop now.</summary>
    public bool Diving => driftLeft > 0f && swoopHeight > 0f;

    public void Flying(float dt)
    {
        switch (characterType)
        {
            case CharacterType.Helicopter: Hover(dt); break;
            case CharacterType.TechGod: Float(); break;
            case CharacterType.Dragon: Dragon(dt); break;
        }
    }

    /// <summary>Seconds before the dragon's first swoop, between swoops, and the length of one.</summary>
    public const float FirstDrift = 2f, DriftEvery = 1f, DriftTime = 1.3f;
    /// <summary>Pitching push on the head and, opposite, on the spine.</summary>
    public const float PitchForce = 300f;
    /// <summary>How far in from the field's edge a swoop may end.</summary>
    public const float FieldMargin = 2f;
    /// <summary>Seconds a flier that dives takes to close its height gap, down and up.</summary>
    public const float DiveTime = 0.4f;

    [NoClone] public bool driftRepeats;
    [NoClone] public float driftWait = -1f, driftLeft;
    [NoClone] public Vector3 driftTo;

    /// <summary>Held up like the helicopter, rocked along the world axes, and now and then swept to a spot beside
    /// its target.</summary>
    void Dragon(float dt)
    {
        if (spine == null) return;
        var head = physicsController != null ? physicsController.head : null;
        if (head != null && head != spine)
        {
            var pitch = (Vector3.UnitZ + 0.5f * Vector3.UnitY) * PitchForce;
            head.AddForce(pitch);
            spine.AddForce(-pitch);
        }
        if (driftWait >= 0f)
        {
            driftWait -= dt;
            if (driftWait < 0f)
            {
                StartDrift();
                driftWait = !driftRepeats ? -1f : driftEvery > 0f ? driftEvery : DriftEvery;
            }
        }
        Vector3 v = spine.velocity;
        if (driftLeft > 0f)
        {
            var p = spine.position;
            // Never less than a step, or the last step of a swoop flings it far past the spot.
            float left = MathF.Max(driftLeft, dt);
            v.X = (driftTo.X - p.X) / left;
            v.Z = (driftTo.Z - p.Z) / left;
            driftLeft -= dt;
        }
        // A diver drops to its prey and climbs off it again quickly: in and out, not hanging about at sword height.
        v.Y = swoopHeight > 0f
            ? (transform.position.Y + (Diving ? swoopHeight : hoverHeight) - spine.position.Y) / DiveTime
            : (HoverY - spine.position.Y) / HoverTime;
        spine.velocity = v;
        if (PhysicsController.Tilt(spine) > LevelTilt) spine.rotation = Level(spine.rotation, initRotation);
    }

    void StartDrift()
    {
        var target = characterController != null ? characterController.target : null;
        if (target == null) return;
        var t = target.position;
        var half = MapCheck.FieldHalfExtents;
        // A target at the edge must not draw the dragon off the field.
        float x = Math.Clamp(t.X + Rand.Range(-driftSpread, driftSpread), -half.X + FieldMargin, half.X - FieldMargin);
        float z = Math.Clamp(t.Z + Rand.Range(-driftSpread, driftSpread), -half.Y + FieldMargin, half.Y - FieldMargin);
        driftTo = driftGap > 0f ? Spread(new Vector3(x, 0f, z)) : new Vector3(x, 0f, z);
        driftLeft = DriftTime;
    }

    /// <summary><paramref name="spot"/> moved out to <see cref="driftGap"/> from where the other fliers are bound (the
    /// end of their swoop) or are, a few passes over the flock, and kept inside the field.</summary>
    public Vector3 Spread(Vector3 spot)
    {
        var half = MapCheck.FieldHalfExtents;
        for (int pass = 0; pass < SpreadPasses; pass++)
        {
            bool moved = false;
            foreach (var other in Flock)
            {
                if (other == this || other.spine == null || (other.characterController != null && other.characterController.dead)) continue;
                var at = other.driftLeft > 0f ? other.driftTo : other.spine.position;
                var away = new Vector3(spot.X - at.X, 0f, spot.Z - at.Z);
                float d = away.Length();
                if (d >= driftGap) continue;
                // Two on one spot part along a fixed side, the same in every run.
                away = d > 1e-4f ? away / d : Vector3.UnitX;
                var from = new Vector3(at.X, 0f, at.Z);
                spot = InField(from + away * driftGap, half);
                // Pushed against the field's edge, it goes round to the other side instead.
                if (Vector3.Distance(spot, from) < 0.99f * driftGap) spot = InField(from - away * driftGap, half);
                moved = true;
            }
            if (!moved) break;
        }
        return spot;
    }

    static Vector3 InField(Vector3 p, Vector2 half) =>
        new(Math.Clamp(p.X, -half.X + FieldMargin, half.X - FieldMargin), 0f, Math.Clamp(p.Z, -half.Y + FieldMargin, half.Y - FieldMargin));

    /// <summary>Passes a swoop's end makes over the flock to find room.</summary>
    public const int SpreadPasses = 3;

    /// <summary>Lifts the legs and spine; the locomotion's long footing test holds it up, and the spine is kept from
    /// bobbing and from toppling while it is off its footing.</summary>
    void Float()
    {
        foreach (var b in (ReadOnlySpan<Rigidbody>)[l_Thing, r_Thing, l_calf, r_calf, spine])
            if (b != null) b.AddForce(Vector3.UnitY * Lift);
        if (spine == null) return;
        Vector3 v = spine.velocity;
        v.Y *= FloatDamping;
        spine.velocity = v;
        spine.angularVelocity = Vector3.Zero;
        if (PhysicsController.Tilt(spine) > LevelTilt) spine.rotation = Level(spine.rotation, initRotation);
    }

    /// <summary>Share of its rise or fall the floating spine keeps each step.</summary>
    public const float FloatDamping = 0.9f;

    void Hover(float dt)
    {
        if (spine == null) return;
        Vector3 v = spine.velocity;
        v.Y = (HoverY - spine.position.Y) / HoverTime;
        BackOff(ref v, dt);
        spine.velocity = v;
        TurnToTarget(dt);
        // Its balance already stops it spinning; only a knock tilts it, and only then is it set level (a cheap test
        // against a dear move of the body).
        if (PhysicsController.Tilt(spine) > LevelTilt) spine.rotation = Level(spine.rotation, initRotation);
    }

    /// <summary>Speed at which a helicopter backs away from a target inside its standoff.</summary>
    public const float BackOffSpeed = 3f;

    void BackOff(ref Vector3 v, float dt)
    {
        var target = characterController != null ? characterController.target : null;
        if (standoff <= 0f || target == null) return;
        Vector3 away = spine.position - target.position;
        away.Y = 0f;
        float d = away.Length();
        if (d >= standoff) return;
        // Straight over its prey any way out will do; it keeps to the field either way.
        away = d > 1e-3f ? away / d : Vector3.UnitX;
        var half = MapCheck.FieldHalfExtents;
        var next = spine.position + away * (BackOffSpeed * dt);
        if (MathF.Abs(next.X) < half.X - FieldMargin) v.X = away.X * BackOffSpeed;
        if (MathF.Abs(next.Z) < half.Y - FieldMargin) v.Z = away.Z * BackOffSpeed;
    }

    /// <summary>Degrees a second a helicopter turns to face its target, and the least miss it turns for.</summary>
    public const float TurnRate = 90f, TurnFrom = 10f;

    // Off the ground its legs' steering has no footing, so it turns itself: a target behind it would otherwise stay
    // there, out of its gun's arc, for good.
    void TurnToTarget(float dt)
    {
        var target = characterController != null ? characterController.target : null;
        var facing = physicsController != null ? physicsController.forward : null;
        if (target == null || facing == null) return;
        var f = facing.forward;
        var to = target.position - spine.position;
        f.Y = to.Y = 0f;
        if (f.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return;
        float miss = MathX.Angle(f, to);
        if (miss < TurnFrom) return;
        float step = MathF.Min(miss, TurnRate * dt) * MathF.PI / 180f;
        var left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step);
        var right = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -step);
        // Whichever way closes the miss; the turn's sign depends on the frame's handedness.
        var turn = MathX.Angle(Vector3.Transform(f, left), to) < MathX.Angle(Vector3.Transform(f, right), to) ? left : right;
        spine.rotation = turn * spine.rotation;
    }

    /// <summary><paramref name="rest"/> turned about world up to the heading of <paramref name="now"/>: the tilt is
    /// dropped, the steering kept.</summary>
    public static Quaternion Level(Quaternion now, Quaternion rest)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, now * Quaternion.Inverse(rest));
        if (f.X * f.X + f.Z * f.Z < 1e-8f) return rest;
        float yaw = MathF.Atan2(f.X, f.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * rest;
    }
}
