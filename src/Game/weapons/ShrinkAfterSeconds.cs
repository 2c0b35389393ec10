using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Game.weapons;

/// <summary>Keeps its object at full size for <see cref="t"/> seconds, then shrinks it away over half a second and removes it.</summary>
public class ShrinkAfterSeconds : Behaviour
{
    [Authored(Min = 0)]
    public float t = 5f;
    [NoClone] public Coroutine process;
    [NoClone] bool _startedOnce;

    public const float ShrinkSeconds = 0.5f;
    const float ShrinkRate = 5f;

    protected override void Start() => Restart();

    protected override void OnEnable()
    {
        if (_startedOnce) Restart();
    }

    /// <summary>Runs the countdown on from the time left.</summary>
    public void Restart()
    {
        _startedOnce = true;
        if (process != null) StopCoroutine(process);
        process = StartCoroutine(Shrink());
    }

    IEnumerator Shrink()
    {
        while (true)
        {
            float dt = Time.deltaTime;
            t -= dt;
            if (t < 0f) transform.localScale *= 1f - Math.Clamp(dt * ShrinkRate, 0f, 1f);
            if (t < -ShrinkSeconds)
            {
                Destroy(gameObject);
                yield break;
            }
            yield return null;
        }
    }
}
