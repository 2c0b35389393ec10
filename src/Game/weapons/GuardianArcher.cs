using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A giant spirit archer fighting for its owner: it rises out of the ground, turns to the owner's target (or
/// its own <see cref="target"/>, when whoever made it gave it one), draws and looses <see cref="arrows"/> guardian
/// arrows, and sinks away after the last. It has no body of its own, so nothing can hit it; it is gone in its next
/// frame once its owner dies.</summary>
public class GuardianArcher : MonoBatch
{
    /// <summary>What to shoot at instead of the owner's target; set by whoever calls the guardian in without a summoner.</summary>
    public Transform target;
    /// <summary>The arrow muzzle, on the bow; turned onto the aim point at each shot.</summary>
    [Authored]
    public Transform shootPos;
    /// <summary>The body that turns about the vertical to face the aim point.</summary>
    [Authored]
    public Transform body;
    /// <summary>Template carrying <see cref="ArrowNew"/>.</summary>
    [Authored]
    public GameObject arrow;
    /// <summary>The drawing hand and the arrow on the string: pulled back as the shot nears.</summary>
    [Authored]
    public Transform drawHand, nocked;
    /// <summary>How far back the drawing hand goes at full draw (along the body's −z).</summary>
    [Authored(Min = 0, Max = 20)]
    public float drawLength = 1f;
    /// <summary>Parts painted in the owner's colour, see-through by <see cref="alpha"/>.</summary>
    [Authored]
    public MeshRenderer[] teamParts = [];
    [Authored(Min = 0.05, Max = 1)]
    public float alpha = 0.7f;
    /// <summary>Arrows it looses before it goes.</summary>
    [Authored(Min = 1, Max = 100)]
    public int arrows = 5;
    /// <summary>Seconds from its call to the first shot, and between shots.</summary>
    [Authored(Min = 0.05, Max = 60)]
    public float firstShot = 1f, shotEvery = 0.8f;
    /// <summary>Seconds it takes to rise out of the ground, and to sink back after its last arrow.</summary>
    [Authored(Min = 0.01, Max = 10)]
    public float riseSeconds = 0.5f, sinkSeconds = 0.5f;
    /// <summary>The owning unit; its enemies are the guardian's.</summary>
    public CharacterControllers handler;
    [NoClone] public int attackCount;
    [NoClone] public bool die;
    [NoClone] float _clock, _sinkClock = -1f;
    [NoClone] Vector3 _rest;
    [NoClone] Vector3 _handRest, _nockRest;
    [NoClone] bool _owned, _started;

    /// <summary>How far under its spot it starts, and sinks back to.</summary>
    public const float RiseDepth = 3.5f;
    /// <summary>How long the string stays slack after a shot before the next draw shows.</summary>
    const float Release = 0.15f;

    /// <summary>Binds the guardian to its owner and dresses it in the owner's colour.</summary>
    public void Serve(CharacterControllers owner)
    {
        handler = owner;
        _owned = owner is not null;
        Paint();
    }

    protected override void Start()
    {
        _started = true;
        _rest = transform.position;
        if (drawHand != null) _handRest = drawHand.localPosition;
        if (nocked != null) _nockRest = nocked.localPosition;
        // An owner set by assignment rather than Serve still counts.
        if (!_owned && handler is not null) { _owned = true; Paint(); }
        transform.position = _rest - Vector3.UnitY * RiseDepth;
        Turn();
    }

    void Paint()
    {
        if (handler == null) return;
        var c = handler.team == 2 ? handler.red : handler.blue;
        var glow = c * CharacterControllers.TeamGlow;
        c.a = alpha;
        foreach (var p in teamParts)
            if (p != null) { p.color = c; p.emission = glow; }
    }

    /// <summary>The owner is dead or gone (its body box goes at death).</summary>
    bool OwnerLost => _owned && (handler == null || handler.dead || handler.ownBox == null);

    Transform AimPoint => target != null ? target : handler != null ? handler.target : null;

    public override void BatchedUpdate()
    {
        if (!_started) return;
        if (OwnerLost)
        {
            if (!die) { die = true; Destroy(gameObject); }
            return;
        }
        float dt = Time.deltaTime;
        _clock += dt;
        if (_sinkClock >= 0f)
        {
            _sinkClock += dt;
            transform.position = _rest - Vector3.UnitY * (RiseDepth * MathF.Min(_sinkClock / sinkSeconds, 1f));
            return;
        }
        float up = MathF.Min(_clock / riseSeconds, 1f);
        transform.position = _rest - Vector3.UnitY * (RiseDepth * (1f - up) * (1f - up));
        Turn();
        float next = firstShot + attackCount * shotEvery;
        Draw(1f - Math.Clamp((next - _clock) / MathF.Max(shotEvery - Release, 0.01f), 0f, 1f));
        if (_clock >= next) GuardianAttack();
    }

    // The hand and the arrow on the string come back as the shot nears; both snap forward when it leaves.
    void Draw(float k)
    {
        var back = new Vector3(0f, 0f, -drawLength * k);
        if (drawHand != null) drawHand.localPosition = _handRest + back;
        if (nocked != null)
        {
            nocked.localPosition = _nockRest + back;
            bool shown = attackCount < arrows && _clock - (firstShot + (attackCount - 1) * shotEvery) > Release;
            if (nocked.gameObject.activeSelf != shown) nocked.gameObject.SetActive(shown);
        }
    }

    /// <summary>Faces the aim point, turning only about the vertical; with nothing to aim at, faces the enemy's side.</summary>
    public void Turn()
    {
        if (body == null) return;
        var aim = AimPoint;
        Vector3 way;
        if (aim != null) way = aim.position - body.position;
        else way = (handler != null && handler.team == 2) ? -Vector3.UnitX : Vector3.UnitX;
        way.Y = 0f;
        if (way.LengthSquared() < 1e-6f) return;
        body.rotation = MathX.LookRotation(Vector3.Normalize(way), Vector3.UnitY);
    }

    /// <summary>Looses one arrow at the aim point; after the last one the guardian sinks away and is gone.</summary>
    public void GuardianAttack()
    {
        if (attackCount >= arrows) return;
        attackCount++;
        Turn();
        if (attackCount >= arrows)
        {
            _sinkClock = 0f;
            Destroy(gameObject, sinkSeconds);
        }
        if (UnitSounds.sfxOn && handler != null && handler.charSound != null) SoundBanks.Play(handler.charSound, SoundBanks.viking, 2);
        if (arrow == null || shootPos == null) return;
        var aim = AimPoint;
        var way = aim != null ? aim.position - shootPos.position : (body != null ? body.forward : transform.forward);
        if (way.LengthSquared() > 1e-6f) shootPos.rotation = MathX.LookRotation(Vector3.Normalize(way), Vector3.UnitY);
        var shot = Instantiate(arrow, shootPos.position, shootPos.rotation, null);
        var a = shot.GetComponent<ArrowNew>();
        if (a != null) a.thisHandler = handler;
    }
}
