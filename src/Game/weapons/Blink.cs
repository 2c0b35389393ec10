using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.weapons;

/// <summary>Every few seconds in a fight the unit vanishes in a flash and stands a few metres away: up to 5 m along
/// each ground axis (−5 … 4), on the ground, inside the field and clear of any body or wall, at the nearest to its foe
/// of a few spots drawn.</summary>
public class Blink : MonoBatch
{
    /// <summary>World-space sparks on the body: a burst where it leaves and another where it lands.</summary>
    [Authored]
    public ParticleSystem flashEffect;
    [Authored(Min = 0, Max = 1000)]
    public int flashCount = 30;
    [Authored]
    public CharacterControllers characterController;
    /// <summary>Seconds between blinks (the first comes after half a wait to a whole one).</summary>
    [Authored(Min = 0.1, Max = 1000)]
    public float every = 3f;
    public float waited;
    /// <summary>Blinks made.</summary>
    public int blinks;

    /// <summary>Spots drawn for each blink; none free, and the blink is given up.</summary>
    public const int Tries = 4;
    /// <summary>How far in from the field's edge a blink may land.</summary>
    public const float FieldMargin = 2f;
    /// <summary>Room the body needs at its chest and at its knees.</summary>
    public const float ChestRoom = 0.5f, KneeRoom = 0.35f, KneeHeight = 0.5f;
    const float RayTop = MapCheck.MaxGroundHeight + 10f;
    const int Blocking = Physics.AllLayers & ~(1 << Physics.IgnoreRaycastLayer) & ~(1 << GroundField.GroundLayer);

    [NoClone] PhysicsController _anim;
    [NoClone] Collider[] _near;

    public override void LoadInAwake()
    {
        if (characterController == null) characterController = GetComponent<CharacterControllers>();
        _anim = GetComponent<PhysicsController>();
        _near = new Collider[16];
        // Units placed together should not all flash at once.
        waited = Rand.Range(0f, 0.5f * every);
    }

    public override void BatchedFixedUpdate()
    {
        var unit = characterController;
        if (unit == null || unit.dead) return;
        waited += Time.deltaTime;
        if (waited < every) return;
        waited = 0f;
        if (unit.mIdle || unit.delayTime > 0f || unit.target == null) return;
        Flash();
    }

    /// <summary>Moves the unit to a free spot nearby, if one is found; true when it moved.</summary>
    public bool Flash()
    {
        var unit = characterController;
        var torso = _anim != null ? _anim.torso : null;
        if (unit == null || unit.dead || torso == null) return false;
        int ground = _anim.justGround != 0 ? _anim.justGround : 1 << GroundField.GroundLayer;
        var from = torso.position;
        if (!GroundAt(from.X, from.Z, ground, out float floor)) return false;
        var half = MapCheck.FieldHalfExtents;
        var foe = unit.target != null ? unit.target.position : from;
        bool found = false;
        Vector3 best = default;
        float bestGap = float.MaxValue;
        // A few spots are drawn, and the free one nearest the foe is taken: the blink is a way in, not a way out.
        for (int i = 0; i < Tries; i++)
        {
            float x = Math.Clamp(from.X + Rand.Range(-5, 5), -half.X + FieldMargin, half.X - FieldMargin);
            float z = Math.Clamp(from.Z + Rand.Range(-5, 5), -half.Y + FieldMargin, half.Y - FieldMargin);
            if (!GroundAt(x, z, ground, out float there) || !Footing(x, z, there, ground)) continue;
            var move = new Vector3(x - from.X, there - floor, z - from.Z);
            if (!Free(from + move, there)) continue;
            float gap = Vector2.DistanceSquared(new Vector2(x, z), new Vector2(foe.X, foe.Z));
            if (gap >= bestGap) continue;
            (found, best, bestGap) = (true, move, gap);
        }
        if (!found) return false;
        if (flashEffect != null) flashEffect.Emit(flashCount);
        unit.transform.position += best;
        if (flashEffect != null) flashEffect.Emit(flashCount);
        if (unit.charSound != null) SoundBanks.Play(unit.charSound, SoundBanks.superHeroes, 6);
        blinks++;
        return true;
    }

    static bool GroundAt(float x, float z, int mask, out float y)
    {
        bool hit = Physics.Raycast(new Vector3(x, RayTop, z), -Vector3.UnitY, out var h, RayTop * 2f, mask);
        y = hit ? h.point.Y : 0f;
        return hit;
    }

    /// <summary>Ground about level with <paramref name="y"/> a stride out on every side, so it never lands with a foot
    /// over an edge.</summary>
    static bool Footing(float x, float z, float y, int mask)
    {
        foreach (var (dx, dz) in Stride)
            if (!GroundAt(x + dx, z + dz, mask, out float h) || MathF.Abs(h - y) > MaxStep) return false;
        return true;
    }

    static readonly (float, float)[] Stride = [(StrideOut, 0f), (-StrideOut, 0f), (0f, StrideOut), (0f, -StrideOut)];
    /// <summary>How far round the landing the ground is looked for, and the rise or drop it may have there.</summary>
    public const float StrideOut = 0.8f, MaxStep = 0.6f;

    /// <summary>No collider but the unit's own at its chest or knees once it stands at <paramref name="chest"/>.</summary>
    bool Free(Vector3 chest, float floor) =>
        !Blocked(chest, ChestRoom) && !Blocked(new Vector3(chest.X, floor + KneeHeight, chest.Z), KneeRoom);

    bool Blocked(Vector3 at, float radius)
    {
        int n = Physics.OverlapSphereNonAlloc(at, radius, _near, Blocking);
        for (int i = 0; i < n; i++)
        {
            var c = _near[i];
            if (c != null && c.GetComponentInParent<CharacterControllers>() != characterController) return true;
        }
        return false;
    }
}
