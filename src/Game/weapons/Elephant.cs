using Brawlfield.Engine;

namespace Brawlfield.Game.weapons;

/// <summary>The elephant's stamp: a cloud of dust thrown up from its feet a second after it arrives and every three
/// seconds after. It shows the beast's weight and hurts no one.</summary>
public class Elephant : Behaviour
{
    [Authored]
    public ParticleSystem elephantFx;

    public const float FirstAfter = 1f, Every = 3f;

    /// <summary>Seconds until the next stamp.</summary>
    public float untilNext = FirstAfter;

    protected override void Update() => Tick(Time.deltaTime);

    public void Tick(float dt)
    {
        untilNext -= dt;
        if (untilNext > 0f) return;
        untilNext += Every;
        PlayFx();
    }

    public void PlayFx()
    {
        if (elephantFx != null) elephantFx.Play();
    }
}
