using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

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
    /// <summary>Height of the helicopter's spine above the ground it was placed on.</summary>
    [Authored(Min = 0, Max = 50)]
    public float hoverHeight = 2.5f;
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
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (spine != null) spine.isKinematic = false;
    }

    public override void BatchedFixedUpdate()
    {
        if (characterController != null && characterController.dead) return;
        Flying(Time.fixedDeltaTime);
    }

    /// <summary>The height the helicopter holds its spine at.</summary>
    public float HoverY => transform.position.Y + hoverHeight;

    public void Flying(float dt)
    {
        switch (characterType)
        {
            case CharacterType.Helicopter: Hover(dt); break;
            case CharacterType.TechGod: Float(); break;
        }
    }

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
        spine.velocity = v;
        // Its balance already stops it spinning; only a knock tilts it, and only then is it set level (a cheap test
        // against a dear move of the body).
        if (PhysicsController.Tilt(spine) > LevelTilt) spine.rotation = Level(spine.rotation, initRotation);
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
