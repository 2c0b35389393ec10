using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A brawler's two blows: on each attack he punches with his right arm at his target, and every
/// <see cref="ThrowEvery"/> seconds, on a clock of his own, he throws a spinning blade (<see cref="SpinningBlade"/>) at
/// the enemy standing farthest from him at that moment. The blade held in his hand vanishes as it leaves and grows
/// back.</summary>
public class BladeThrower : AttackTypeBase
{
    /// <summary>Template carrying <see cref="SpinningBlade"/>.</summary>
    [Authored]
    public GameObject projectile;
    /// <summary>The blade shown in the hand.</summary>
    [Authored]
    public Transform heldBlade;
    /// <summary>Where a thrown blade leaves.</summary>
    [Authored]
    public Transform shootPos;
    /// <summary>Impulse of a punch, a hundredth of this along the way to the target.</summary>
    [Authored(Min = 0, Max = 1e6)]
    public float swingForce = 2000f;
    [NoClone] public Transform nearestObject, farthestObject;
    [NoClone] public float distance, maxDistance;
    [NoClone] public int thrown;
    [NoClone] public CharacterControllers handler;
    [NoClone] public PhysicsController anim;
    [NoClone] Vector3 _heldScale = Vector3.One;
    [NoClone] float _spin;

    public const float ThrowEvery = 2.5f;
    /// <summary>How fast the held blade grows back, a share of the way each second, and how fast it whirls.</summary>
    const float Regrow = 3f, HeldSpin = 1080f;

    protected override void Start()
    {
        handler = GetComponent<CharacterControllers>();
        anim = GetComponent<PhysicsController>();
        if (heldBlade != null) _heldScale = heldBlade.localScale;
        StartCoroutine(AttackTargetMaxDistance());
    }

    IEnumerator AttackTargetMaxDistance()
    {
        while (true)
        {
            yield return new WaitForSeconds(ThrowEvery);
            ThrowAtFarthest();
        }
    }

    /// <summary>The living enemy of the roster farthest from this unit, or null.</summary>
    public Transform FindFarthest()
    {
        var roster = handler != null ? handler.m_enemyUnitHandlers : null;
        var own = handler != null ? handler.ownBox : null;
        distance = maxDistance = 0f;
        farthestObject = null;
        if (roster == null || own == null) return null;
        var from = own.position;
        foreach (var e in roster)
        {
            if (e == null || e.ownBox == null || e.dead || e.team == handler.team) continue;
            distance = Vector3.Distance(from, e.ownBox.position);
            if (distance > maxDistance)
            {
                maxDistance = distance;
                farthestObject = e.ownBox;
            }
        }
        return farthestObject;
    }

    /// <summary>Throws a blade at the farthest enemy, if there is one.</summary>
    public SpinningBlade ThrowAtFarthest()
    {
        if (handler == null || handler.dead || projectile == null || shootPos == null) return null;
        var aim = FindFarthest();
        if (aim == null) return null;
        if (UnitSounds.sfxOn && handler.charSound != null) SoundBanks.Play(handler.charSound, SoundBanks.beyondInfinity, 0);
        var way = aim.position - shootPos.position;
        way.Y = 0f;
        if (way.LengthSquared() < 1e-6f) way = transform.forward;
        var copy = Instantiate(projectile, shootPos.position, MathX.LookRotation(Vector3.Normalize(way), Vector3.UnitY), null);
        var blade = copy.GetComponent<SpinningBlade>();
        if (blade != null) { blade.thisHandler = handler; blade.target = aim; }
        if (heldBlade != null) heldBlade.localScale = Vector3.Zero;
        thrown++;
        return blade;
    }

    public override void BatchedUpdate()
    {
        if (heldBlade == null) return;
        float dt = Time.deltaTime;
        heldBlade.localScale += (_heldScale - heldBlade.localScale) * MathF.Min(Regrow * dt, 1f);
        _spin = (_spin + HeldSpin * dt) % 360f;
        heldBlade.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _spin * (MathF.PI / 180f));
    }

    public override void Attack()
    {
        if (handler == null || handler.target == null || anim == null || anim.rightArm == null || handler.ownBox == null) return;
        nearestObject = handler.target;
        var way = nearestObject.position - handler.ownBox.position;
        if (way.LengthSquared() < 1e-6f) return;
        anim.rightArm.AddForce(Vector3.Normalize(way) * (swingForce * 0.01f), ForceMode.Impulse);
    }

    public override void Attack2() { }
}
