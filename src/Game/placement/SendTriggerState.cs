using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.placement;

/// <summary>The brush's overlap sensor: set while something other than the ground stands inside the brush's box.
/// Body-less colliders (the footprint boxes of placed previews) raise no trigger callbacks, so the box is checked with an
/// overlap query every physics step and whenever the brush asks after moving.</summary>
public sealed class SendTriggerState : Behaviour
{
    public bool mCurrentlyIntersecting;
    /// <summary>Layers that never count (the ground the brush stands on).</summary>
    [Authored]
    public int ignoreLayers;

    // Touching faces are no overlap: the brush's bottom rests on the ground and units are laid edge to edge.
    const float Skin = 0.01f;

    [NoClone] readonly List<Collider> _found = new();

    /// <summary>A unit kind is on the brush: a marker exists below it, inactive ones included.</summary>
    public bool HasSelectedUnit => GetComponentInChildren<UnitHighlight>(includeInactive: true) != null;

    /// <summary>With no unit on the brush the flag is cleared and nothing counts as overlapping.</summary>
    public bool Intersetcted
    {
        get
        {
            if (!HasSelectedUnit)
            {
                mCurrentlyIntersecting = false;
                return false;
            }
            return mCurrentlyIntersecting;
        }
    }

    public void OnDeleteEvent() => mCurrentlyIntersecting = false;

    protected override void FixedUpdate() => Sense();

    /// <summary>Looks at what stands inside the brush's box now.</summary>
    public void Sense()
    {
        if (!TryGetVolume(out var volume)) return;
        mCurrentlyIntersecting = Overlaps(volume) && HasSelectedUnit;
    }

    bool Overlaps(Bounds volume)
    {
        var inner = new Bounds(volume.center, Vector3.Max(volume.size - new Vector3(2f * Skin), Vector3.Zero));
        Physics.OverlapSphere(inner.center, inner.extents.Length(), _found, Physics.AllLayers, hitTriggers: true);
        bool any = false;
        foreach (var c in _found)
        {
            if (((ignoreLayers >> c.gameObject.layer) & 1) != 0 || c.CompareTag("Map")) continue;
            if (c.transform.IsChildOf(transform)) continue;
            if (c.bounds.Intersects(inner)) { any = true; break; }
        }
        _found.Clear();
        return any;
    }

    /// <summary>The brush's renderer box, or its own collider's when it has no renderer.</summary>
    bool TryGetVolume(out Bounds volume)
    {
        var look = GetComponent<MeshRenderer>();
        if (look) { volume = look.bounds; return true; }
        var own = GetComponent<Collider>();
        if (own) { volume = own.bounds; return true; }
        volume = default;
        return false;
    }
}
