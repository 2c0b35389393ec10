using Brawlfield.Engine;

namespace Brawlfield.Game.menus;

/// <summary>Plays an effect for a moment each time its object shows, then freezes its particles where they are
/// (a burst held in the air behind a menu).</summary>
public class PauseParticle : Behaviour
{
    [Authored]
    public ParticleSystem particleSystem;
    /// <summary>Seconds of game time the effect runs before it freezes.</summary>
    [Authored(Min = 0)]
    public float timeStop = 0.5f;

    protected override void OnEnable()
    {
        if (particleSystem == null) particleSystem = GetComponent<ParticleSystem>();
        if (particleSystem != null) StartCoroutine(Freeze());
    }

    System.Collections.IEnumerator Freeze()
    {
        yield return new WaitForSeconds(0.1f);
        particleSystem.Play();
        yield return new WaitForSeconds(timeStop);
        particleSystem.Pause();
    }
}
