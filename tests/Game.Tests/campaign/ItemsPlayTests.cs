using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.services;
using Brawlfield.Game.weapons;
using static Brawlfield.Game.campaign.ItemsIngame;

namespace Brawlfield.Game.Tests.Campaign;

/// <summary>The real scene with the campaign's items, driven as a player would; <c>before</c> sets up the store first.</summary>
public abstract class ItemsSceneTest : SceneTest
{
    protected ItemsSceneTest(Action before) : base(() =>
    {
        Settings.SetInt(ConsentDialog.AnswerKey, 1);
        before?.Invoke();
        TorvikBridge.Create();
        return GameScene.Build();
    })
    {
        Frames(30);
    }

    protected ItemsIngame Items => Scene.Items;
    protected Text UsesText(BuffType b) => Items.slots[(int)b].uses;

    protected void EnterCampaign()
    {
        Click("CampaignButton");
        Frames(150);
        if (Scene.Tutorial.tutorialPanel.activeSelf) Click("EndTutorial");
        Assert.Equal(MenuState.Campaign, UIController.MenuState);
        if (Items.campaignMode.activeSelf) Click("ItemsCardOk");
    }

    protected void OpenPanel()
    {
        if (!Items.panel.activeSelf) Click("ItemsButton");
        Assert.True(Items.openUp);
    }

    protected void ClosePanel()
    {
        if (Items.panel.activeSelf) Click("ItemsClose");
        Assert.False(Items.openUp);
    }

    protected void Use(BuffType b) => Click("ItemUse" + (int)b);

    /// <summary>One tap each; the far ones first, so no tap's ray meets a unit standing before its spot.</summary>
    protected void PlaceAxemen(params Vector3[] at)
    {
        Click("Viking_Axe");
        foreach (var p in at) Tap(p);
    }

    protected static int Stored(BuffType b) => Settings.GetInt(UsesKeys[(int)b]);

    protected static string OnDisk(GameHost host) => File.ReadAllText(Path.Combine(host.DataDir, Settings.FileName)).Replace(" ", "");

    protected static int Count(string name) => EngineObject.FindObjectsOfType<Transform>().Count(t => t.gameObject.name == name && t.gameObject.activeInHierarchy);
}

/// <summary>The campaign's items used from the real scene as a player would: the panel beside the placement screen, the
/// signs over the army, the battle they act in and the first-time card.</summary>
public class ItemsPlayTests : ItemsSceneTest
{
    public ItemsPlayTests() : base(null) { }

    [Fact]
    public void AFirstChoiceSpendsAUseAtOnceMarksTheFieldAndUnchoosingGivesItBack()
    {
        for (int i = 0; i < Kinds; i++) Assert.Equal(FirstUses, Stored((BuffType)i));
        EnterCampaign();
        OpenPanel();
        for (int i = 0; i < Kinds; i++)
        {
            Assert.Equal("x3", UsesText((BuffType)i).text);
            Assert.False(string.IsNullOrEmpty(Items.slots[i].about.text));
            Assert.True(Items.slots[i].icon.activeSelf);
        }
        Assert.Equal("Guardian Archers", Items.slots[(int)BuffType.SpawnGuardians].name.text);
        Assert.Equal("Double\nDamage Melee", Items.slots[(int)BuffType.DoubleDamageMelee].name.text);
        // Slots and items that do not exist are ignored.
        foreach (int bad in new[] { -1, Kinds, 99 })
        {
            Items.OnBuffButtonClicked(bad);
            Items.OnWatchAdsButtonClicked(bad);
            Assert.Equal(0, Items.GetBuffUses((BuffType)bad));
        }
        Assert.Empty(Items.selectedBuffs);
        Assert.False(TestAdverts.IsOpen);

        Use(BuffType.SpawnBomb);
        Assert.Equal("x2", UsesText(BuffType.SpawnBomb).text);
        Assert.Equal(2, Stored(BuffType.SpawnBomb));
        Assert.Contains("\"BombUses\":2", OnDisk(Host));
        Assert.Equal("Cancel", Items.slots[(int)BuffType.SpawnBomb].useCaption.text);
        Assert.True(Items.slots[(int)BuffType.SpawnBomb].cancelImg.activeSelf);
        Assert.False(Items.slots[(int)BuffType.SpawnBomb].normalImg.activeSelf);
        Assert.True(Items.bombFxSpawn);
        Assert.Equal(BombSignAt, Items.bombFxSpawn.transform.position);

        Use(BuffType.SpawnBomb);
        Assert.Equal("x3", UsesText(BuffType.SpawnBomb).text);
        Assert.Contains("\"BombUses\":3", OnDisk(Host));
        Assert.Equal("Use", Items.slots[(int)BuffType.SpawnBomb].useCaption.text);
        Assert.False(Items.slots[(int)BuffType.SpawnBomb].cancelImg.activeSelf);
        Frames(2);
        Assert.Equal(0, Count("BombSign(Clone)"));
    }

    [Fact]
    public void DoubleDamageMarksEveryPlacedUnitAndOnesPlacedAfterTheChoice()
    {
        EnterCampaign();
        PlaceAxemen(new Vector3(-8f, 0f, 4.5f), new Vector3(-8f, 0f, 1.5f), new Vector3(-8f, 0f, -1.5f), new Vector3(-8f, 0f, -4.5f));
        Assert.Equal(4, Scene.Brush.PlayerLayout.NumberOfUnitsInTeam(1));
        OpenPanel();
        Use(BuffType.DoubleDamageMelee);
        Use(BuffType.DoubleHealth);
        ClosePanel();
        Assert.Equal(4, Items.x2DmgFx.Count);
        Assert.Equal(4, Items.x2HealthFx.Count);
        Assert.Equal(4, Count("DamageSign(Clone)"));

        Tap(new Vector3(-11f, 0f, 0f));
        Assert.Equal(5, Scene.Brush.PlayerLayout.NumberOfUnitsInTeam(1));
        Assert.Equal(5, Count("DamageSign(Clone)"));
        Assert.Equal(5, Count("HealthSign(Clone)"));
        // Each sign floats over its own unit.
        foreach (var box in Scene.Brush.BoxesOfTeam(1))
        {
            var p = box.transform.position;
            Assert.Contains(Items.x2DmgFx, s => Vector3.Distance(s.transform.position, new Vector3(p.X + 0.3f, p.Y + 2.5f, p.Z)) < 1e-3f);
        }

        // Clearing the army removes the signs but keeps the choice: the next units are marked again.
        Click("CampaignClear");
        Frames(2);
        Assert.Equal(0, Count("DamageSign(Clone)"));
        Assert.True(Items.x2DmgSelected);
        Tap(new Vector3(-8f, 0f, 0f));
        Assert.Equal(1, Count("DamageSign(Clone)"));
    }

    [Fact]
    public void DoubleHealthScaleUpAndDoubleDamageActWhenTheBattleStartsAndTheChoiceEmpties()
    {
        EnterCampaign();
        // Two axemen a metre apart (one marked grows its neighbour too), one far off that stays as it is. A tap that close
        // would meet the first one's footprint and remove it, so the neighbour is put down as the brush does on a drag.
        PlaceAxemen(new Vector3(-14f, 0f, 8f), new Vector3(-9f, 0f, 0f));
        Scene.Brush.PlaceUnitAtPos(new Vector3(-8f, 0f, 0f));
        int placed = Scene.Brush.PlayerLayout.NumberOfUnitsInTeam(1);
        Assert.Equal(3, placed);
        var far = Scene.Brush.BoxesOfTeam(1).OrderBy(b => b.transform.position.X).First();
        OpenPanel();
        Use(BuffType.DoubleHealth);
        Use(BuffType.DoubleDamageMelee);
        // Keep choosing the scale-up until it marks one of the pair (each choice is one draw over the three).
        Use(BuffType.ScaleUp);
        while (Items.scaleUpObj == far)
        {
            Use(BuffType.ScaleUp);
            Use(BuffType.ScaleUp);
        }
        Assert.True(Items.scaleUnit);
        var marked = Items.scaleUpObj.transform.position;
        Assert.Single(Items.scaleUpfx);
        ClosePanel();

        Click("StartButton");
        Assert.True(Scene.Manager.Playing);
        var mine = Scene.Manager.P_SpawnedUnitsTeam1;
        var theirs = Scene.Manager.P_SpawnedUnitsTeam2;
        Assert.Equal(placed, mine.Length);
        Frames(3);
        foreach (var u in mine)
        {
            var kind = u.GetComponent<BaseUnitData>();
            Assert.Equal(kind.health + 200f, u.Health);
            var p = u.transform.position;
            bool near = Vector2.Distance(new(p.X, p.Z), new(marked.X, marked.Z)) <= ScaleReach;
            Assert.Equal(near ? 1f + ScaleStep : 1f, u.transform.localScale.X, 3);
        }
        Assert.Equal(2, mine.Count(u => u.transform.localScale.X > 1.1f));
        Assert.All(theirs, u => Assert.True(u.x2Dmg));
        Assert.All(theirs, u => Assert.False(u.x2Health));
        Assert.Empty(Items.selectedBuffs);
        Assert.False(Items.x2HealthSelected || Items.x2DmgSelected || Items.scaleUpSelected);
        Assert.Equal(0, Count("HealthSign(Clone)") + Count("DamageSign(Clone)") + Count("ScaleSign(Clone)"));
        // For a moment each unit an item acts on shows it over its head: health over the player's, harder hits over the enemy's.
        Assert.All(mine, u => Assert.NotNull(u.ownBox.Find(ItemsIngame.HealthFlash)));
        Assert.All(theirs, u => Assert.NotNull(u.ownBox.Find(ItemsIngame.DamageFlash)));
        Assert.Equal(mine.Length, Count(ItemsIngame.HealthFlash));
        Assert.Equal(theirs.Length, Count(ItemsIngame.DamageFlash));

        // An enemy takes 100 more from a hit (once past the first second, in which nobody is hurt).
        Frames(70);
        // The grown stand and stride to their size: their legs' lengths grow with them.
        var axe = Resources.Load("units/Viking/Axe").GetComponent<PhysicsController>();
        foreach (var u in mine)
        {
            var legs = u.GetComponent<PhysicsController>();
            float k = u.transform.localScale.Y;
            Assert.Equal(axe.torsoToGroundLength * k, legs.torsoToGroundLength, 3);
            Assert.Equal(axe.stepSize * k, legs.stepSize, 3);
        }
        var victim = theirs[0];
        float before = victim.Health;
        victim.TakeDamage(10f, Vector3.UnitX, "test", victim.transform.position, 10f);
        Assert.Equal(before - 110f, victim.Health, 3);
        // The signs over the fighters last a moment only.
        Frames((int)(ItemsIngame.FlashSeconds / Frame));
        Assert.Equal(0, Count(ItemsIngame.HealthFlash) + Count(ItemsIngame.DamageFlash));

        // Back at the placement the panel shows nothing chosen and the spent uses stay spent.
        Click("RollbackButton");
        Frames(5);
        OpenPanel();
        Assert.All(Items.slots, s => Assert.False(s.cancelImg.activeSelf));
        Assert.Equal("x2", UsesText(BuffType.DoubleHealth).text);
        Assert.Equal(2, Stored(BuffType.DoubleDamageMelee));
    }

    [Fact]
    public void TheBombRainDropsFortyBombsOnTheEnemyHalfThatHurtOnlyTheEnemy()
    {
        EnterCampaign();
        PlaceAxemen(new Vector3(-8f, 0f, 2f), new Vector3(-8f, 0f, 0f));
        OpenPanel();
        Use(BuffType.SpawnBomb);
        ClosePanel();
        Click("StartButton");
        var mine = Scene.Manager.P_SpawnedUnitsTeam1;
        var theirs = Scene.Manager.P_SpawnedUnitsTeam2;
        float enemyHealth = 0f;
        var seen = new HashSet<Weapons>();
        Assert.Equal(0, Count("BombSign(Clone)"));
        // The bombs may end the battle, and the last kill's slow motion slows the last of them.
        for (int f = 0; f < 150 || (seen.Count < BombCount && f < 600); f++)
        {
            Frames(1);
            foreach (var w in EngineObject.FindObjectsOfType<Weapons>())
                if (w.gameObject.name == "ItemBomb(Clone)" && seen.Add(w))
                {
                    var p = w.transform.position;
                    Assert.InRange(p.X, -0.5f, 15.5f);
                    Assert.InRange(p.Z, -15.5f, 15.5f);
                    Assert.Contains(w.thisCharacterController, mine);
                }
            if (f == 0) enemyHealth = theirs.Sum(u => u.Health);
        }
        Assert.Equal(BombCount, seen.Count);
        Assert.True(theirs.Sum(u => u.Health) < enemyHealth - 300f, "the bombs hurt the enemy");
        Assert.All(mine, u => Assert.Equal(u.GetComponent<BaseUnitData>().health, u.Health));
    }

    [Fact]
    public void GuardianArchersWaitBehindTheLineUntilTheBattleThenServeThePlayer()
    {
        EnterCampaign();
        PlaceAxemen(new Vector3(-8f, 0f, 0f));
        OpenPanel();
        Use(BuffType.SpawnGuardians);
        int n = Items.waitingGuardians.Count;
        Assert.InRange(n, MinArchers, MaxArchers);
        var archers = Items.waitingGuardians.ToList();
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(new Vector3(-20f, 0f, 7f * i - 10f), archers[i].transform.position);
            Assert.All(archers[i].GetComponentsInChildren<Behaviour>(true), b => Assert.False(b.enabled));
        }
        // Un-choosing sends them away; choosing again calls a fresh band.
        Use(BuffType.SpawnGuardians);
        Frames(1);
        Assert.All(archers, a => Assert.False(a));
        Use(BuffType.SpawnGuardians);
        archers = Items.waitingGuardians.ToList();
        ClosePanel();

        Click("StartButton");
        var mine = Scene.Manager.P_SpawnedUnitsTeam1;
        var boxes = Scene.Manager.P_SpawnedUnitsTeam2.Select(u => u.ownBox ? u.ownBox : u.transform).ToList();
        foreach (var a in archers)
        {
            var guard = a.GetComponentInChildren<GuardianArcher>(true);
            Assert.True(guard.enabled);
            Assert.Contains(guard.handler, mine);
            Assert.Contains(guard.target, boxes);
        }
        Assert.Empty(Items.waitingGuardians);
    }

    [Fact]
    public void OutsideCampaignThePanelOffersNothingAndAChoiceIsNotAppliedNorGivenBack()
    {
        EnterCampaign();
        OpenPanel();
        Use(BuffType.DoubleHealth);
        Use(BuffType.SpawnBomb);
        ClosePanel();
        Assert.Equal(1, Count("BombSign(Clone)"));
        Click("HomeButton");
        Frames(90);
        Click("SandboxButton");
        Frames(150);
        if (Scene.Tutorial.tutorialPanel.activeSelf) Click("EndTutorial");
        Assert.Equal(MenuState.Sandbox, UIController.MenuState);
        Assert.Equal(0, Count("BombSign(Clone)")); // the marks stay in Campaign
        Items.OnActive();
        Assert.Empty(Items.displayedBuffs);
        Assert.All(Items.slots, s => Assert.Equal("", s.uses.text + s.name.text));
        Assert.Equal(2, Stored(BuffType.DoubleHealth));

        Click("Viking_Axe");
        Tap(new(-8f, 0f, 0f));
        Tap(new(8f, 0f, 0f));
        Click("StartButton");
        Assert.True(Scene.Manager.Playing);
        Frames(3);
        Assert.All(Scene.Manager.P_SpawnedUnitsTeam1, u => Assert.Equal(u.GetComponent<BaseUnitData>().health, u.Health));
        Assert.Equal(2, Items.selectedBuffs.Count);
        Assert.Empty(EngineObject.FindObjectsOfType<Weapons>().Where(w => w.gameObject.name == "ItemBomb(Clone)"));
    }

    [Fact]
    public void TheCardShowsOnEveryCampaignVisitUntilTickedAway()
    {
        Click("CampaignButton");
        Frames(150);
        if (Scene.Tutorial.tutorialPanel.activeSelf) Click("EndTutorial");
        Assert.True(Items.campaignMode.activeSelf);
        Assert.False(Items.ticked.activeSelf);
        Click("ItemsCardTick");
        Assert.True(Items.ticked.activeSelf);
        Assert.Contains("\"ActiveItemsCard\":1", OnDisk(Host));
        Click("ItemsCardTick");
        Assert.False(Items.ticked.activeSelf);
        Assert.Equal(0, Settings.GetInt(CardKey));
        Click("ItemsCardOk");
        Assert.False(Items.campaignMode.activeSelf);

        // Not ticked: it comes back on the next visit; ticked: it does not.
        Click("HomeButton");
        Frames(90);
        Click("CampaignButton");
        Frames(150);
        Assert.True(Items.campaignMode.activeSelf);
        Click("ItemsCardTick");
        Click("ItemsCardOk");
        Click("HomeButton");
        Frames(90);
        Click("CampaignButton");
        Frames(150);
        Assert.False(Items.campaignMode.activeSelf);
    }
}

/// <summary>An item that has run out: the slot offers the advert, which refills it to one use only when watched to the end.</summary>
public class ItemsOutOfUsesTests : ItemsSceneTest
{
    public ItemsOutOfUsesTests() : base(() => Settings.SetInt(UsesKeys[(int)BuffType.SpawnBomb], 0)) { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEmptySlotOffersTheAdvertWhichRefillsToOneOnlyWithTheReward(bool rewarded)
    {
        const int bomb = (int)BuffType.SpawnBomb;
        EnterCampaign();
        OpenPanel();
        Assert.Equal("x0", UsesText(BuffType.SpawnBomb).text);
        Assert.True(Items.slots[bomb].watchAdsBtn.gameObject.activeSelf);
        Assert.False(Items.slots[bomb].useBtn.gameObject.activeSelf);
        Assert.True(Items.slots[(int)BuffType.ScaleUp].useBtn.gameObject.activeSelf);
        // Choosing it through the slot does nothing without a use.
        Items.OnBuffButtonClicked(bomb);
        Assert.Empty(Items.selectedBuffs);
        Assert.False(Items.bombFxSpawn);

        TestAdverts.MakeReady();
        Click("ItemAd" + bomb);
        Assert.True(TestAdverts.IsOpen);
        // The slot shows its use button at once, whatever the advert's end.
        Assert.True(Items.slots[bomb].useBtn.gameObject.activeSelf);
        Assert.False(Items.slots[bomb].watchAdsBtn.gameObject.activeSelf);
        TestAdverts.Close(rewarded);
        Frames(2);
        int uses = rewarded ? 1 : 0;
        Assert.Equal("x" + uses, UsesText(BuffType.SpawnBomb).text);
        Assert.Contains($"\"BombUses\":{uses}", OnDisk(Host));
        Assert.Equal(rewarded, Log.Contains("reward_items_SpawnBomb"));

        Use(BuffType.SpawnBomb);
        Assert.Equal(rewarded, Items.bombSelected);
        Assert.Equal("x0", UsesText(BuffType.SpawnBomb).text);
    }

    [Fact]
    public void WhileAnItemIsChosenAnEmptySlotShowsItsUseButtonNotTheAdvert()
    {
        EnterCampaign();
        OpenPanel();
        Use(BuffType.DoubleHealth);
        ClosePanel();
        OpenPanel();
        Assert.False(Items.slots[(int)BuffType.SpawnBomb].watchAdsBtn.gameObject.activeSelf);
        Assert.True(Items.slots[(int)BuffType.SpawnBomb].useBtn.gameObject.activeSelf);
    }
}

/// <summary>A player who loses a level with one rank of axemen wins it with an item, all else the same (the test host's
/// seed, 99, and single-threaded physics make each fight repeat exactly): level 12 with double health, level 20 with the
/// bomb rain.</summary>
public class ItemsWinALevelTests : ItemsSceneTest
{
    const int Furthest = 20;

    public ItemsWinALevelTests() : base(() =>
    {
        Settings.SetInt(CampaignLevels.LevelUnlockKey, Furthest);
        Settings.SetInt(CampaignLevels.LevelsKey, Furthest);
    }) { }

    [Theory]
    [InlineData(12, BuffType.DoubleHealth, false, "LOSE!")]
    [InlineData(12, BuffType.DoubleHealth, true, "WIN!")]
    [InlineData(20, BuffType.SpawnBomb, false, "LOSE!")]
    [InlineData(20, BuffType.SpawnBomb, true, "WIN!")]
    public void OneItemTurnsALostLevel(int level, BuffType item, bool used, string result)
    {
        EnterCampaign();
        for (int l = Furthest; l > level; l--) Click("PrevLevel");
        Assert.Equal(level, Settings.GetInt(CampaignLevels.LevelsKey));
        Click("Viking_Axe");
        Drag(new Vector3(-8f, 0f, -6f), new Vector3(-8f, 0f, 6f), 90);
        Assert.Equal(6, Scene.Brush.PlayerLayout.NumberOfUnitsInTeam(1));
        if (used)
        {
            OpenPanel();
            Use(item);
            ClosePanel();
        }
        Click("StartButton");
        RunUntil(() => Scene.Results.gameObject.activeSelf, 300f, "the battle ends with the results card");
        Assert.Equal(result, Scene.Results.textEndGame.text);
    }
}
