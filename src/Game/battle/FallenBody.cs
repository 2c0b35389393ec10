using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>With the options' "Keep the fallen" on, a dead unit is not removed: once its time as a corpse is up its
/// bodies are damped and put to sleep (the solver wakes what is knocked into and lets it settle again by itself), so a
/// field of the fallen costs the solver little.</summary>
public class FallenBody : Behaviour
{
    /// <summary>The settings switch (0 or 1, off by default: bodies go <see cref="CharacterControllers.CorpseTime"/> after death).</summary>
    public const string Key = "KeepFallen";

    public static bool KeepFallen => Settings.GetInt(Key, 0) == 1;

    public float left = CharacterControllers.CorpseTime;
    /// <summary>Drag that stills a limp body's last twitches, so it comes to rest and sleeps soon after being knocked.</summary>
    public const float SettleDrag = 2f;

    protected override void Update()
    {
        left -= Time.deltaTime;
        if (left > 0f) return;
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
        {
            rb.drag = MathF.Max(rb.drag, SettleDrag);
            rb.angularDrag = MathF.Max(rb.angularDrag, SettleDrag);
            rb.Sleep();
        }
        enabled = false;
    }
}
