/*
 * Checks ammunition on its real templates, spawned into a small ground scene. One test fires every
 * listed template into the ground and waits for it to vanish, taking the waiting time from the
 * template's own components. The other shoots two kinds at a standing fighter and follows the
 * round from its single hit to its ride on the body.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Ranged;

public class AmmoTemplateTests : GameTest
{
    /// <summary>Everything under ammo/ that is fired or thrown; a barrel is a hazard that waits on the field until it is set off,
    /// and the returning shield lives as long as its thrower (ShieldThrowerTests).</summary>
    public static TheoryData<string> Ammo() => new(Directory.GetFiles(Path.Combine(Resources.ContentRoot, "ammo"), "*.json")
        .Select(f => "ammo/" + Path.GetFileNameWithoutExtension(f)).Where(p => p is not ("ammo/Barrel" or "ammo/ThrownShield")).Order());

    [Theory]
    [MemberData(nameof(Ammo))]
    public void SpentAmmunitionLeavesTheWorld(string path)
    {
        Field.Ground();
        var template = Resources.Load(path);
        Assert.NotNull(template);
        var round = EngineObject.Instantiate(template, new Vector3(0f, 3f, 0f), MathX.LookRotation(new Vector3(1f, -1f, 0f), Vector3.UnitY), null);
        var p = round.GetComponent<Projectile>();
        // The first removal rule found decides the wait: shrinking, then plain removal, then an
        // explosion's lifetime. A missing component makes its term null, and null plus
        // ShrinkSeconds is null too, so the search falls through to the next. A template with none
        // of the three fails here instead of being waited for.
        float life = (round.GetComponent<ShrinkAfterSeconds>()?.t + ShrinkAfterSeconds.ShrinkSeconds) ?? round.GetComponent<RemoveAfterSeconds>()?.f
            ?? (round.GetComponent<Explosion>() != null ? Explosion.Lifetime : (float?)null)
            ?? throw new Xunit.Sdk.XunitException($"{path} is never removed");
        // Read before the run, while the round still exists: a piercing round with no pierces to
        // spend is expected to stop in the ground.
        bool sticks = p != null && p.pierce && p.NumOfPierce == 0;
        Host.RunFor(1f, Time.FixedStep);
        if (sticks) Assert.True(p!.used, $"{path} did not stick in the ground");
        Host.RunFor(life + 0.5f, Time.FixedStep);
        Assert.True(round == null, $"{path} still lies about");
    }

    [Theory]
    [InlineData("ammo/arrow")]
    [InlineData("ammo/vikingSpear")]
    public void ARealRoundSticksInTheFighterItHurts(string path)
    {
        Field.Ground();
        var victim = Fighter(new Vector3(6f, 0f, 0f), 2, -90f);
        // The fighter settles before the shot; the round is spawned only afterwards, so it meets a
        // body at rest.
        Host.Step(25, Time.FixedStep);
        victim.lifeCounter = 1f;
        using var hits = new Hits();
        var round = EngineObject.Instantiate(Resources.Load(path), new Vector3(0f, 1.2f, 0f),
            MathX.LookRotation(Vector3.UnitX, Vector3.UnitY), null).GetComponent<Projectile>();
        // Set before the round's first step, so that it flies straight along X at the victim 6 m
        // away.
        round.spread = 0f;
        RunUntil(() => round.used, 2f, "the round strikes", Time.FixedStep);

        var hit = Assert.Single(hits.Of(victim));
        Assert.Equal((round.mProjectileName, round.dmg), (hit.name, hit.amount));
        // A shared root means the round now hangs in the victim's hierarchy, which the distance
        // check a second later confirms in motion.
        Assert.Same(victim.transform, round.transform.root);
        Host.RunFor(1f, Time.FixedStep);
        Assert.True(Vector3.Distance(round.transform.position, victim.anim.torso.position) < 1.5f, "the round rides along with the body");
    }
}
