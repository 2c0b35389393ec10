using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Campaign;

/// <summary>The level keys on their own: the first-start defaults, the one-time cap of an older store, the advance after
/// a win, the reward bonus and the extra budget's size.</summary>
public class LevelKeysTests : GameTest
{
    /// <summary>
    /// Adding the component is all a start needs here: the tests read the keys right after this
    /// call without stepping a frame, so the defaults and the cap must be applied during
    /// AddComponent.
    /// </summary>
    static LevelManagers Create() => new GameObject("LevelManagers").AddComponent<LevelManagers>();

    [Fact]
    public void AFirstStartSelectsAndUnlocksLevelOne()
    {
        Create();
        Assert.Equal(1, Settings.GetInt("Levels"));
        Assert.Equal(1, Settings.GetInt("LevelUnlock"));
        // The marker is written only when the unlocked level is found at 60 or above, so a fresh
        // store with level 1 stays unmarked.
        Assert.False(Settings.HasKey("FixedLevels"));
    }

    /// <summary>
    /// The first two rows show that the marker depends on reaching 60, not on a value being
    /// changed: 60 stays 60 and is still marked, while 59 is left unmarked.
    /// </summary>
    [Theory]
    [InlineData(75, false, 60, true)]   // an older store past the end: capped and marked
    [InlineData(60, false, 60, true)]
    [InlineData(59, false, 59, false)]  // nothing to cap, nothing marked
    [InlineData(75, true, 75, true)]    // already marked: never capped again
    public void AnUnlockedLevelPastTheEndIsCappedOnce(int stored, bool marked, int unlocked, bool markedAfter)
    {
        Settings.SetInt("LevelUnlock", stored);
        if (marked) Settings.SetInt("FixedLevels", 1);
        var first = Create();
        Assert.Equal(unlocked, Settings.GetInt("LevelUnlock"));
        Assert.Equal(markedAfter, Settings.HasKey("FixedLevels"));
        // The first component goes at once, so the Create below acts as a separate start on the
        // same store.
        EngineObject.DestroyImmediate(first.gameObject);

        // The next start of a marked store leaves a later value alone.
        Settings.SetInt("LevelUnlock", 75);
        Create();
        // A store that began at 59 was not marked by the first start, so its later 75 is still cut
        // to 60 here. The other rows carry the marker by now and keep 75.
        Assert.Equal(markedAfter ? 75 : 60, Settings.GetInt("LevelUnlock"));
    }

    /// <summary>
    /// The selected level rises by one up to 60, and the unlocked level follows only when the new
    /// selection passes it: 59 with 59 unlocked gives 60 and 60, while 3 with 10 unlocked gives 4
    /// and leaves 10.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 60, 60)]
    [InlineData(59, 59, 60, 60)]
    [InlineData(3, 10, 4, 10)]   // replaying an old level unlocks nothing new
    [InlineData(10, 10, 11, 11)]
    public void NextLevelAdvancesToTheLastLevelAndStaysThere(int level, int unlock, int levelAfter, int unlockAfter)
    {
        Settings.SetInt("Levels", level);
        Settings.SetInt("LevelUnlock", unlock);
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.NextLevel();
        Assert.Equal(levelAfter, Settings.GetInt("Levels"));
        Assert.Equal(unlockAfter, Settings.GetInt("LevelUnlock"));
    }

    /// <summary>
    /// 1003 / 5 is 200.6 and becomes 201; 1002 / 5 is 200.4 and becomes 200. A fifth of a whole
    /// number never ends in exactly one half, so the rule for ties cannot matter.
    /// </summary>
    [Theory]
    [InlineData(1003, 201)]
    [InlineData(1002, 200)]
    [InlineData(1000, 200)]
    [InlineData(2, 0)]     // 0.4 rounds down
    [InlineData(3, 1)]     // 0.6 rounds up
    [InlineData(0, 0)]
    public void TheExtraBudgetIsAFifthRoundedToTheNearest(int budget, int extra) =>
        Assert.Equal(extra, LevelManagers.ExtraBudgetOf(budget));

    /// <summary>
    /// The rows sit on both sides of the steps: 10 still draws from the first range and 11 from the
    /// second. Level 0 shares the first range. The upper number is exclusive, which the scene test
    /// below relies on when it subtracts 1.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 175)]
    [InlineData(10, 150, 175)]
    [InlineData(11, 200, 280)]
    [InlineData(20, 200, 280)]
    [InlineData(21, 300, 350)]
    [InlineData(31, 365, 385)]
    [InlineData(40, 365, 385)]
    [InlineData(41, 390, 420)]
    [InlineData(51, 450, 480)]
    [InlineData(60, 450, 480)]
    public void TheWinBonusRangeFollowsTheLevel(int level, int min, int max) =>
        Assert.Equal((min, max), LevelManagers.BonusRange(level));

    /// <summary>
    /// Outside 0 to 60 the result is null rather than an empty range, so a caller has to check it
    /// before using its value.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(61)]
    public void NoBonusIsDrawnOutsideTheCampaign(int level) => Assert.Null(LevelManagers.BonusRange(level));
}

/// <summary>The campaign in the real game scene: the level loads onto the field, the bar browses, a locked level is
/// covered, the extra budget pays once per load and a lost battle keeps the level.</summary>
public class CampaignSceneTests : SceneTest
{
    public CampaignSceneTests() : base(() => GameScene.Build(new GameContent(["Only tip"], TutorialTexts.Load())))
    {
        Frames(2);
    }

    /// <summary>
    /// Tutorials are switched off first so that the visit leads straight to the level, and the
    /// loading screen is skipped rather than waited out. With an untouched store this ends on level
    /// 1; otherwise on the level held in "LevelUnlock".
    /// </summary>
    void EnterCampaign()
    {
        Scene.Modes.tutorialsOnFirstVisit = false;
        Scene.Modes.PlayCampaginMode();
        Scene.Loading.Skip();
        Frames(2);
    }

    LevelManagers Levels => Scene.Levels;
    int Budget => MoneyController.instance.Money2; // team 1 counts in money2
    /// <summary>
    /// Reads the layout afresh on each use, in tile order, which is also the order of the level
    /// record's units.
    /// </summary>
    List<GameObject> Enemies => Scene.Brush.CurrentEnemyLayout.tiles.Select(t => t.mTempTransformObject).ToList();

    /// <summary>
    /// Stands the units for team 1 in a line at x = -8, two metres apart. LoadFormation reports how
    /// many it placed, so a unit that was refused fails here and not in a later, less clear
    /// assertion.
    /// </summary>
    void Place(string path, int count)
    {
        var units = Enumerable.Range(0, count)
            .Select(i => new SavedUnitData(path, new Vector3(-8f, 0f, i * 2f), new Vector3(0f, 90f, 0f), 1)).ToList();
        Assert.Equal(count, Scene.Brush.LoadFormation(units));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(31)] // on the castle, whose ground is 3 m up
    public void ALevelStandsItsStillEnemyOnItsMapAndGivesItsBudgetAndReward(int n)
    {
        // Only the unlocked level is stored; the assertion on "Levels" below shows that entering
        // the campaign selects it.
        Settings.SetInt("LevelUnlock", n);
        EnterCampaign();
        var record = LevelData.Load(n);
        Assert.Equal(n, Settings.GetInt("Levels"));
        Assert.Equal(record.worldName, Settings.GetInt("WorldID"));
        Assert.Equal(record.worldName, MapController.instance.id);
        Assert.Equal(record.budget, Budget);
        Assert.Equal(record.budget, Levels.budget);
        Assert.Equal(record.unitData.Count, Levels.enemiesCount);
        Assert.Equal("Level: " + n, Levels.levelText.text);
        // The reward is the record's coins plus a drawn bonus with an exclusive upper end: for
        // level 1 the range (150, 175) allows 150 to 174 extra.
        var (min, max) = LevelManagers.BonusRange(n).Value;
        Assert.InRange(LevelManagers.coinsReward, record.coins + min, record.coins + max - 1);

        var enemies = Enemies;
        Assert.Equal(record.unitData.Select(u => u.path), Scene.Brush.CurrentEnemyLayout.tiles.Select(t => t.mLoadPath));
        Assert.All(Scene.Brush.CurrentEnemyLayout.tiles, t => Assert.Equal(2, t.mTeamIndex));
        // Only x and z come from the record. The height is set by the map: 3 on map 6 and 1 on the
        // others.
        float y = record.worldName == 6 ? 3f : 1f;
        for (int i = 0; i < enemies.Count; i++)
        {
            var p = enemies[i].transform.position;
            Assert.Equal(new Vector3(record.unitData[i].pos.X, y, record.unitData[i].pos.Z), p);
            // Without bodies and joints physics has nothing to move, and with each Behaviour
            // disabled no script can act. The mesh renderer must stay enabled, or the enemy would
            // vanish along with its scripts.
            Assert.Empty(enemies[i].GetComponentsInChildren<Rigidbody>(true));
            Assert.Empty(enemies[i].GetComponentsInChildren<Joint>(true));
            Assert.All(enemies[i].GetComponentsInChildren<Collider>(true), c => Assert.Equal(2, c.gameObject.layer));
            Assert.DoesNotContain(enemies[i].GetComponentsInChildren<Behaviour>(true), b => b.enabled);
            Assert.True(enemies[i].GetComponentInChildren<MeshRenderer>(true).enabled, "the enemy stays visible");
        }

        // A still picture: it neither falls nor walks while the player places.
        var before = enemies.Select(e => e.transform.position).ToList();
        // The positions were copied into a list before these frames run. A lazy query would be
        // evaluated afterwards and match whatever had moved.
        Frames(60);
        Assert.Equal(before, Enemies.Select(e => e.transform.position));
    }

    [Theory]
    [InlineData(1, "Win level 2 to unlock it")]
    [InlineData(2, "Win levels 2 and 3 to unlock it")]
    [InlineData(4, "Win levels 2 to 5 to unlock it")]
    public void TheLockedCoverNamesEveryWinThatOpensTheLevelShown(int presses, string hint)
    {
        Settings.SetInt("LevelUnlock", 2); // level 1 won
        EnterCampaign();
        for (int i = 0; i < presses; i++) Click("NextLevel");
        Assert.Equal("Level: " + (2 + presses), Levels.levelText.text);
        Assert.True(Levels.levelLockedPanel.activeInHierarchy);
        Assert.Equal(hint, Levels.lockedText.text);
    }

    [Fact]
    public void BrowsingPastTheUnlockedLevelShowsTheLockedPanelAndTheEndsStayPut()
    {
        EnterCampaign();
        Assert.False(Levels.levelLockedPanel.activeSelf);
        Assert.False(Levels.prevLevel.interactable);
        Assert.True(Levels.nextLevel.interactable);

        Place("units/Crusaders/Peasant", 2);
        int full = Levels.budget;
        Assert.Equal(full - 2 * UnitCatalog.Load().Get(UnitID.Crusaders_Peasant).Cost, Budget);
        // At level 1 the previous button only takes the player's units back, refunded.
        Levels.LoadLevel(false);
        Assert.Equal(1, Settings.GetInt("Levels"));
        Assert.Equal(0, Scene.Brush.PlayerLayout.TilesLength);
        Assert.Equal(full, Budget);

        Assert.True(UIAutomation.Click(Host, "NextLevel"));
        Frames(1);
        Assert.Equal(2, Settings.GetInt("Levels"));
        Assert.Equal(1, Settings.GetInt("LevelUnlock"));
        Assert.True(Levels.levelLockedPanel.activeInHierarchy);
        Assert.Equal("Level: 2", Levels.levelText.text);
        Assert.Equal(LevelData.Load(2).unitData.Count, Enemies.Count);
        Assert.True(Levels.prevLevel.interactable);
        // The cover takes the presses meant for the picker and the start control.
        Assert.False(UIAutomation.Click(Host, "WatchAdsBtn"));

        Assert.True(UIAutomation.Click(Host, "PrevLevel"));
        Frames(1);
        Assert.Equal(1, Settings.GetInt("Levels"));
        Assert.False(Levels.levelLockedPanel.activeSelf);
        Assert.Equal(LevelData.Load(1).unitData.Count, Enemies.Count);

        Settings.SetInt("Levels", 60);
        Settings.SetInt("LevelUnlock", 60);
        Levels.SpawnFromData();
        Levels.SwitchBtn();
        Assert.False(Levels.nextLevel.interactable);
        Levels.LoadLevel(true);
        Assert.Equal(60, Settings.GetInt("Levels"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(75, 60)]
    public void ASelectedLevelOutsideTheCampaignLoadsTheNearestOne(int stored, int loaded)
    {
        // The bad value is stored after entering, because entering would replace it with the
        // unlocked level. SpawnFromData then moves it to the nearer end, 0 to 1 and 75 to 60, and
        // writes the result back to the key.
        EnterCampaign();
        Settings.SetInt("Levels", stored);
        Levels.SpawnFromData();
        Assert.Equal(loaded, Settings.GetInt("Levels"));
        Assert.Equal(LevelData.Load(loaded).budget, Levels.budget);
        Assert.True(Log.Contains($"The selected level {stored} does not exist; level {loaded} is loaded instead", LogLevel.Warning));
    }

    [Fact]
    public void TheExtraBudgetPaysAFifthOncePerLoad()
    {
        EnterCampaign();
        Frames(1);
        Assert.Equal(StartControl.YourArmy, Scene.Brush.startButton.GetComponent<StartControl>().hint.GetComponent<Text>().text);
        int full = Levels.budget, extra = LevelManagers.ExtraBudgetOf(full);
        Assert.Equal(extra, Levels.budgetWatchAds);
        Assert.Equal("+" + extra, Levels.budgetAdsText.text);
        Assert.True(Levels.watchAdsBtn.activeInHierarchy);

        // An advert has to finish loading before the button can open it, so the host's clock is
        // run on first.
        TestAdverts.MakeReady();
        Assert.True(UIAutomation.Click(Host, "WatchAdsBtn"));
        Assert.True(TestAdverts.IsOpen);
        Assert.Equal(full, Budget); // nothing before the advert is watched
        TestAdverts.Close(rewarded: true);
        Frames(1);
        Assert.Equal(full + extra, Budget);
        Assert.False(Levels.watchAdsBtn.activeSelf);
        Levels.ExtraBudget(); // the button is gone; a second call must not pay either
        Assert.Equal(full + extra, Budget);

        // A new load of the level offers it again, on that load's budget.
        Levels.LoadLevelUnlocked();
        // Loading resets the money to the level's own budget, dropping the earlier extra. The
        // second payment therefore ends at full + extra, not at full plus twice the extra.
        Assert.Equal(full, Budget);
        Assert.True(Levels.watchAdsBtn.activeSelf);
        TestAdverts.MakeReady();
        Levels.ExtraBudget();
        TestAdverts.Close(rewarded: true);
        Frames(1);
        Assert.Equal(full + extra, Budget);
    }

    [Fact]
    public void ALostBattleKeepsTheLevel()
    {
        EnterCampaign();
        Place("units/Crusaders/Peasant", 1); // one peasant against level 1's axes
        Scene.Manager.StartLevel();
        Assert.True(Scene.Manager.Playing);
        RunUntil(() => Scene.Manager.endGame, 120f, "the battle ends");
        Assert.Equal(0, Scene.Manager.GetUnitsAliveForTeam(1));
        Assert.Equal(1, Settings.GetInt("Levels"));

        Scene.Results.EndGameBtn();
        Frames(2);
        Assert.Equal(1, Settings.GetInt("Levels"));
        Assert.Equal(1, Settings.GetInt("LevelUnlock"));
        Assert.False(Scene.Manager.Playing);
        // Back to placing the same level: its enemy still waits.
        Assert.Equal(LevelData.Load(1).unitData.Count, Enemies.Count(e => e));
        Assert.Equal(LevelData.Load(1).worldName, MapController.instance.id);
    }

    // Each row makes level 1 unplayable in one way; the level must say so by file and never start a battle.
    [Theory]
    [InlineData("Level/Level1.json", null, "{\"worldName\": 0, \"budget\": 500, \"coins\": 5, \"unitData\": []}", "'unitData': the level has no enemy unit")]
    [InlineData("Level/Level1.json", "\"units/Viking/Axe:", "\"units/../units/Viking/Axe:", "Level/Level1.json: line ")]
    [InlineData("Level/Level1.json", "\"budget\"", "\"budget\": 5, \"budget\"", "the key \"budget\" appears twice")]
    [InlineData("units/Viking/Axe.json", null, "{\"zzUnknown\": 1}", "units/Viking/Axe.json: ")]
    public void ALevelThatCannotBeFoughtSaysWhyAndNoBattleStarts(string file, string find, string replace, string named)
    {
        using var content = new TempContent();
        var text = content.Read(file);
        if (find == null) text = replace;
        else
        {
            int at = text.IndexOf(find, StringComparison.Ordinal);
            Assert.True(at >= 0, find);
            text = text[..at] + replace + text[(at + find.Length)..];
        }
        content.Write(file, text);
        EnterCampaign();

        Assert.True(Levels.levelLockedPanel.activeSelf);
        Assert.Contains(named, Levels.lockedText.text);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Level 1 cannot be played: ") && e.Message.Contains(named));
        Assert.Empty(Scene.Brush.CurrentEnemyLayout.tiles);
        Assert.Equal((0, 0), (Levels.enemiesCount, LevelManagers.coinsReward));

        // Even with an army of the player's, the start does nothing: there is nobody to fight and no win to report.
        // The copied content's templates were read after the registry gave the shipped ones their records.
        ResourcesManager.instance.catalog.Get(UnitID.Crusaders_Peasant).WriteTo(Resources.Load("units/Crusaders/Peasant").AddComponent<BaseUnitData>());
        MoneyController.instance.AddMoney(1, 1000, true);
        Place("units/Crusaders/Peasant", 1);
        Scene.Manager.StartLevel();
        Frames(5);
        Assert.False(Scene.Manager.Playing);
        Assert.False(Scene.Manager.endGame);
    }
}
