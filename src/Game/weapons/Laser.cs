using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A beam on its own fixed cycle: it charges for <see cref="attackTime"/>, shines for <see cref="attackTime"/>
/// from the muzzle to the first thing in front, then rests for <see cref="countdown"/>. While it shines it hurts the
/// first enemy unit it touches, once a cycle. It runs whether or not the unit is in reach, but a charged beam waits
/// until the unit has a target and its muzzle points at it.</summary>
public class Laser : MonoBatch
{
    /// <summary>Impact objects kept hidden; a kind that wants a mark at the beam's end uses <see cref="impactVaChamRed"/>.</summary>
    [Authored]
    public Transform impactLaserRed, impactLaserBlue;
    /// <summary>Looks shown with the beam (the glow on the gun or in the hands).</summary>
    [Authored]
    public Transform laserRed, laserBlue;
    /// <summary>The drawn beam: each line runs from the muzzle to the beam's end.</summary>
    [Authored]
    public List<LineRenderer> laserBeamRed = new(), laserBeamBlue = new();
    /// <summary>Effects played as the beam turns on, when <see cref="charge"/> is set.</summary>
    [Authored]
    public List<ParticleSystem> chargeRed = new(), chargeBlue = new();
    /// <summary>Where the beam starts, and its direction (forward).</summary>
    [Authored]
    public Transform muzzlePointRed, muzzlePointBlue;
    /// <summary>Shown at the beam's end while it shines.</summary>
    [Authored]
    public Transform impactVaChamRed, impactVaChamBlue;
    /// <summary>The beam's reach.</summary>
    [Authored(Min = 0.1f, Max = 1000)]
    public float maxLength = 20f;
    /// <summary>Damage dealt once a cycle.</summary>
    [Authored(Min = 0, Max = 100000)]
    public float damage = 60f;
    /// <summary>Seconds of charging before the beam, and of the beam itself.</summary>
    [Authored(Min = MinPhase, Max = 60)]
    public float attackTime = 0.5f;
    /// <summary>Seconds of rest after the beam: the unit's attack interval.</summary>
    public float countdown = 1f;
    public bool activeLaser;
    /// <summary>This cycle's damage is dealt.</summary>
    public bool takedmg;
    /// <summary>Play the charge effects as the beam turns on.</summary>
    [Authored]
    public bool charge;
    [NoClone] public CharacterControllers characterController;
    [NoClone] public BaseUnitData unitInfo;

    /// <summary>The shortest phase of the cycle, so that no setting can spin it in one frame.</summary>
    public const float MinPhase = 0.05f;
    /// <summary>The damage source name.</summary>
    public const string SourceName = "Laser";

    public enum Phase { Charging, Shining, Resting }
    public Phase phase;
    /// <summary>Seconds spent in the current phase.</summary>
    public float clock;
    /// <summary>Where the beam ended in the last frame it shone.</summary>
    public Vector3 beamEnd;

    /// <summary>What a beam meets: the default layers but corpses.</summary>
    const int BeamMask = Physics.DefaultRaycastLayers & ~(1 << CharacterControllers.DeadLayer);
    /// <summary>The most of the unit's own parts a beam passes through before it gives up.</summary>
    const int MaxOwnParts = 6;

    /// <summary>How far off its target, in degrees, a charged beam's muzzle may point and still fire.</summary>
    public const float AimCone = 30f;

    public int Team => characterController != null ? characterController.team : 1;
    bool Red => Team == 2;
    public Transform Muzzle => Red ? muzzlePointRed : muzzlePointBlue;
    public List<LineRenderer> Beam => Red ? laserBeamRed : laserBeamBlue;

    /// <summary>The unit has a target and the muzzle bears on it.</summary>
    bool OnTarget()
    {
        if (characterController == null) return true;
        var target = characterController.target;
        var muzzle = Muzzle;
        if (target == null || muzzle == null) return false;
        Vector3 to = target.position - muzzle.position;
        Vector3 f = muzzle.forward;
        if (to.LengthSquared() < 1e-6f) return true;
        return f.LengthSquared() > 1e-10f && MathX.Angle(f, to) <= AimCone;
    }

    public override void LoadInAwake()
    {
        unitInfo = GetComponent<BaseUnitData>();
        if (unitInfo != null) countdown = unitInfo.attackSpeed;
        characterController = GetComponent<CharacterControllers>();
        Hide(impactLaserRed);
        Hide(impactLaserBlue);
        // The team is not known yet: both sides' beams start dark.
        LinesOff(laserBeamRed, muzzlePointRed);
        LinesOff(laserBeamBlue, muzzlePointBlue);
        Hide(laserRed);
        Hide(laserBlue);
        Hide(impactVaChamRed);
        Hide(impactVaChamBlue);
    }

    public override void BatchedUpdate()
    {
        if (characterController != null && (characterController.dead || characterController.mIdle)) return;
        Advance(Time.deltaTime);
        if (!activeLaser) return;
        // A beam knocked or swung off its foe goes dark until it bears on them again, rather than sweep the field.
        if (OnTarget()) Trace();
        else Dark();
    }

    /// <summary>Moves the cycle on by <paramref name="dt"/> seconds, through as many phases as that covers.</summary>
    public void Advance(float dt)
    {
        clock += dt;
        while (true)
        {
            float length = phase == Phase.Resting ? countdown : attackTime;
            if (!(length >= MinPhase)) length = MinPhase;
            if (clock < length) return;
            // Charged, it holds its fire until there is someone to fight and the muzzle points at them: no beams into an
            // empty field, or into the sky from a fighter knocked off his feet.
            if (phase == Phase.Charging && !OnTarget())
            {
                clock = length;
                return;
            }
            clock -= length;
            switch (phase)
            {
                case Phase.Charging: ActiveLaser(); phase = Phase.Shining; break;
                case Phase.Shining: DeActiveLaser(); phase = Phase.Resting; break;
                default: takedmg = false; phase = Phase.Charging; break;
            }
        }
    }

    public void ActiveLaser()
    {
        activeLaser = true;
        Show(Red ? laserRed : laserBlue, true);
        foreach (var line in Beam) if (line != null) line.enabled = true;
        if (charge)
            foreach (var fx in Red ? chargeRed : chargeBlue) if (fx != null) fx.Play();
        if (characterController != null) SoundBanks.Play(characterController.charSound, SoundBanks.superHeroes, 4);
    }

    public void DeActiveLaser()
    {
        activeLaser = false;
        // Both sides: a unit whose team changed while the beam shone leaves nothing lit.
        Hide(laserRed);
        Hide(laserBlue);
        Hide(impactLaserRed);
        Hide(impactLaserBlue);
        Hide(impactVaChamRed);
        Hide(impactVaChamBlue);
        LinesOff(laserBeamRed, muzzlePointRed);
        LinesOff(laserBeamBlue, muzzlePointBlue);
    }

    /// <summary>Casts the beam from the muzzle, draws it to the first thing it meets and hurts that thing if it is an
    /// enemy unit and this cycle has not hurt anyone yet. The unit's own body and corpses do not stop it.</summary>
    void Trace()
    {
        var muzzle = Muzzle;
        if (muzzle == null) return;
        Vector3 from = muzzle.position;
        Vector3 f = muzzle.forward;
        if (f.LengthSquared() < 1e-10f) return;
        Vector3 dir = Vector3.Normalize(f);
        Vector3 end = from + dir * maxLength;
        Transform struck = null;
        var own = transform.root;
        // The nearest hit only, cast again past the unit's own parts: cheaper in a crowd than every hit along the beam.
        Vector3 origin = from;
        float left = maxLength;
        for (int i = 0; i < MaxOwnParts && left > 0f; i++)
        {
            if (!Physics.Raycast(origin, dir, out var h, left, BeamMask) || h.collider == null) break;
            var root = h.transform.root;
            if (root != own)
            {
                end = h.point;
                struck = root;
                break;
            }
            float past = h.distance + 0.01f;
            origin += dir * past;
            left -= past;
        }
        beamEnd = end;
        foreach (var line in Beam)
        {
            if (line == null) continue;
            line.enabled = true;
            line.positionCount = 2;
            line.SetPosition(0, from);
            line.SetPosition(1, end);
        }
        var mark = Red ? impactVaChamRed : impactVaChamBlue;
        if (mark != null)
        {
            mark.gameObject.SetActive(true);
            mark.position = end;
        }
        if (takedmg || struck == null) return;
        var unit = struck.GetComponent<CharacterControllers>();
        if (unit == null || unit.team == Team) return;
        float before = unit.m_health;
        unit.TakeDamage(damage, Vector3.Zero, SourceName, end, damage, characterController);
        // A unit that could not be hurt yet (new to the field, idle) does not use up the cycle's hit.
        if (damage > 0f && unit.m_health >= before && !unit.dead) return;
        takedmg = true;
        if (characterController != null) SoundBanks.Play(characterController.charSound, SoundBanks.superHeroes, 6);
    }

    void Dark()
    {
        foreach (var line in Beam) if (line != null) line.enabled = false;
        Hide(Red ? impactVaChamRed : impactVaChamBlue);
    }

    protected override void OnDestroy()
    {
        // A unit that dies mid-beam leaves no beam hanging in the air.
        DeActiveLaser();
        base.OnDestroy();
    }

    static void LinesOff(List<LineRenderer> lines, Transform muzzle)
    {
        if (lines == null) return;
        foreach (var line in lines)
        {
            if (line == null) continue;
            line.enabled = false;
            if (muzzle == null) continue;
            line.positionCount = 2;
            line.SetPosition(0, muzzle.position);
            line.SetPosition(1, muzzle.position);
        }
    }

    static void Hide(Transform t) => Show(t, false);

    static void Show(Transform t, bool on)
    {
        if (t != null) t.gameObject.SetActive(on);
    }
}
