using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Throws the shield off its arm at the target every few seconds while fighting; it flies out, comes back to
/// the left arm and is worn again. The flying shield is an object of its own, made once when the thrower arrives.</summary>
public class ShieldThrower : Behaviour
{
    /// <summary>The shield worn on the arm, hidden while the other one flies.</summary>
    [Authored]
    public Transform shield;
    /// <summary>Template of the flying shield, carrying <see cref="ThrownShield"/>.</summary>
    [Authored]
    public GameObject shieldAttack;
    /// <summary>Where the shield comes back to.</summary>
    [Authored]
    public Transform leftArm;
    /// <summary>Seconds before the first throw.</summary>
    [Authored(Min = 0, Max = 600)]
    public float timecount = 3f;
    [NoClone] public CharacterControllers controller;
    /// <summary>The flying shield, once made.</summary>
    [NoClone] public ThrownShield flying;

    public const float MinEvery = 3.2f, MaxEvery = 4.2f;

    protected override void Start()
    {
        controller = GetComponent<CharacterControllers>();
        ShowWorn(true);
        if (shieldAttack != null)
        {
            var go = Instantiate(shieldAttack, shield != null ? shield.position : transform.position, transform.rotation, null);
            flying = go.GetComponent<ThrownShield>();
            if (flying != null) flying.Arm(this);
            go.SetActive(false);
        }
        // One interval drawn for the unit's life, so a crowd of throwers does not throw in step.
        InvokeRepeating(Attack, timecount, Rand.Range(MinEvery, MaxEvery));
    }

    public void Attack()
    {
        if (controller == null || controller.dead || !controller.attacking || flying == null || flying.InFlight) return;
        if (UnitSounds.sfxOn && controller.charSound != null) SoundBanks.Play(controller.charSound, SoundBanks.asia, 2);
        ShowWorn(false);
        var from = shield != null ? shield.position : transform.position;
        flying.gameObject.SetActive(true);
        flying.Throw(from, controller.target, leftArm != null ? leftArm : transform);
    }

    /// <summary>The shield is back on the arm.</summary>
    public void Caught() => ShowWorn(true);

    void ShowWorn(bool on)
    {
        if (shield != null) shield.gameObject.SetActive(on);
    }

    // A dying unit sheds its behaviours: a shield in the air falls where it is, one on the arm goes with the arm's look.
    protected override void OnDestroy()
    {
        if (flying == null) return;
        if (flying.InFlight) flying.Drop();
        else Destroy(flying.gameObject);
        flying = null;
    }
}
