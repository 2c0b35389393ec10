/*
 * Runs the simulate command with --online and reads the one JSON line it prints, to check that a
 * seed fixes the match and that the score carries over through the data folder. The army builder
 * is also called directly, for both teams, and flags that would choose the armies are expected to
 * end in exit code 2.
 */
using System.Text.Json;
using Brawlfield.App;
using Brawlfield.Game.online;

namespace Brawlfield.Game.Tests.App;

/// <summary>simulate --online: one generated match fought headless, its line and the score it leaves behind.</summary>
// Serial: captures the console.
[Collection(Serial.Name)]
public class OnlineSimulationTests : OwnHostFights
{
    /// <summary>
    /// Fails with the command's own error text unless it exits with 0 and prints exactly one line.
    /// </summary>
    JsonElement Simulate(int seed, string dataDir)
    {
        var (code, output, error) = ContentCopy.Run("simulate", "--online", "--seed", seed.ToString(), "--data-dir", dataDir);
        Assert.True(code == 0, error);
        var lines = ContentCopy.Lines(output);
        Assert.Single(lines);
        // The clone does not depend on the parsed document, so callers can keep it without holding
        // on to that document.
        return JsonDocument.Parse(lines[0]).RootElement.Clone();
    }

    static int Get(JsonElement line, string name) => line.GetProperty(name).GetInt32();

    [Fact]
    public void ASeedGivesTheSameMatchEveryTimeAndTheScoreIsKeptForTheNext()
    {
        // A stored score changes the next match's line, so the runs to be compared each start in a
        // folder of their own.
        string first = Path.Combine(_dir, "first"), again = Path.Combine(_dir, "again"), other = Path.Combine(_dir, "other");
        var a = Simulate(4, first);
        var b = Simulate(4, again);
        // The raw text can be compared because the line carries no wall time.
        Assert.Equal(a.GetRawText(), b.GetRawText());
        Assert.NotEqual(a.GetRawText(), Simulate(5, other).GetRawText());

        Assert.Equal(["winner", "player_team", "map", "budget", "opponent_units", "fight_time", "steps", "score_before", "score_after", "score_change"],
            a.EnumerateObject().Select(p => p.Name));
        Assert.Contains(Get(a, "player_team"), new[] { 1, 2 });
        Assert.InRange(Get(a, "map"), 0, OpponentDraw.RouletteMaps - 1);
        // The adjustment can push the budget past either bound, so the range is widened by it at
        // both ends.
        Assert.InRange(Get(a, "budget"), OpponentDraw.MinUnitBudget - OpponentDraw.MaxAdjust, OpponentDraw.MaxUnitBudget + OpponentDraw.MaxAdjust);
        Assert.InRange(Get(a, "opponent_units"), OpponentDraw.MinArmy, OpponentDraw.MaxArmy);
        // The loss range below relies on this starting score being far enough above 0 that the
        // floor does not shorten the drop.
        Assert.Equal(PanelLeaderBoard.FirstScore, Get(a, "score_before"));
        int winner = Get(a, "winner"), change = Get(a, "score_change");
        Assert.Equal(Get(a, "score_after") - Get(a, "score_before"), change);
        // The results screen moves the score twice, 50 to 119 each time, up for a win and down (not below 0) for a loss.
        if (winner == 0) Assert.Equal(0, change);
        else if (winner == Get(a, "player_team")) Assert.InRange(change, 100, 238);
        else Assert.InRange(change, -238, -100);

        // The stored score is where the next match starts.
        var next = Simulate(6, first);
        // Seed 6 reuses the first run's folder, which is how it comes to see that run's score.
        Assert.Equal(Get(a, "score_after"), Get(next, "score_before"));
        Assert.True(Get(next, "score_after") >= 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ThePlayersRecipeArmyStandsOnItsOwnHalfFacingTheOtherWithinTheBudget(int team)
    {
        var army = OnlineSimulation.PlayerArmy(3000, team);
        Assert.NotEmpty(army);
        Assert.InRange(army.Sum(u => Simulation.CostOf(u.path)), 1, 3000);
        Assert.All(army, u =>
        {
            Assert.Equal(team, u.team);
            // Both comparisons are strict, so a unit on the middle line fails for either team.
            Assert.True(team == 1 ? u.pos.X < 0f : u.pos.X > 0f, $"{u} on its own half");
            Assert.Equal(team == 1 ? 90f : -90f, u.euler.Y);
        });
    }

    [Theory]
    [InlineData("--kinds", "Viking_Axe,Viking_Axe")]
    [InlineData("--level", "3")]
    [InlineData("--stats")]
    public void TheOnlineMatchBringsBothArmiesItself(params string[] flags)
    {
        var (code, _, error) = ContentCopy.Run(["simulate", "--online", .. flags]);
        // Each flag is refused on its own, with the exit code for bad input.
        Assert.Equal(2, code);
        Assert.Contains("--online draws both armies itself", error);
    }
}
