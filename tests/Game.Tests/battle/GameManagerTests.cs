/*
 * Drives the battle manager from placement to the results card and back, in sandbox, campaign and
 * online play. The constructor builds a small field with a builder, a canvas and a results screen.
 * Place and PlaceArmies fill the builder's layout, and StartLevel or Play then turns it into two
 * rosters of live units. Time moves only through Host.Step and RunUntil, so durations follow from
 * the number of fixed steps. Menu state, opponent team and time scale are static and shared, so
 * Dispose resets them after each test.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Battle;

public class GameManagerTests : GameTest
{
    const string Dummy = "units/test/Dummy";

    readonly GameManager _manager;
    readonly DrawAndSetUnit _builder;
    readonly GameObject _canvas, _panel;
    readonly GameOverScreen _screen;

    public GameManagerTests()
    {
        UIController.MenuState = MenuState.Sandbox;
        OnlineMatch.team = 2;
        // GameManagerSceneTests makes no such object, and there the manager adopts units already
        // standing in the scene.
        new GameObject("Root");
        var ground = new GameObject("Ground") { layer = 9 };
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where Place puts the
        // units.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        _canvas = new GameObject("BuilderCanvas");
        _screen = GameOverScreen.Create(Canvas.Create("Hud").transform);
        _panel = _screen.gameObject;
        _builder = new GameObject("Builder").AddComponent<DrawAndSetUnit>();
        _manager = new GameObject("GameManager").AddComponent<GameManager>();
        _manager.builder = _builder;
        _manager.builderCanvas = _canvas;
        _manager.gameOverPanel = _panel;
        // The builder, canvas and panel are assigned before this first frame, so the manager has
        // them when it starts to update.
        Host.Step(1, Time.FixedStep);
    }

    public override void Dispose()
    {
        // These values are static and would leak into the next test. The results card, for one,
        // leaves the time scale at 0.5.
        UIController.MenuState = MenuState.Main;
        OnlineMatch.team = 2;
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Adds one tile to the layout and spawns no unit; that happens when a battle starts. The tile
    /// is returned so that a test can compare its team and pose with the spawned unit.
    /// </summary>
    UnitTemplate Place(int team, float x, float z, float yaw, string path = Dummy)
    {
        var preview = new GameObject("Preview");
        preview.transform.SetPositionAndRotation(new Vector3(x, 0f, z), MathX.Euler(0f, yaw, 0f));
        var tile = new UnitTemplate(preview, path, team);
        _builder.CurrentUnitLayoutToPlay.SetTile(tile);
        return tile;
    }

    /// <summary>
    /// Lines the teams up 12 m apart and facing each other, with 2 m between neighbours.
    /// PlaceArmies(2, 1) puts blue at z 0 and 2, and red at z 0.
    /// </summary>
    void PlaceArmies(int blue, int red)
    {
        for (int i = 0; i < blue; i++) Place(1, -6f, i * 2f, 90f);
        for (int i = 0; i < red; i++) Place(2, 6f, i * 2f, -90f);
    }

    /// <summary>
    /// Sets the flag instead of dealing damage, so it also works in the first second, when units
    /// cannot be hurt.
    /// </summary>
    static void Kill(IEnumerable<CharacterControllers> units)
    {
        foreach (var u in units) u.dead = true;
    }

    [Fact]
    public void StartingABattleSpawnsTheLayoutIntoTheRostersInOrder()
    {
        // Blue and red tiles alternate, so each roster must pick out its own team and still keep
        // the order of placement.
        var blue1 = Place(1, -6f, 0f, 90f);
        var red1 = Place(2, 6f, 1f, -90f);
        var blue2 = Place(1, -8f, 3f, 45f);
        var red2 = Place(2, 7f, -2f, 180f);
        var red3 = Place(2, 9f, 4f, 270f);

        _manager.StartLevel();

        Assert.True(_manager.Playing);
        Assert.False(_builder.currentLayout.activeSelf);
        Assert.False(_canvas.activeSelf);
        var team1 = _manager.P_SpawnedUnitsTeam1;
        var team2 = _manager.P_SpawnedUnitsTeam2;
        Assert.Equal(2, team1.Length);
        Assert.Equal(3, team2.Length);
        // Zip stops at the shorter list, so the two length checks above are needed to notice a
        // missing or extra unit.
        foreach (var (unit, tile) in team1.Zip([blue1, blue2]).Concat(team2.Zip([red1, red2, red3])))
        {
            Assert.Equal(tile.mTeamIndex, unit.team);
            // The unit is a new object; the preview stays in the layout, which is hidden during
            // the battle.
            Assert.NotSame(tile.mTempTransformObject, unit.gameObject);
            Assert.True(Vector3.Distance(tile.RealPosition, unit.transform.position) < 1e-4f, $"{unit.name} at {unit.transform.position}, placed at {tile.RealPosition}");
            Assert.True(MathX.Angle(tile.RealRotation, unit.transform.rotation) < 0.1f);
        }
        // The arrays are copies: changing one leaves the roster alone.
        team1[0] = null;
        Assert.NotNull(_manager.P_SpawnedUnitsTeam1[0]);
        Assert.Equal((2, 3), (_manager.unitTeam1, _manager.unitTeam2));
        // Asking for team 3 here gives the three units of team 2, not the total of five.
        Assert.Equal(3, _manager.GetUnitsAliveForTeam(3));
        Assert.Equal(2, AudioManager.CurrentBGM);
        Assert.True(Log.Contains("Analytics event: Play_Level_Sandbox"));
    }

    [Fact]
    public void ALayoutThatCannotBeSpawnedLeavesThePlayerInPlacement()
    {
        PlaceArmies(1, 1);
        // The wrong tile comes after two good ones, so the check below also shows that no unit of
        // a failed start is left on the field.
        Place(3, 6f, 6f, 0f);
        _manager.StartLevel();
        Assert.True(Log.Contains("Invalid Team ID: 3", LogLevel.Error));
        Assert.False(_manager.Playing);
        Assert.Empty(EngineObject.FindObjectsOfType<CharacterControllers>());

        var e = Assert.Throws<ArgumentException>(() => _manager.SaveSpawnedUnit(null, 0));
        Assert.StartsWith("Invalid Team ID: 0", e.Message);

        // Without this the team 3 tile would stop the second start as well, and the unknown unit
        // path would not be what is tested.
        _builder.CurrentUnitLayoutToPlay.Clear(0);
        PlaceArmies(1, 0);
        Place(2, 6f, 0f, 0f, "units/test/NoSuchUnit");
        _manager.StartLevel();
        Assert.Contains(Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("units/test/NoSuchUnit"));
        Assert.False(_manager.Playing);
    }

    [Theory]
    [InlineData(MenuState.Sandbox, 1, 0)]
    [InlineData(MenuState.Campaign, 0, 2)]
    [InlineData(MenuState.Online, 1, 0)]
    public void ABattleNeedsBothTeamsExceptOnline(MenuState state, int blue, int red)
    {
        UIController.MenuState = state;
        PlaceArmies(blue, red);
        // Online play waits for both sides, so without this flag the press below would not be
        // enough to start the battle.
        _manager.leftReady = true; // the opponent (team 2) is ready; the player's start press marks the other side
        _manager.StartLevel();
        Assert.False(_manager.Playing);
        // Thirty steps of 0.02 s make 0.6 s, just past the half second an online battle waits once
        // both sides are ready.
        Host.Step(30, Time.FixedStep);
        Assert.Equal(state == MenuState.Online, _manager.Playing);
        if (_manager.Playing) Assert.True(Log.Contains("Analytics event: play_pvp"));
    }

    /// <summary>
    /// Sandbox names the winning colour, while the other modes address the player. If both teams
    /// are gone, blue counts as beaten, hence RED WIN! and LOSE!. Online, the opponent value
    /// decides: with opponent 1 the player is team 2, so a dead red team reads LOSE!. Opponent 5
    /// matches neither team and leaves the headline empty.
    /// </summary>
    [Theory]
    // killed blue, killed red, menu state, opponent team → what the results screen shows
    [InlineData(true, false, MenuState.Sandbox, 2, "RED WIN!")]
    [InlineData(false, true, MenuState.Sandbox, 2, "BLUE WIN!")]
    [InlineData(true, true, MenuState.Sandbox, 2, "RED WIN!")]
    [InlineData(true, true, MenuState.Campaign, 2, "LOSE!")]
    [InlineData(false, true, MenuState.Campaign, 2, "WIN!")]
    [InlineData(false, true, MenuState.Online, 1, "LOSE!")]
    [InlineData(false, true, MenuState.Online, 2, "WIN!")]
    [InlineData(true, false, MenuState.Online, 1, "WIN!")]
    [InlineData(false, true, MenuState.Online, 5, "")]
    public void AWipedOutTeamEndsTheBattleOnce(bool killBlue, bool killRed, MenuState state, int opponent, string headline)
    {
        PlaceArmies(2, 2);
        // The battle is started directly and still in sandbox state; the mode under test is set
        // afterwards. The online cases therefore skip the ready check and the countdown.
        Assert.True(_manager.PlayBattle(_builder.CurrentUnitLayoutToPlay));
        UIController.MenuState = state;
        OnlineMatch.team = opponent;
        Host.Step(10, Time.FixedStep);
        Assert.False(_manager.endGame);
        // Ten steps of 0.02 s give 0.2 s on the fight clock.
        Assert.Equal(0.2f, _manager.fightTime, 3);

        if (killBlue) Kill(_manager.P_SpawnedUnitsTeam1);
        if (killRed) Kill(_manager.P_SpawnedUnitsTeam2);
        Host.Step(1, Time.FixedStep);

        Assert.True(_manager.endGame);
        Assert.True(_manager.Playing); // survivors go on until the battle is ended
        Assert.False(_manager.startCountPlaying);
        // The last blow is seen before the card covers the field.
        Assert.False(_panel.activeSelf);
        Assert.True(_manager.Ending);
        float waited = RunUntil(() => _panel.activeSelf, 5f, "the results card opens", Time.FixedStep);
        Assert.InRange(waited, GameManager.EndingSlowSeconds + GameManager.EndingLookSeconds - 0.05f, GameManager.EndingSlowSeconds + GameManager.EndingLookSeconds + 0.05f);
        Assert.False(_manager.Ending);
        // Half speed stays on while the card is open.
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal(headline, _screen.textEndGame.text);

        // Later frames neither re-declare nor keep the clock running.
        float clock = _manager.fightTime;
        // The emptied headline serves as a marker: a second declaration of the result would write
        // it again.
        _screen.textEndGame.text = "";
        Host.Step(5, Time.FixedStep);
        Assert.Equal("", _screen.textEndGame.text);
        Assert.Equal(clock, _manager.fightTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EndingTheBattleClearsBodiesAndDebrisAndReturnsToPlacement(bool clearLayout)
    {
        PlaceArmies(2, 1);
        _manager.StartLevel();
        // Only the arrow carries RemoveOnMapChange, so it must go with the battle while the plain
        // tree stays.
        var debris = new GameObject("Arrow");
        debris.AddComponent<RemoveOnMapChange>();
        var keeper = new GameObject("Tree");
        Host.Step(55, Time.FixedStep); // past the first second's immunity
        var fallen = _manager.P_SpawnedUnitsTeam1[0];
        fallen.TakeDamage(1000f, Vector3.Zero, "sword", fallen.transform.position, 1000f);
        Assert.False(fallen.Alive);
        var corpse = fallen.gameObject;
        Kill(_manager.P_SpawnedUnitsTeam2);
        Host.Step(2, Time.FixedStep);
        Assert.True(_manager.endGame);

        _manager.EndBattle(clearLayout);
        Host.Step(1, Time.FixedStep);
        Assert.False(corpse); // a body that fell a moment ago goes with the battle

        Assert.False(_manager.Playing);
        Assert.Empty(EngineObject.FindObjectsOfType<CharacterControllers>());
        Assert.False(debris);
        Assert.True(keeper);
        // The rosters keep their three entries after the units are destroyed, so their length is
        // no count of the living; GetUnitsAliveForTeam is, and it gives 0.
        Assert.Equal(3, _manager.P_SpawnedUnitsTeam1.Length + _manager.P_SpawnedUnitsTeam2.Length);
        Assert.Equal(0, _manager.GetUnitsAliveForTeam(1));
        Assert.True(_canvas.activeSelf);
        Assert.True(_builder.currentLayout.activeSelf);
        // The flag decides whether the formation survives: the three tiles remain for a rematch,
        // or the layout is emptied.
        Assert.Equal(clearLayout ? 0 : 3, _builder.CurrentUnitLayoutToPlay.TilesLength);
        Assert.Equal(1, AudioManager.CurrentBGM);
        // With no battle running, EndLevel has nothing to end and returns false.
        Assert.False(_manager.EndLevel());

        // The next battle starts with fresh rosters and a fresh result.
        if (clearLayout) PlaceArmies(1, 1);
        _manager.StartLevel();
        Host.Step(1, Time.FixedStep);
        Assert.False(_manager.endGame);
        Assert.All(_manager.P_SpawnedUnitsTeam1.Concat(_manager.P_SpawnedUnitsTeam2), u => Assert.True(u && u.Alive));
    }

    [Fact]
    public void PlayTimeMilestonesAreLoggedOnceEachInOrder()
    {
        string[] events = ["TimePlay_1_min", "TimePlay_5_min", "TimePlay_15_min", "TimePlay_30_min", "TimePlay_1_hour"];
        // One step of 0.02 s takes the clock from 59.99 to 60.01, just over the first milestone.
        _manager.playTime = 59.99f;
        Host.Step(1, Time.FixedStep);
        Assert.Equal([true, false, false, false, false], _manager.timeMilestones);
        Assert.True(Log.Contains("1 phut"));

        // This jump passes the 5, 15 and 30 minute marks and the hour together. Each must still be
        // logged, once and in rising order.
        _manager.playTime = 3599.99f;
        Host.Step(3, Time.FixedStep);
        Assert.True(_manager.finishOneHour);
        var logged = Log.Entries.Select(l => l.Message).Where(m => m.StartsWith("Analytics event: TimePlay")).ToArray();
        Assert.Equal(events.Select(e => "Analytics event: " + e), logged);
        Assert.True(Log.Contains("1 tieng"));

        // The play clock stops for good at the hour, so further steps neither change it nor log
        // the last event again.
        float stopped = _manager.playTime;
        Host.Step(3, Time.FixedStep);
        Assert.Equal(stopped, _manager.playTime);
        Assert.Equal(1, Log.Count("Analytics event: TimePlay_1_hour"));
    }

    /// <summary>
    /// The level rises by one up to 60, and 75 is brought back to 60. The unlocked level is only
    /// ever raised: 10 stays 10 when level 6 is reached, but 3 becomes 11 with level 11. At level
    /// 60 nothing new is reached, so an unlocked level of 30 stays as it is.
    /// </summary>
    [Theory]
    // Levels, LevelUnlock before → after
    [InlineData(5, 10, 6, 10)]
    [InlineData(10, 3, 11, 11)]
    [InlineData(59, 59, 60, 60)]
    [InlineData(60, 60, 60, 60)]
    [InlineData(60, 30, 60, 30)]
    [InlineData(75, 60, 60, 60)]
    public void NextLevelAdvancesTheLevelKeysUpToTheLast(int levels, int unlocked, int levelsAfter, int unlockedAfter)
    {
        Settings.SetInt("Levels", levels);
        Settings.SetInt("LevelUnlock", unlocked);
        _manager.NextLevel();
        Assert.Equal((levelsAfter, unlockedAfter), (Settings.GetInt("Levels"), Settings.GetInt("LevelUnlock")));
        Assert.False(_manager.Playing);
    }

    [Fact]
    public void NextLevelAfterAWonBattleClearsTheFieldForTheNextLevel()
    {
        UIController.MenuState = MenuState.Campaign;
        Settings.SetInt("Levels", 4);
        PlaceArmies(1, 1);
        _manager.StartLevel();
        // In the campaign the event name ends in the current level number, where the sandbox uses
        // the mode's name.
        Assert.True(Log.Contains("Analytics event: Play_Level_4"));
        Kill(_manager.P_SpawnedUnitsTeam2);
        RunUntil(() => _panel.activeSelf, 5f, "the results card opens", Time.FixedStep);
        Assert.Equal("WIN!", _screen.textEndGame.text);

        _manager.NextLevel();
        Host.Step(1, Time.FixedStep);
        Assert.Equal(5, Settings.GetInt("Levels"));
        Assert.False(_manager.Playing);
        Assert.Empty(EngineObject.FindObjectsOfType<CharacterControllers>());
        Assert.Equal(0, _builder.CurrentUnitLayoutToPlay.TilesLength); // a new level starts from an empty formation
        Assert.True(_canvas.activeSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void OnlineTheBattleStartsWhenTheCountdownEndsIfThePlayerNeverPresses(int opponent)
    {
        UIController.MenuState = MenuState.Online;
        OnlineMatch.team = opponent;
        // Only blue is placed, which is enough online, where an empty team does not block the
        // start.
        PlaceArmies(1, 0);
        _manager.Play();
        Host.Step(1, Time.FixedStep);
        Assert.Equal("Time : 60", OnlineMatch.timeToStartText);

        float started = RunUntil(() => _manager.Playing, 70f, "the countdown starts the battle", Time.FixedStep);
        // The upper bound leaves room for the half second between both sides being ready and the
        // start of the battle.
        Assert.InRange(started, GameManager.CountdownSeconds, GameManager.CountdownSeconds + 0.6f);
        Assert.Single(_manager.P_SpawnedUnitsTeam1);
        Assert.True(_manager.leftReady && _manager.rightReady);
    }

    [Fact]
    public void OnlineAnEarlyPressWaitsForTheOpponentThenHalfASecond()
    {
        UIController.MenuState = MenuState.Online;
        PlaceArmies(1, 1);
        var button = new GameObject("Start");
        var image = button.AddComponent<Image>();
        var waiting = new GameObject("Waiting");
        waiting.transform.SetParent(button.transform);
        waiting.SetActive(false);
        _builder.startButton = button;
        _manager.Play();
        RunUntil(() => _manager.timeToStart <= 50f, 20f, "the countdown passes 50", Time.FixedStep);
        _manager.StartLevel();
        _manager.StartLevel(); // a second press must not start a second fight
        Assert.False(_manager.Playing);
        Assert.StartsWith("Time : 5", OnlineMatch.timeToStartText);

        // Ready times are countdown values, so a larger one is earlier. An opponent ready at 55
        // was there before the press at 50, and only the half second remains. One ready at 30 adds
        // 20 s, so the wait is 20.5 s.
        float ready = Math.Min(_manager.opponentReadyAt, 50f);
        float waited = RunUntil(() => _manager.Playing, 60f, "the battle starts once both sides are ready", Time.FixedStep);
        Assert.False(image.enabled);
        Assert.True(waiting.activeSelf);
        Assert.InRange(waited, 50f - ready + 0.5f - 0.05f, 50f - ready + 0.5f + 0.1f);
        Assert.Equal((1, 1), (_manager.P_SpawnedUnitsTeam1.Length, _manager.P_SpawnedUnitsTeam2.Length));
        // Two more seconds outlast the half-second delay, so a second start queued by the extra
        // press would show up here as more than two units.
        Host.Step(100, Time.FixedStep);
        Assert.Equal(2, EngineObject.FindObjectsOfType<CharacterControllers>().Count);
    }

    [Fact]
    public void OnlineTheOpponentsShownCountRisesFromZeroToItsArmyEachMatch()
    {
        UIController.MenuState = MenuState.Online;
        OnlineMatch.enemies = 9;
        _builder.redText = new GameObject("RedCount").AddComponent<Text>();
        // The second round shows that the count begins near zero again instead of staying at the 9
        // of the first match.
        for (int match = 0; match < 2; match++)
        {
            _manager.Play();
            Host.Step(1, Time.FixedStep);
            var shown = new List<int> { int.Parse(_builder.redText.text) };
            Assert.InRange(shown[0], 0, 4);
            // 2000 steps of 0.02 s are 40 s, which ends before the 60 s countdown would start a
            // battle.
            for (int s = 0; s < 40 * 50; s++)
            {
                Host.Step(1, Time.FixedStep);
                int now = int.Parse(_builder.redText.text);
                // Only changes are kept, giving a list such as 0, 3, 7, 9. It must be in rising
                // order, climb by 1 to 4 at a time and end at 9.
                if (now != shown[^1]) shown.Add(now);
            }
            Assert.Equal(shown.Order(), shown);
            Assert.All(shown.Zip(shown.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, 4));
            Assert.Equal(9, shown[^1]);
            _manager.EndBattleOnlineMode();
        }
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstKeepsItsRosters()
    {
        PlaceArmies(1, 2);
        _manager.StartLevel();
        // Added in mid-battle, so the check covers both the shared instance and the rosters
        // already filled by the first manager.
        var second = new GameObject("Another").AddComponent<GameManager>();
        Host.Step(1, Time.FixedStep);
        Assert.False(second);
        Assert.Same(_manager, GameManager.Instance);
        Assert.Equal((1, 2), (_manager.P_SpawnedUnitsTeam1.Length, _manager.P_SpawnedUnitsTeam2.Length));
    }
}

/// <summary>
/// Runs without the field that GameManagerTests sets up, so the manager meets only the units the
/// test itself puts in the scene.
/// </summary>
public class GameManagerSceneTests : GameTest
{
    [Fact]
    public void WithoutAFieldRootTheManagerAdoptsTheUnitsStandingInTheScene()
    {
        var template = Resources.Load("units/test/Dummy");
        // Teams 1, 2, 3 and 1 stand at x 0, 2, 4 and 6. The unit of team 3 belongs to neither
        // roster and must be left out.
        var units = new[] { 1, 2, 3, 1 }.Select((team, i) =>
        {
            var u = EngineObject.Instantiate(template, new Vector3(i * 2f, 0f, 0f), Quaternion.Identity).GetComponent<CharacterControllers>();
            u.team = team;
            return u;
        }).ToArray();
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        Host.Step(1, Time.FixedStep);

        // Sorted by position, because the order in which standing units are found is not part of
        // what is checked.
        Assert.Equal([units[0], units[3]], manager.P_SpawnedUnitsTeam1.OrderBy(u => u.transform.position.X));
        Assert.Equal([units[1]], manager.P_SpawnedUnitsTeam2);
        Assert.False(manager.Playing);
    }
}
