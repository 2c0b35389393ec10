using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>Draws its body between physics steps while the game runs in slow motion, when steps are far apart on screen;
/// at normal speed the extra work is not worth it.</summary>
public class InterpolateFixer : Behaviour
{
    public Rigidbody rig;
    [NoClone] public Coroutine process;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        if (process != null) StopCoroutine(process);
        process = StartCoroutine(Follow());
    }

    IEnumerator Follow()
    {
        while (true)
        {
            if (rig != null) rig.interpolate = Time.timeScale < 0.5f;
            // One frame, not a scaled wait: a scaled wait would stall while the game is paused.
            yield return null;
        }
    }
}
