using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A house that bombards: its first attack sets its roof lifting, and from then on every lift, at its top,
/// lobs a volley of four charges from its four muzzles at its four aim points. The roof keeps lifting until the house
/// falls; the attack clock only starts it.</summary>
public class SweetHouse : AttackTypeBase
{
    /// <summary>Muzzles, one per charge of the volley.</summary>
    [Authored]
    public List<Transform> shootPos = new();
    /// <summary>Where the charges come down, one per muzzle.</summary>
    [Authored]
    public Transform endPos1, endPos2, endPos3, endPos4;
    /// <summary>Template carrying a <see cref="HouseBomb"/>.</summary>
    [Authored]
    public GameObject projectile;
    /// <summary>Optional: the aim points' parent, carried onto the target before each volley so the four come down
    /// round it; without a target they stay where they were authored.</summary>
    [Authored]
    public Transform spread;
    /// <summary>The part that lifts: the roof.</summary>
    [Authored]
    public Transform roof;
    /// <summary>Seconds of one lift, its volley at the top.</summary>
    [Authored(Min = 0.2, Max = 60)]
    public float cycle = 4f;
    /// <summary>How high the roof lifts.</summary>
    [Authored(Min = 0, Max = 10)]
    public float lift = 0.5f;
    [NoClone] public CharacterControllers characterController;
    /// <summary>Whether the lifting runs.</summary>
    [NoClone] public bool animating;
    /// <summary>Seconds into the current lift.</summary>
    [NoClone] public float phase;
    [NoClone] public int volleys;
    [NoClone] Vector3 _roofRest;

    /// <summary>The share of a lift at whose end the roof is at its top and the volley goes.</summary>
    public const float RiseShare = 0.75f;
    /// <summary>Rotation of a charge as it leaves the muzzle.</summary>
    public static readonly Vector3 ChargeRotation = new(-90f, 0f, 0f);
    public const float ChargeGap = 0.05f;

    public override void LoadInAwake()
    {
        characterController = GetComponent<CharacterControllers>();
        if (roof != null) _roofRest = roof.localPosition;
        animating = false;
    }

    public override void Attack()
    {
        if (characterController != null && characterController.dead) return;
        animating = true;
    }

    public override void Attack2() { }

    public override void BatchedUpdate()
    {
        if (!animating) return;
        float before = phase;
        phase += Time.deltaTime;
        float top = cycle * RiseShare;
        if (before < top && phase >= top) Shoot();
        if (phase >= cycle) phase -= cycle;
        if (roof != null) roof.localPosition = _roofRest + Vector3.UnitY * (lift * Height(phase / cycle));
    }

    /// <summary>The roof's height through one lift, 0 … 1: a slow rise to the top, a quick drop back.</summary>
    static float Height(float s) => s < RiseShare ? Mathf.SmoothStep(0f, 1f, s / RiseShare) : 1f - (s - RiseShare) / (1f - RiseShare);

    /// <summary>The moment of the volley, called by the lifting roof.</summary>
    public void Shoot()
    {
        if (characterController != null && characterController.dead) return;
        StartCoroutine(Shooting());
    }

    IEnumerator Shooting()
    {
        volleys++;
        if (UnitSounds.sfxOn && characterController != null) SoundBanks.Play(characterController.charSound, SoundBanks.brigade, 0);
        if (spread != null && characterController != null && characterController.target != null)
        {
            var at = characterController.target.position;
            var from = transform.position;
            var flat = new Vector3(at.X - from.X, 0f, at.Z - from.Z);
            spread.position = new Vector3(at.X, at.Y, at.Z);
            if (flat.LengthSquared() > 1e-6f) spread.rotation = MathX.LookRotation(flat);
        }
        for (int i = 0; i < 4; i++)
        {
            var muzzle = i < shootPos.Count ? shootPos[i] : null;
            if (projectile != null && muzzle != null)
            {
                var copy = Instantiate(projectile, muzzle.position, MathX.Euler(ChargeRotation), null);
                var aim = AimPoint(i);
                Artillery.Arm(copy, characterController, aim);
            }
            if (i < 3) yield return new WaitForSeconds(ChargeGap);
        }
    }

    /// <summary>Aim point <paramref name="i"/>, counted from 0.</summary>
    public Transform AimPoint(int i) => i switch { 0 => endPos1, 1 => endPos2, 2 => endPos3, _ => endPos4 };

    /// <summary>Stops the lifting and sets the roof down.</summary>
    public void DisableAnim()
    {
        animating = false;
        if (roof != null) roof.localPosition = _roofRest;
    }

    protected override void OnDestroy()
    {
        DisableAnim();
        base.OnDestroy();
    }
}
