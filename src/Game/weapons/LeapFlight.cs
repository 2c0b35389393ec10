using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.weapons;

/// <summary>A guided leap of a whole ragdoll: straight up by <see cref="height"/>, then a dive onto a target. Every body
/// of the unit is given the same velocity each physics step, so the ragdoll keeps its shape in the air. It comes down
/// too fast for the bodies' own contacts to tell the blow, so <see cref="Strike"/> deals it to the unit leapt at. The landing spot is the target's position as last seen (a target that dies
/// mid-leap is still dived at), held inside the field and no lower than standing height over the ground.</summary>
public sealed class LeapFlight
{
    public enum Phase { Idle, Rising, Diving }

    public float height = 7f, riseTime = 0.5f, diveTime = 0.25f;
    /// <summary>Share of the dive's speed the bodies keep as they land (the rest is the impact).</summary>
    public const float LandKeep = 0.1f;
    /// <summary>The most speed the bodies keep once down, however long the dive was.</summary>
    public const float LandSpeed = 2f;
    /// <summary>How far inside the field's edge a dive lands.</summary>
    public const float FieldMargin = 1f;
    /// <summary>The battlefield's ground (layer 9).</summary>
    public const int GroundMask = 1 << 9;

    public Phase phase { get; private set; }
    /// <summary>Seconds into the current phase.</summary>
    public float elapsed { get; private set; }
    /// <summary>Where the dive is aimed now (the lead body's goal at its end).</summary>
    public Vector3 landing { get; private set; }
    /// <summary>The lead body's height over the ground when standing, measured at take-off.</summary>
    public float standHeight => _standHeight;

    Rigidbody[] _bodies = [];
    Rigidbody _lead;
    Transform _target;
    /// <summary>The unit leapt at.</summary>
    public CharacterControllers targetUnit { get; private set; }
    Vector3 _from, _top, _lastSeen;
    float _standHeight;

    /// <summary>Takes off with <paramref name="bodies"/>, led by <paramref name="lead"/> (the torso). False when it cannot.</summary>
    public bool Begin(Rigidbody lead, Rigidbody[] bodies, Transform target)
    {
        if (phase != Phase.Idle || lead == null || target == null || bodies == null) return false;
        (_lead, _bodies, _target) = (lead, bodies, target);
        targetUnit = target.GetComponentInParent<CharacterControllers>();
        _from = lead.position;
        _top = _from + Vector3.UnitY * height;
        _lastSeen = target.position;
        float ground = GroundBelow(_from, _from.Y - 1f);
        _standHeight = Math.Clamp(_from.Y - ground, 0.3f, 3f);
        landing = LandingFor(_lastSeen);
        elapsed = 0f;
        phase = Phase.Rising;
        return true;
    }

    /// <summary>One physics step of the flight; true on the step it lands.</summary>
    public bool Step(float dt)
    {
        if (phase == Phase.Idle || !(dt > 0f)) return false;
        if (_lead == null) { phase = Phase.Idle; return false; }
        // The ragdoll's own transform says whether the target still stands; its box goes at its death.
        if (_target != null) _lastSeen = _target.position;
        elapsed += dt;
        Vector3 goal;
        if (phase == Phase.Rising)
        {
            float s = Math.Clamp(elapsed / riseTime, 0f, 1f);
            goal = Vector3.Lerp(_from, _top, s);
            if (s >= 1f) { phase = Phase.Diving; elapsed = 0f; }
        }
        else
        {
            landing = LandingFor(_lastSeen);
            float s = Math.Clamp(elapsed / diveTime, 0f, 1f);
            goal = Vector3.Lerp(_top, landing, s);
            if (s >= 1f)
            {
                Drive((goal - _lead.position) / dt);
                phase = Phase.Idle;
                // The dive's blow is in the step that arrives; then the bodies drop what is left of their speed.
                _settle = true;
                return true;
            }
        }
        Drive((goal - _lead.position) / dt);
        return false;
    }

    bool _settle;

    /// <summary>Called each physics step after landing: the step after the blow, the bodies keep only a little speed.</summary>
    public void Settle()
    {
        if (!_settle) return;
        _settle = false;
        foreach (var b in _bodies)
        {
            if (b == null) continue;
            var v = b.velocity * LandKeep;
            float speed = v.Length();
            b.velocity = speed > LandSpeed ? v * (LandSpeed / speed) : v;
            b.angularVelocity *= LandKeep;
        }
    }

    /// <summary>Lets go of the bodies at once.</summary>
    public void Stop()
    {
        phase = Phase.Idle;
        _settle = false;
    }

    /// <summary>Ends the flight of a unit that died in the air: no speed upward is left to carry the body on, and it
    /// falls from where it was.</summary>
    public void Drop()
    {
        if (phase == Phase.Idle) return;
        Stop();
        foreach (var b in _bodies)
        {
            if (b == null) continue;
            var v = b.velocity;
            b.velocity = new Vector3(v.X * LandKeep, MathF.Min(v.Y, 0f), v.Z * LandKeep);
        }
    }

    /// <summary>The landing's blow: it hurts the unit leapt at, if that unit is an enemy of <paramref name="own"/> still
    /// standing within <paramref name="reach"/> of the landing spot, and knocks it away from the diver.</summary>
    public bool Strike(CharacterControllers own, float damage, float push, float reach, string damager)
    {
        var unit = targetUnit;
        if (own == null || unit == null || !unit.Alive || unit.team == own.team || unit.ownBox == null) return false;
        var at = unit.ownBox.position;
        if (Vector3.Distance(at, landing) > reach) return false;
        var d = new Vector3(at.X - _from.X, 0f, at.Z - _from.Z);
        d = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.Zero;
        unit.TakeDamage(damage, d, damager, at, damage, own);
        var torso = unit.anim != null ? unit.anim.torso : null;
        if (torso != null && push > 0f) torso.AddForce((d + Vector3.UnitY * 0.5f) * push, ForceMode.Impulse);
        return true;
    }

    void Drive(Vector3 v)
    {
        foreach (var b in _bodies)
        {
            if (b == null || b.isKinematic) continue;
            b.velocity = v;
            b.angularVelocity *= 0.5f;
        }
    }

    /// <summary>Where the lead body ends its dive for a target seen at <paramref name="seen"/>.</summary>
    public Vector3 LandingFor(Vector3 seen)
    {
        var half = MapCheck.FieldHalfExtents;
        float x = Math.Clamp(seen.X, -half.X + FieldMargin, half.X - FieldMargin);
        float z = Math.Clamp(seen.Z, -half.Y + FieldMargin, half.Y - FieldMargin);
        var p = new Vector3(x, seen.Y, z);
        float ground = GroundBelow(p, float.NaN);
        if (float.IsNaN(ground)) ground = _from.Y - _standHeight;
        p.Y = MathF.Max(p.Y, ground + _standHeight);
        return p;
    }

    static float GroundBelow(Vector3 at, float fallback) =>
        Physics.Raycast(at + Vector3.UnitY * 50f, -Vector3.UnitY, out var hit, 200f, GroundMask) ? hit.point.Y : fallback;
}
