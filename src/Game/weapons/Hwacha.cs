using System.Collections;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>An arrow battery: after a second of fighting it fires every loaded arrow in a quick ripple, each from where
/// it lay, then reloads for <see cref="ReloadSeconds"/> with the rack empty. A stun holds its fire while it lasts.</summary>
public class Hwacha : MonoBatch
{
    /// <summary>The loaded arrows on the rack, fired in this order.</summary>
    [Authored]
    public GameObject[] arrows = [];
    /// <summary>Template of a fired arrow, carrying <see cref="Projectile"/>.</summary>
    [Authored]
    public GameObject arrowsHwacha;
    [NoClone] public CharacterControllers handler;
    /// <summary>Seconds its fire is held; set by a stunning round.</summary>
    public float stunTime;
    /// <summary>Seconds of fighting since the last reload.</summary>
    public float shootCounter;
    /// <summary>A ripple or a reload is under way.</summary>
    public bool done;

    public const float AimSeconds = 1f, RippleGap = 0.05f, ReloadSeconds = 5f;

    public override void LoadInAwake() => handler = transform.root.GetComponent<CharacterControllers>();

    public override void BatchedUpdate()
    {
        if (stunTime > 0f) stunTime -= Time.deltaTime;
        if (done || stunTime > 0f || handler == null || handler.dead || !handler.attacking) return;
        shootCounter += Time.deltaTime;
        if (shootCounter <= AimSeconds) return;
        done = true;
        StartCoroutine(ShootAndReload(ReloadSeconds));
    }

    IEnumerator ShootAndReload(float reloadSpeed)
    {
        foreach (var loaded in arrows)
        {
            if (loaded == null) continue;
            if (arrowsHwacha != null)
            {
                var t = loaded.transform;
                var arrow = Instantiate(arrowsHwacha, t.position, t.rotation, null);
                var p = arrow.GetComponent<Projectile>();
                if (p != null) p.firedBy = handler;
                if (p != null) p.childOf = transform.root;
            }
            loaded.SetActive(false);
            if (UnitSounds.sfxOn && handler != null) SoundBanks.Play(handler.charSound, SoundBanks.asia, 0);
            yield return new WaitForSeconds(RippleGap);
        }
        yield return new WaitForSeconds(reloadSpeed);
        foreach (var loaded in arrows) if (loaded != null) loaded.SetActive(true);
        done = false;
        shootCounter = 0f;
    }
}
