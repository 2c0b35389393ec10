using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

/// <summary>Launchers whose loaded ammunition shows: the arrow battery's rack and a held ball.</summary>
public class LoadedAmmunitionTests : GameTest
{
    static Transform Mark()
    {
        var mark = new GameObject("Mark").transform;
        mark.position = new Vector3(0f, 1f, 15f);
        return mark;
    }

    [Fact]
    public void TheBatteryFiresEveryLoadedArrowInARippleThenReloadsFiveSeconds()
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 90f, "units/Heroes/Brumbo");
        unit.SetColors(1, true);
        var battery = unit.GetComponent<Hwacha>();
        int loaded = battery.arrows.Length;
        Assert.True(loaded >= 8);
        // A mark in reach that nothing can kill: only the clock is watched.
        unit.target = Mark();

        var shots = new List<(float at, int fired, int shown)>();
        // Every bolt ever seen: one that strikes home may be gone the next step.
        var seen = new HashSet<Projectile>();
        int Fired() { seen.UnionWith(EngineObject.FindObjectsOfType<Projectile>()); return seen.Count; }
        int Shown() => battery.arrows.Count(a => a.activeSelf);
        float firstShot = -1f;
        for (int i = 0; i < (int)(16f / Time.FixedStep); i++)
        {
            Host.Step(1, Time.FixedStep);
            int fired = Fired();
            if (fired > 0 && firstShot < 0f) firstShot = Time.time;
            shots.Add((Time.time, fired, Shown()));
        }
        Assert.True(firstShot > 0f, "never fired");
        // The first ripple: all its arrows within 0.05 s of each other, no more, and the rack empty for the reload.
        // Each gap ends on the step after it is up: 0.06 s at 50 steps a second.
        var ripple = shots.Where(s => s.at <= firstShot + loaded * Hwacha.RippleGap + 0.2f).Last();
        Assert.Equal(loaded, ripple.fired);
        Assert.Equal(0, ripple.shown);
        var reloading = shots.Where(s => s.at > firstShot + loaded * Hwacha.RippleGap + 0.2f && s.at < firstShot + loaded * Hwacha.RippleGap + Hwacha.ReloadSeconds - 0.1f);
        Assert.All(reloading, s => Assert.Equal((loaded, 0), (s.fired, s.shown)));
        // Loaded again, then a second second of aiming before the next ripple.
        float reloaded = shots.First(s => s.shown == loaded && s.at > firstShot + 1f).at;
        float lastShot = shots.First(s => s.fired == loaded).at;
        Assert.InRange(reloaded - lastShot, Hwacha.RippleGap + Hwacha.ReloadSeconds - 0.01f, Hwacha.RippleGap + Hwacha.ReloadSeconds + 0.1f);
        float second = shots.First(s => s.fired > loaded).at;
        Assert.InRange(second - reloaded, Hwacha.AimSeconds - 0.05f, Hwacha.AimSeconds + 0.15f);
    }

    [Fact]
    public void AStunHoldsTheBatterysFireUntilItWearsOff()
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 90f, "units/Heroes/Brumbo");
        var battery = unit.GetComponent<Hwacha>();
        unit.target = Mark();
        battery.stunTime = 3f;
        Host.RunFor(2.9f, Time.FixedStep);
        Assert.Empty(EngineObject.FindObjectsOfType<Projectile>());
        Host.RunFor(2f, Time.FixedStep);
        Assert.NotEmpty(EngineObject.FindObjectsOfType<Projectile>());
    }

    [Fact]
    public void TheHeldBallIsGoneForHalfOfEachIntervalAndGrowsBackBeforeTheNextThrow()
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 0f, "units/SpherixBall/GeneticCreature");
        unit.target = Mark();
        var clock = unit.GetComponent<AttackController>();
        var ball = unit.GetComponent<ReloadObjectAnimation>().obj;
        var full = ball.localScale;
        int hidden = 0, shown = 0, throws = 0;
        float last = 0f;
        for (int i = 0; i < (int)(8f / Time.FixedStep); i++)
        {
            Host.Step(1, Time.FixedStep);
            if (clock.attackCounter < last) throws++;
            last = clock.attackCounter;
            if (!clock.HasAttacked) continue;
            if (clock.attackCounter < clock.rate / 2f - Time.FixedStep) { Assert.Equal(Vector3.Zero, ball.localScale); hidden++; }
            else if (clock.attackCounter > clock.rate - Time.FixedStep) { Assert.True(Vector3.Distance(full, ball.localScale) < 0.1f * full.Length(), $"{ball.localScale}"); shown++; }
        }
        Assert.True(throws >= 3 && hidden > 0 && shown > 0, $"{throws} throws, {hidden} hidden, {shown} grown");
    }
}
