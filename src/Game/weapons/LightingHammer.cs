using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>Calls lightning every <see cref="Interval"/> seconds: while the unit has a target it plays its
/// <see cref="lighting"/> effect (and a bolt from the sky onto the unit for as long), waits for the effect to run out, and drops a
/// <see cref="lightingAfter"/> where the target then stands, the same one struck again at every later call while it lasts.
/// The strike's own components do any damage.</summary>
public class LightingHammer : Behaviour
{
    /// <summary>The charge effect on the unit; the strike falls when it has run its duration.</summary>
    [Authored]
    public ParticleSystem lighting;
    /// <summary>What lands on the target (a <see cref="LightningStrike"/> as a rule).</summary>
    [Authored]
    public GameObject lightingAfter;
    /// <summary>Optional bolt effect (a <see cref="LightningBolt"/>) drawn from the sky onto <see cref="rod"/> while charging.</summary>
    [Authored]
    public GameObject skyBolt;
    /// <summary>Where the sky's bolt ends; the unit's body box when unset.</summary>
    [Authored]
    public Transform rod;
    [NoClone] public CharacterControllers characterController;
    [NoClone] LightningBolt _skyBolt;
    [NoClone] GameObject _strike;

    public const float FirstCall = 1f, Interval = 3f;
    /// <summary>How high above the rod the sky's bolt starts.</summary>
    public const float SkyHeight = 12f;

    protected override void Start()
    {
        characterController = GetComponent<CharacterControllers>();
        InvokeRepeating(aa, FirstCall, Interval);
    }

    public void aa() => StartCoroutine(ActiveFx());

    IEnumerator ActiveFx()
    {
        var me = characterController;
        if (me == null || me.dead || me.mIdle || me.target == null) yield break;
        if (lighting != null) lighting.Play();
        SkyBolt(me);
        if (UnitSounds.sfxOn) SoundBanks.Play(me.charSound, SoundBanks.superHeroes, 6);
        yield return new WaitForSeconds(lighting != null ? lighting.duration : 0f);
        if (me == null || me.dead || me.target == null || lightingAfter == null) yield break;
        Drop(me, me.target.position);
    }

    void Drop(CharacterControllers me, Vector3 at)
    {
        // One strike per caller, struck again at every call while its template keeps it: the last has long burnt out
        // three seconds on. Each new strike puts its removal off again.
        if (_strike != null)
        {
            _strike.transform.position = at;
            foreach (var r in _strike.GetComponentsInChildren<RemoveAfterSeconds>()) r.Restart();
            foreach (var s in _strike.GetComponentsInChildren<LightningStrike>())
            {
                s.owner = me;
                s.Strike();
            }
            return;
        }
        _strike = Instantiate(lightingAfter, at, Quaternion.Identity, null);
        foreach (var s in _strike.GetComponentsInChildren<LightningStrike>()) s.owner = me;
    }

    void SkyBolt(CharacterControllers me)
    {
        if (skyBolt == null) return;
        var end = rod != null ? rod : me.ownBox != null ? me.ownBox : transform;
        if (_skyBolt == null)
        {
            var go = Instantiate(skyBolt, end.position, Quaternion.Identity, null);
            _skyBolt = go.GetComponent<LightningBolt>();
            if (_skyBolt == null)
            {
                Destroy(go);
                return;
            }
        }
        // It crackles on the rod for as long as the charge runs.
        if (lighting != null) _skyBolt.life = MathF.Max(_skyBolt.life, lighting.duration);
        _skyBolt.Strike(null, end.position + Vector3.UnitY * SkyHeight, end, end.position);
    }

    protected override void OnDestroy()
    {
        // The sky's bolt and the strike are not under the unit (a dead unit's parts fall away): they go with their caller.
        if (_skyBolt != null) Destroy(_skyBolt.gameObject);
        if (_strike != null) Destroy(_strike);
    }
}
