using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Game.weapons;

/// <summary>Removes its object <see cref="f"/> seconds after it starts (spent rounds, debris).</summary>
public class RemoveAfterSeconds : Behaviour
{
    [Authored(Min = 0)]
    public float f = 10f;
    [NoClone] public Coroutine removeObj;
    [NoClone] bool _startedOnce;

    protected override void Start() => Restart();

    // Routines die with a disabled owner: one switched off and on again counts down afresh.
    protected override void OnEnable()
    {
        if (_startedOnce) Restart();
    }

    /// <summary>Starts the countdown again from <see cref="f"/>.</summary>
    public void Restart()
    {
        _startedOnce = true;
        if (removeObj != null) StopCoroutine(removeObj);
        removeObj = StartCoroutine(Remove());
    }

    IEnumerator Remove()
    {
        yield return new WaitForSeconds(f);
        Destroy(gameObject);
    }
}
