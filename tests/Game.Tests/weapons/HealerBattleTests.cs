using System.Numerics;
using Brawlfield.App;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;
using Brawlfield.Game.Tests.App;

namespace Brawlfield.Game.Tests.Thrown;

/// <summary>Whole battles with healers in them, each on a host of its own.</summary>
public class HealerBattleTests : OwnHostFights
{
    const string HealerPath = "units/Imperial/Healer", Footman = "units/Crusaders/Footman";

    static List<SavedUnitData> Army(int footmen1, int healers1, int footmen2, int healers2)
    {
        var list = new List<SavedUnitData>();
        void Rank(string path, int n, int team, float x)
        {
            for (int i = 0; i < n; i++)
                list.Add(new SavedUnitData(path, new Vector3(team == 1 ? -x : x, 0f, (i - (n - 1) / 2f) * 1.6f),
                    new Vector3(0f, team == 1 ? 90f : -90f, 0f), team));
        }
        Rank(Footman, footmen1, 1, 8f);
        Rank(HealerPath, healers1, 1, 11f);
        Rank(Footman, footmen2, 2, 8f);
        Rank(HealerPath, healers2, 2, 11f);
        return list;
    }

    // Every row must end with a winner long before the limit: healers left alone on a side turn their light on the
    // enemy, so neither a lone healer nor a field of healers fights for ever.
    [Theory]
    [InlineData(0, 1, 1, 0, 2)]  // a lone healer against a footman
    [InlineData(0, 3, 0, 3, 0)]  // healers only, on both sides
    [InlineData(0, 1, 0, 1, 0)]  // one healer each
    [InlineData(4, 3, 4, 0, 0)]  // healers behind footmen, against footmen
    public void EveryBattleWithHealersEndsAndNobodyIsHealedPastFull(int f1, int h1, int f2, int h2, int winner)
    {
        float worst = 0f;
        var r = Simulation.Fight(Army(f1, h1, f2, h2), seed: 2, _dir, timeLimit: 120f, multithreaded: false, eachFrame: gm =>
        {
            foreach (var u in gm.P_SpawnedUnitsTeam1.Concat(gm.P_SpawnedUnitsTeam2))
                if (u != null && !u.dead) worst = MathF.Max(worst, u.m_health - u.FullHealth);
        });
        Assert.NotEqual(0, r.Winner);
        if (winner != 0) Assert.Equal(winner, r.Winner);
        Assert.True(r.FightTime < 90f, $"took {r.FightTime} s");
        Assert.True(worst <= 0f, $"a unit stood {worst} over its full health");
    }
}
