/*
 * Fights the same seeded battles alone, in turns on one thread, on two threads and through a
 * parallel sweep, and asks for equal results each time. The fights run alone are the yardstick,
 * and each fight keeps its data in a folder under _dir. A last test nests a battle inside a live
 * host and checks that the outer host and its menu state come through unchanged.
 */
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.App;

/// <summary>Battles on hosts of their own in one process: whether they take turns on one thread or run on two, each
/// comes out exactly as it does alone.</summary>
public class HostsSideBySideTests : OwnHostFights
{
    static readonly int[] Seeds = [4, 7];

    static List<SavedUnitData> Armies() =>
        Simulation.Ranks(Simulation.Resolve("Viking_Axe").LoadPath, 20, Simulation.Resolve("Crusaders_Footman").LoadPath, 20);

    /// <summary>
    /// Wall time differs from run to run even for the same battle, so it is zeroed before results
    /// are compared by value.
    /// </summary>
    static Simulation.Result Same(Simulation.Result r) => r with { WallSeconds = 0 };

    Simulation.Result Alone(int seed) =>
        Same(Simulation.Fight(Armies(), seed, Path.Combine(_dir, "alone" + seed), multithreaded: false));

    [Fact]
    public void TwoBattlesTakingTurnsOnOneThreadEachEndAsAlone()
    {
        var alone = Seeds.Select(Alone).ToArray();
        Assert.NotEqual(alone[0], alone[1]); // two different fights, or the test shows nothing

        var matches = Seeds.Select(s => new Simulation.Match(Armies(), s, Path.Combine(_dir, "turns" + s), multithreaded: false)).ToArray();
        try
        {
            Assert.Null(GameHost.Current); // making a battle leaves this thread as it was
            bool any = true;
            while (any)
            {
                // The flag is cleared each round, and |= does not short-circuit, so both matches
                // are stepped even when the first has already returned true. The loop ends after a
                // round in which neither had a step left.
                any = false;
                foreach (var m in matches) any |= m.Step();
            }
            Assert.Equal(alone, matches.Select(m => Same(m.Result())));
        }
        finally
        {
            foreach (var m in matches) m.Dispose();
        }
    }

    [Fact]
    public void TwoBattlesOnTwoThreadsEachEndAsAlone()
    {
        var alone = Seeds.Select(Alone).ToArray();
        var results = new Simulation.Result[Seeds.Length];
        var faults = new Exception[Seeds.Length];
        var threads = Seeds.Select((s, i) => new Thread(() =>
        {
            // An exception that escaped a thread would end the whole test process, so it is kept
            // in this seed's slot. Each thread writes only its own index, and the arrays are read
            // after both joins.
            try { results[i] = Same(Simulation.Fight(Armies(), s, Path.Combine(_dir, "thread" + s), multithreaded: false)); }
            catch (Exception e) { faults[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(faults, Assert.Null);
        Assert.Equal(alone, results);
    }

    [Fact]
    public void ASweepsBattlesSideBySideEndAsEachDoesAlone()
    {
        var battles = Sweep.Plan(["Viking_Axe"], ["Crusaders_Footman"], seeds: 2, firstSeed: 4); // one with each side on the left
        var fights = Sweep.Run(battles, "--units 12", jobs: 2);
        foreach (var (b, r) in fights)
        {
            // Kinds runs from left to right, so the lone fight puts the same kind on team 1 as the
            // sweep did.
            var plan = Simulation.Ranks(Simulation.Resolve(b.Kinds[0]).LoadPath, 12, Simulation.Resolve(b.Kinds[1]).LoadPath, 12);
            Assert.Equal(Same(Simulation.Fight(plan, b.Seed, Path.Combine(_dir, "alone" + b.Seed), multithreaded: false)), Same(r));
        }
    }

    [Fact]
    public void ABattleMadeUnderAHostLeavesThatHostCurrent()
    {
        using var outer = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = Path.Combine(_dir, "outer"), MultithreadedPhysics = false });
        UIController.MenuState = MenuState.Campaign;
        var r = Simulation.Fight(Simulation.Ranks("units/test/Dummy", 1, "units/test/Dummy", 1), 1, Path.Combine(_dir, "inner"),
            timeLimit: 0.5f, multithreaded: false);
        // A step is 0.02 s, so the 0.5 s limit gives 25 steps.
        Assert.Equal(25, r.Steps);
        Assert.Same(outer, GameHost.Current);
        Assert.Equal(MenuState.Campaign, UIController.MenuState); // the battle's Sandbox stayed on its own host
    }
}
