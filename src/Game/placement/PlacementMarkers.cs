using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>Marks the top object of a placed or enemy preview: destroying it removes the preview as a whole.</summary>
public sealed class EditorFirstTAG : Component { }

/// <summary>Marks the brush marker that shows an allowed or refused spot.</summary>
public sealed class UnitHighlight : Component { }

/// <summary>Marks a placement footprint box.</summary>
public sealed class UnitBox : Component { }

/// <summary>The brush's overlap sensor: set while something stays inside the brush's trigger volume.</summary>
public sealed class SendTriggerState : Behaviour
{
    public bool mCurrentlyIntersecting;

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

    protected override void OnTriggerStay(Collider other) => mCurrentlyIntersecting = HasSelectedUnit;

    protected override void OnTriggerExit(Collider other) => mCurrentlyIntersecting = false;
}
