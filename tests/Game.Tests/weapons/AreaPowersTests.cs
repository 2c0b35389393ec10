/*
 * Tests two area attacks against recorded damage events: Hunk's repeating stomp, and the Dog blast
 * that also kills its carrier. Targets are real fighters or floating units placed inside or
 * outside the attack's own range, and a Hits recorder, filtered by damager name, tells who was
 * struck and how often. Some tests trigger the stomp directly through Nova, others let the clock
 * bring the attack on. The last one runs a whole simulated battle and rebuilds the blasts from its
 * damage events.
 */
using System.Numerics;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.Tests.Thrown.Arena;

namespace Brawlfield.Game.Tests.Explosives;

/// <summary>The brute's stomp and the little fighter who is his own bomb, on the real templates.</summary>
public class AreaPowersTests : GameTest
{
    const string HunkPath = "units/BeyondInfinity/Hunk", GucoPath = "units/SpherixBall/LittleGuco";

    // The registry puts the catalogue records (health, speed) on the templates, as in a battle.
    public AreaPowersTests() => new GameObject("ResourcesManager").AddComponent<ResourcesManager>();

    // The dead lose their components, which then compare as gone: tell units apart by reference.
    static List<DamageEvent> Of(Hits hits, CharacterControllers u, string name) =>
        hits.all.Where(h => ReferenceEquals(h.unit, u) && h.hit.name == name).Select(h => h.hit).ToList();

    /// <summary>
    /// The team is set after spawning, and it decides who counts as friend or foe. The unit is
    /// still in its first-second immunity; tests that need it hurt at once call Settle.
    /// </summary>
    static CharacterControllers Stand(string path, Vector3 at, int team, float yaw = 90f)
    {
        var u = Field.Spawn(at, yaw, path);
        u.SetColors(team, true);
        return u;
    }

    /// <summary>Lets the spawned fighters settle and wake, then lifts everyone's first-second immunity.</summary>
    void Settle(params CharacterControllers[] units)
    {
        Host.Step(10, Time.FixedStep);
        foreach (var u in units) u.lifeCounter = 1f;
    }

    // ---- the stomp ----

    [Fact]
    public void AStompHurtsEveryEnemyUnitInReachOnceHoweverManyOfItsPartsAreThere()
    {
        Field.Ground();
        var hunk = Stand(HunkPath, Vector3.Zero, 1);
        var stomp = hunk.GetComponent<Hunk>();
        Assert.NotNull(stomp);
        // Places are derived from the template's range, so the scene stays valid if that is tuned:
        // foe and ally stand at 0.4 of it, the far foe 3 m beyond it.
        float r = stomp.range;
        // Real six-part fighters: most parts of the near foe lie inside the reach.
        var foe = Fighter(new Vector3(r * 0.4f, 0f, 0f), 2);
        var ally = Fighter(new Vector3(-r * 0.4f, 0f, 0f), 1);
        var farFoe = Fighter(new Vector3(r + 3f, 0f, 0f), 2);
        Settle(hunk, foe, ally, farFoe);
        // Guards the test itself: unless at least five of the foe's bodies are within reach, a
        // single hit would not prove that parts are merged into one unit.
        Assert.True(foe.GetComponentsInChildren<Rigidbody>().Count(b => Vector3.Distance(b.position, stomp.Centre) < r) >= 5);
        using var hits = new Hits();

        // Called directly, with no step in between, so the bodies are where the line above
        // measured them.
        stomp.Nova();

        var hit = Assert.Single(Of(hits, foe, Hunk.DamagerName));
        Assert.Equal(stomp.damage, hit.amount);
        Assert.Empty(Of(hits, ally, Hunk.DamagerName));
        Assert.Empty(Of(hits, farFoe, Hunk.DamagerName));
        Assert.Empty(Of(hits, hunk, Hunk.DamagerName));
    }

    [Theory]
    [InlineData(2, 1)]  // a foe in reach is hurt at every stomp
    [InlineData(1, 0)]  // a team-mate never, though the ring still shows
    public void StompsFirstAfterFourAndAHalfSecondsThenOnItsOwnBeat(int neighbourTeam, int hitsPerStomp)
    {
        Field.Ground();
        var hunk = Stand(HunkPath, Vector3.Zero, 1);
        var stomp = hunk.GetComponent<Hunk>();
        var (neighbour, _) = FloatingUnit("Neighbour", new Vector3(0f, 1.5f, 2.5f), neighbourTeam);
        stomp.damage = 1f; // the neighbour must outlive every stomp
        using var hits = new Hits();
        var stomps = new List<float>();
        float start = Time.time;
        bool wasPlaying = false;
        // A stomp is noted when the ring goes from idle to playing, so a ring that plays over many
        // steps counts once. The neighbour's lifeCounter is renewed each step to keep it open to
        // every hit.
        while (Time.time - start < 10f)
        {
            Host.Step(1, Time.FixedStep);
            neighbour.lifeCounter = 1f;
            bool playing = stomp.ring != null && stomp.ring.playing;
            if (playing && !wasPlaying) stomps.Add(Time.time - start);
            wasPlaying = playing;
        }

        Assert.InRange(stomp.every, Hunk.EveryMin, Hunk.EveryMax);
        // Ten seconds must hold the first stomp and two or three more, so there are at least two
        // gaps to compare with the beat.
        Assert.InRange(stomps.Count, 3, 4);
        Assert.InRange(stomps[0], Hunk.FirstAfter - 0.05f, Hunk.FirstAfter + 0.05f);
        // Stomps fall on physics steps: within a step of the beat.
        for (int i = 1; i < stomps.Count; i++) Assert.InRange(stomps[i] - stomps[i - 1], stomp.every - 0.03f, stomp.every + 0.03f);
        // Three stomps, for example, must give three hits on a foe and none on a team-mate.
        Assert.Equal(stomps.Count * hitsPerStomp, Of(hits, neighbour, Hunk.DamagerName).Count);
        // One ring serves every stomp.
        Assert.Single(EngineObject.FindObjectsOfType<NovaRing>());
    }

    [Fact]
    public void TheRingRacesOutToTheStompsReachFadesAndIsGoneWithTheBrute()
    {
        Field.Ground();
        var hunk = Stand(HunkPath, Vector3.Zero, 1);
        var stomp = hunk.GetComponent<Hunk>();
        Settle(hunk);
        stomp.Nova();
        var ring = stomp.ring;
        Assert.NotNull(ring);
        Assert.True(ring.ring.enabled);
        // Flat on the ground under his feet.
        Assert.InRange(ring.ring.transform.position.Y, 0f, 0.5f);
        // Taken before any step, as the starting point for both growth and fading.
        float early = ring.Reach, alphaEarly = ring.ring.startColor.a;
        Host.RunFor(ring.duration * 0.8f, Time.FixedStep);
        Assert.True(ring.Reach > early && ring.Reach <= stomp.range, $"{early} then {ring.Reach}");
        Assert.True(ring.ring.startColor.a < alphaEarly);
        // Together with the 0.8 above this makes 1.3 durations, past the end of the effect. The
        // ring is then only switched off; the object stays for the next stomp and goes when its
        // owner dies.
        Host.RunFor(ring.duration * 0.5f, Time.FixedStep);
        Assert.False(ring.ring.enabled);

        // A blow of a million is simply a sure kill; the ring then gets one more duration and half
        // a second to be removed.
        hunk.TakeDamage(1e6f, Vector3.Zero, "test", Vector3.Zero, 1e6f);
        Host.RunFor(ring.duration + 0.5f, Time.FixedStep);
        Assert.True(ring == null, "the ring outlives its brute");
        Assert.Empty(EngineObject.FindObjectsOfType<NovaRing>());
    }

    [Fact]
    public void ADeadBruteStompsNoMore()
    {
        Field.Ground();
        var hunk = Stand(HunkPath, Vector3.Zero, 1);
        var (foe, _) = FloatingUnit("Foe", new Vector3(0f, 1.5f, 2.5f), 2);
        Settle(hunk);
        hunk.TakeDamage(1e6f, Vector3.Zero, "test", Vector3.Zero, 1e6f);
        using var hits = new Hits();
        // Long enough to take in the first stomp a living brute would have made. The foe floats
        // within reach and past its immunity, so a stomp would be recorded.
        Host.RunFor(8f, Time.FixedStep);
        Assert.Empty(Of(hits, foe, Hunk.DamagerName));
    }

    // ---- the timed blast ----

    /// <summary>A floating unit of two bodies, both within a metre of <paramref name="at"/>.</summary>
    static (CharacterControllers unit, Rigidbody body) TwoParts(string name, Vector3 at, int team)
    {
        // The arm sits 0.6 m above the unit's origin with a collider and a body of its own, so a
        // blast that counted bodies instead of units would hit this unit twice.
        var (unit, body) = FloatingUnit(name, at, team);
        var arm = new GameObject("Arm");
        arm.transform.SetParent(unit.transform, false);
        arm.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        arm.AddComponent<Rigidbody>().useGravity = false;
        arm.AddComponent<SphereCollider>().radius = 0.2f;
        return (unit, body);
    }

    [Fact]
    public void TheCarrierGoesUpOnceInHisTimeHurtingFriendAndFoeOnceAndDies()
    {
        Field.Ground();
        // Taken before the spawn, since the fuse is measured from the carrier's birth.
        float born = Time.time;
        var guco = Stand(GucoPath, Vector3.Zero, 1);
        var dog = guco.GetComponentInChildren<Dog>();
        Assert.NotNull(dog);
        // Makes sure that the two units 1.5 m away are well inside the blast; the stranger is put
        // 20 m beyond its range.
        Assert.True(dog.range > 3f);
        var (foe, foeBody) = TwoParts("Foe", new Vector3(1.5f, 1f, 0f), 2);
        var (ally, allyBody) = TwoParts("Ally", new Vector3(-1.5f, 1f, 0f), 1);
        var (stranger, _) = FloatingUnit("Stranger", new Vector3(dog.range + 20f, 1f, 0f), 2);
        using var hits = new Hits();

        RunUntil(() => dog.exploded, DogLatest, "the carrier goes up", Time.FixedStep);
        float at = Time.time - born;
        Assert.InRange(at, Dog.DelayMin - 0.05f, Dog.DelayMax + 0.05f);
        // One more step before the hits, the death and the velocities are read.
        Host.Step(1, Time.FixedStep);

        foreach (var u in new[] { foe, ally })
            Assert.Equal(dog.damage, Assert.Single(Of(hits, u, Dog.DamagerName)).amount);
        Assert.Empty(Of(hits, stranger, Dog.DamagerName));
        // The carrier is struck twice under different names: once by his own blast like anyone
        // near, and once by the separate SelfDamage blow.
        Assert.Single(Of(hits, guco, Dog.DamagerName));
        Assert.Equal(Dog.SelfDamage, Assert.Single(Of(hits, guco, Dog.SelfDamager)).amount);
        Assert.True(guco.dead);
        // Thrown away from him, each to its own side.
        Assert.True(foeBody.velocity.X > 0.5f && allyBody.velocity.X < -0.5f, $"{foeBody.velocity} {allyBody.velocity}");
        Assert.Single(EngineObject.FindObjectsOfType<ExplosionFx>());

        // Once only: nothing more goes off.
        int Blasts() => hits.all.Count(h => h.hit.name is Dog.DamagerName or Dog.SelfDamager);
        // Counts both damager names, so a second blast would show even if it reached only the
        // carrier. The four seconds that follow also let the effect end.
        int blasts = Blasts();
        Host.RunFor(4f, Time.FixedStep);
        Assert.Equal(blasts, Blasts());
        Assert.Empty(EngineObject.FindObjectsOfType<ExplosionFx>());
    }

    /// <summary>
    /// One second of grace after the longest fuse, so a wait that runs out means the blast did not
    /// come.
    /// </summary>
    const float DogLatest = Dog.DelayMax + 1f;

    [Fact]
    public void ACarrierKilledBeforeHisTimeLeavesNoBombBehind()
    {
        Field.Ground();
        var guco = Stand(GucoPath, Vector3.Zero, 1);
        var dog = guco.GetComponentInChildren<Dog>();
        // Kept in a local because the dead lose their components, and the glow is examined after
        // the death.
        var glow = dog.glow;
        var (foe, _) = FloatingUnit("Foe", new Vector3(1.5f, 1f, 0f), 2);
        Host.RunFor(3f, Time.FixedStep);
        Assert.True(glow.color.a > 0f, "the fuse shows while it burns");
        guco.TakeDamage(1e6f, Vector3.Zero, "test", Vector3.Zero, 1e6f);
        using var hits = new Hits();

        // Counted from the death, three seconds into the fuse, so even the longest delay would
        // have run out within it.
        Host.RunFor(DogLatest, Time.FixedStep);

        Assert.DoesNotContain(hits.all, h => h.hit.name is Dog.DamagerName or Dog.SelfDamager);
        Assert.Empty(EngineObject.FindObjectsOfType<ExplosionFx>());
        // Either ending will do: the glow destroyed or merely switched off.
        Assert.True(glow == null || !glow.enabled, "a glow is left on the body");
    }

    [Fact]
    public void TheGlowSwellsAsTheBlastComes()
    {
        Field.Ground();
        var guco = Stand(GucoPath, Vector3.Zero, 1);
        var dog = guco.GetComponentInChildren<Dog>();
        Host.Step(1, Time.FixedStep);
        Assert.Equal(0f, dog.glow.color.a, 2);
        var sizes = new List<float>();
        // Shares of the fuse, not seconds, because the delay varies between DelayMin and DelayMax.
        // They must rise, as each wait goes on from where the last one stopped.
        foreach (float share in new[] { 0.2f, 0.5f, 0.85f })
        {
            RunUntil(() => dog.Burnt >= share, DogLatest, $"the fuse burns to {share}", Time.FixedStep);
            sizes.Add(dog.glow.transform.localScale.X);
            Assert.True(dog.glow.color.a > 0f);
        }
        Assert.True(sizes[0] < sizes[1] && sizes[1] < sizes[2], string.Join(", ", sizes));
        // A tenth above glowSize is allowed at 0.85 of the fuse; beyond that the swelling would be
        // out of bounds.
        Assert.True(sizes[2] <= dog.glowSize * 1.1f);
    }

    [Fact]
    public void InABattleEveryBlastHasALivingCarrierWhoGoesUpOnce()
    {
        var units = Simulation.Ranks(Simulation.Resolve("SpherixBall_LittleGuco").LoadPath, 8, Simulation.Resolve("Viking_Axe").LoadPath, 8);
        // Every hit of a blast, with how far the one hit stood from its heart.
        var hits = new List<(float time, Vector3 at, CharacterControllers unit, float off)>();
        bool listening = false;
        void Listen(CharacterControllers u, DamageEvent e)
        {
            if (e.name is not (Dog.DamagerName or Dog.SelfDamager)) return;
            // A unit may have lost its body parts by the time of the hit; its own position then
            // stands in for the torso.
            var torso = u.anim != null && u.anim.torso != null ? u.anim.torso.position : u.transform.position;
            hits.Add((Time.time, e.position, u, Vector3.Distance(torso, e.position)));
        }
        // Handlers belong to the host they are added under: the battle's own.
        var r = Simulation.Fight(units, 1, DataDir, timeLimit: 20f, multithreaded: false, eachFrame: _ =>
        {
            // Subscribes in the first frame callback only. Adding the handler every frame would
            // record each hit many times over.
            if (!listening) CharacterControllers.Damaged += Listen;
            listening = true;
        });

        Assert.NotEqual(0, r.Winner);
        // Hits of one blast share both time and position; with time alone, two carriers going up
        // on the same step would merge into one.
        var blasts = hits.GroupBy(h => (h.time, h.at)).ToList();
        Assert.NotEmpty(blasts);
        // The blast goes off at its carrier's heart and strikes him too, which it could not were he already dead.
        var carriers = blasts.Select(b => b.Where(h => h.off < 0.01f).Select(h => h.unit).Distinct(ReferenceEqualityComparer.Instance).SingleOrDefault()).ToList();
        Assert.All(carriers, Assert.NotNull);
        // Equal counts mean that no carrier appears at the heart of two blasts.
        Assert.Equal(carriers.Count, carriers.Distinct(ReferenceEqualityComparer.Instance).Count());
    }
}
