using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.online;
using Brawlfield.Game.placement;
using Brawlfield.Game.ui;

namespace Brawlfield.App;

/// <summary>One online match fought headless: the lobby's generator draws the opponent's side, map, army and budget
/// from the seed; the player's side gets the recipe army that budget buys; the results screen changes the stored
/// leaderboard score as it does after a match in the window. There is no window and no connection check.</summary>
public static class OnlineSimulation
{
    public readonly record struct Result(
        [property: JsonPropertyName("winner")] int Winner,
        [property: JsonPropertyName("player_team")] int PlayerTeam,
        [property: JsonPropertyName("map")] int Map,
        [property: JsonPropertyName("budget")] int Budget,
        [property: JsonPropertyName("opponent_units")] int OpponentUnits,
        [property: JsonPropertyName("fight_time")] double FightTime,
        [property: JsonPropertyName("steps")] int Steps,
        [property: JsonPropertyName("score_before")] int ScoreBefore,
        [property: JsonPropertyName("score_after")] int ScoreAfter,
        [property: JsonPropertyName("score_change")] int ScoreChange);

    public static string ToJson(Result r) => JsonSerializer.Serialize(r with { FightTime = Math.Round(r.FightTime, 1) });

    /// <summary>The generated opponent of a match: its team, the map, its units (stood where the placement would show
    /// them) and the budget they cost, which is the player's.</summary>
    public sealed record Opponent(int Team, int Map, List<SavedUnitData> Units, int Budget);

    /// <summary>Draws the opponent as the lobby does, on a map spawned under <paramref name="parent"/> in the current host.</summary>
    public static Opponent Draw(Transform parent, OpponentLists lists)
    {
        OpponentDraw.SearchSeconds();
        int team = OpponentDraw.Team();
        int map = OpponentDraw.Map();
        Simulation.SpawnMap(map, parent);
        var controller = MapController.instance;
        var slots = controller ? (team == 2 ? controller.spawnTransRed : controller.spawnTransBlue) : null;
        // The brush stands an opponent's placeholders at this height; the castle's courtyard is raised.
        float y = map == 6 ? 3f : 1f;
        int size = OpponentDraw.ArmySize(), budget = 0;
        var units = new List<SavedUnitData>(size);
        for (int i = 0; i < size; i++)
        {
            string path = OpponentDraw.UnitPath(lists.TotalUnits);
            var placeholder = OpponentDraw.SpawnPlaceholder(path, team, slots, lists.RowOf(path))
                ?? throw new SimulationException($"the opponent's kind '{path}' could not be loaded (see the log)");
            var p = placeholder.transform.position;
            var euler = placeholder.transform.eulerAngles;
            EngineObject.DestroyImmediate(placeholder);
            units.Add(new SavedUnitData(path, new Vector3(p.X, y, p.Z), euler, team));
            budget = OpponentDraw.UnitBudget();
        }
        return new Opponent(team, map, units, OpponentDraw.Adjust(budget));
    }

    /// <summary>The recipe army <paramref name="budget"/> buys, on <paramref name="team"/>'s half facing the other.</summary>
    public static List<SavedUnitData> PlayerArmy(int budget, int team)
    {
        var army = Simulation.GreedyArmy(budget);
        if (team == 1) return army;
        return army.Select(u => new SavedUnitData(u.path, new Vector3(-u.pos.X, u.pos.Y, u.pos.Z), new Vector3(u.euler.X, -u.euler.Y, u.euler.Z), 2)).ToList();
    }

    public static Result Fight(int seed, string dataDir, bool multithreaded = true, float timeLimit = Simulation.TimeLimit)
    {
        var lists = ReadLists();
        var outer = HostState.Active;
        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = dataDir, Seed = seed, MultithreadedPhysics = multithreaded });
        try
        {
            host.GetSystem<RenderSystem>().Enabled = false;
            Physics.repeatableMultithreaded = true;
            Menus.Mode = MenuState.Online;
            if (ResourcesManager.instance == null) new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
            var board = new GameObject("PanelLeaderBoard").AddComponent<PanelLeaderBoard>();
            int before = (int)board.ShowScore();

            var field = new GameObject("Root");
            var opponent = Draw(field.transform, lists);
            OnlineMatch.team = opponent.Team;
            OnlineMatch.enemies = opponent.Units.Count;
            int playerTeam = opponent.Team == 1 ? 2 : 1;
            var player = PlayerArmy(opponent.Budget, playerTeam).Select(Simulation.StandOnGround).ToList();
            if (player.Count == 0) throw new SimulationException($"a budget of {opponent.Budget} buys no army");
            var results = GameOverScreen.Create(UIStyle.Canvas("GameCanvas").transform);
            results.gameObject.SetActive(false);
            // The player's entries first, then the opponent's, as the brush merges them.
            var manager = Simulation.StartBattle([.. player, .. opponent.Units], MenuState.Online);

            int steps = 0;
            while (!manager.endGame && manager.fightTime < timeLimit - Time.FixedStep / 2f)
            {
                host.Step(1, Time.FixedStep);
                steps++;
            }
            int winner = !manager.endGame ? 0 : manager.GetUnitsAliveForTeam(1) > 0 ? 1 : 2;
            float fightTime = manager.fightTime;
            if (winner != 0)
            {
                // On worker threads a fight draws a varying count of numbers that change nothing in it; the score's own
                // draws start from the seed again, so the line repeats however the physics was stepped.
                Rand.Seed(seed);
                manager.gameOverPanel = results.gameObject;
                manager.GameOver(team1Won: winner == 1);
                // The continue button: the score changes a second time as the match is left.
                results.EndGameBtn();
            }
            int after = (int)board.ShowScore();
            return new Result(winner, playerTeam, opponent.Map, opponent.Budget, opponent.Units.Count, fightTime, steps, before, after, after - before);
        }
        finally { HostState.Leave(outer); }
    }

    static OpponentLists ReadLists()
    {
        try { return OpponentLists.Load(); }
        catch (ContentException e) { throw new SimulationException(e.Message); }
    }
}
