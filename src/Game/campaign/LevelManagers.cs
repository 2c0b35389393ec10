using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.placement;
using Brawlfield.Game.services;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.campaign;

/// <summary>The campaign: loads the selected level onto the battlefield (its map, the enemy formation standing still on
/// team 2's half, the player's budget and the coins a win pays), keeps the selected and the highest unlocked level in the
/// settings, runs the previous/next level buttons and offers a fifth more budget for a rewarded advert.</summary>
public class LevelManagers : Behaviour, ICampaignLevels
{
    public static LevelManagers instance { get => CampaignLevels.Current as LevelManagers; set => CampaignLevels.Current = value; }

    [Authored]
    public UIIngameCanvas uIIngameCanvas;
    [Authored]
    public GameObject watchAdsBtn;
    [Authored]
    public GameObject levelLockedPanel;
    [Authored]
    public Text levelText;
    [Authored]
    public Text budgetAdsText;
    [Authored]
    public Button prevLevel, nextLevel;
    public int enemiesCount;
    public int worldName;
    public int budget;
    public int budgetWatchAds;
    sealed class Reward { internal int coins; }

    /// <summary>Coins a win of the loaded level pays. Static (per host): the results screen reads it without a scene reference.</summary>
    public static int coinsReward { get => HostState.Current.Get<Reward>().coins; set => HostState.Current.Get<Reward>().coins = value; }

    /// <summary>Says which level the locked panel waits for.</summary>
    [Authored]
    public Text lockedText;

    public const string LevelsKey = CampaignLevels.LevelsKey, LevelUnlockKey = CampaignLevels.LevelUnlockKey, FixedLevelsKey = "FixedLevels", WorldIdKey = MapController.WorldIdKey;
    public const int FirstLevel = LevelData.FirstLevel, LastLevel = LevelData.LastLevel;
    public const string ExtraBudgetEvent = "reward_add_money";

    // Set once the advert's reward was paid; a new load of a level offers it again.
    [NoClone] bool _extraBudgetTaken;

    public static int CurrentLevel => Settings.GetInt(LevelsKey, FirstLevel);
    public static int UnlockedLevel => Settings.GetInt(LevelUnlockKey, FirstLevel);

    protected override void Awake()
    {
        instance = this;
        if (!Settings.HasKey(LevelsKey)) Settings.SetInt(LevelsKey, FirstLevel);
        // Older stores could unlock past the last level; they are brought back once, and marked so it never happens again.
        if (!Settings.HasKey(FixedLevelsKey) && Settings.HasKey(LevelUnlockKey) && Settings.GetInt(LevelUnlockKey) >= LastLevel)
        {
            Settings.SetInt(LevelUnlockKey, LastLevel);
            Settings.SetInt(FixedLevelsKey, 1);
        }
        if (!Settings.HasKey(LevelUnlockKey)) Settings.SetInt(LevelUnlockKey, FirstLevel);
        coinsReward = 0;
        SwitchBtn();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The campaign's entry: the highest unlocked level.</summary>
    public void LoadLevelUnlocked()
    {
        DrawAndSetUnit.Instance?.Clear(true);
        Settings.SetInt(LevelsKey, Math.Clamp(UnlockedLevel, FirstLevel, LastLevel));
        SpawnFromData();
        SetLevelText(CurrentLevel);
        SwitchBtn();
    }

    /// <summary>The next (<paramref name="way"/> true) or previous level. At either end only the player's units go.</summary>
    public void LoadLevel(bool way)
    {
        DrawAndSetUnit.Instance?.Clear(true);
        int level = CurrentLevel;
        if ((way && level >= LastLevel) || (!way && level <= FirstLevel)) return;
        Settings.SetInt(LevelsKey, level + (way ? 1 : -1));
        SpawnFromData();
        SetLevelText(CurrentLevel);
        SwitchBtn();
    }

    /// <summary>After a won level: the battle manager advances the keys and loads the next level.</summary>
    public void NextLevel()
    {
        var gm = GameManager.Instance;
        if (gm) gm.NextLevel();
        else Log.Warning("No battle manager to advance the campaign");
    }

    public void SwitchBtn()
    {
        int level = CurrentLevel;
        if (nextLevel) nextLevel.interactable = level != LastLevel;
        if (prevLevel) prevLevel.interactable = level != FirstLevel;
    }

    /// <summary>Loads the selected level. A level that cannot be fought (a bad file, a broken unit template, no map, no
    /// enemy) is named in the log and on the level's cover, which keeps the battle from starting.</summary>
    public void SpawnFromData()
    {
        int n = CurrentLevel;
        if (n is < FirstLevel or > LastLevel)
        {
            // A store written by hand or by an older game: the nearest level that exists.
            Log.Warning($"The selected level {n} does not exist; level {Math.Clamp(n, FirstLevel, LastLevel)} is loaded instead");
            n = Math.Clamp(n, FirstLevel, LastLevel);
            Settings.SetInt(LevelsKey, n);
        }
        LevelData level;
        try { level = LevelData.Load(n); }
        catch (ContentException e)
        {
            Refuse(n, e.Message);
            return;
        }

        if (levelLockedPanel) levelLockedPanel.SetActive(UnlockedLevel < n);
        if (lockedText) lockedText.text = UnlockHint(n, UnlockedLevel);

        worldName = level.worldName;
        if (Menus.Current == null) Log.Warning($"Level {n}: no menu controller to load map {worldName}");
        else if (!Menus.Current.LoadMap(worldName))
        {
            Refuse(n, $"{LevelData.NameOf(n)}: its map {worldName} ({MapCheck.FileOf(worldName)}) could not be loaded; see the log");
            return;
        }

        float y = Settings.GetInt(WorldIdKey) == 6 ? 3f : 1f;
        var enemies = new List<UnitTemplate>(level.unitData.Count);
        foreach (var u in level.unitData)
        {
            GameObject template;
            try { template = Resources.Load(u.path); }
            catch (ContentException e)
            {
                foreach (var made in enemies) Destroy(made.mTempTransformObject);
                Refuse(n, e.Message);
                return;
            }
            var copy = Instantiate(template, new Vector3(u.pos.X, y, u.pos.Z), MathX.Euler(u.euler.X, u.euler.Y, u.euler.Z));
            StripUnit(copy);
            enemies.Add(new UnitTemplate(copy, u.path, 2));
        }

        if (BonusRange(n) is var (min, max)) coinsReward = level.coins + Rand.Range(min, max);

        budget = level.budget;
        budgetWatchAds = ExtraBudgetOf(budget);
        _extraBudgetTaken = false;
        if (DrawAndSetUnit.Instance) DrawAndSetUnit.Instance.SetEnemyFormation(enemies, budget);
        else foreach (var e in enemies) Destroy(e.mTempTransformObject);

        var hud = uIIngameCanvas ? uIIngameCanvas : UIIngameCanvas.instance;
        if (hud) hud.CheckPercent(0, enemies.Count);
        enemiesCount = enemies.Count;

        if (budgetAdsText) budgetAdsText.text = "+" + budgetWatchAds.ToString(CultureInfo.InvariantCulture);
        if (watchAdsBtn) watchAdsBtn.SetActive(true);
        SetLevelText(n);
    }

    /// <summary>What opens <paramref name="level"/> when the highest open one is <paramref name="unlocked"/>: each win
    /// opens only the level after it, so every level in between has to be won.</summary>
    public static string UnlockHint(int level, int unlocked)
    {
        int last = level - 1;
        string from = unlocked.ToString(CultureInfo.InvariantCulture), to = last.ToString(CultureInfo.InvariantCulture);
        if (last <= unlocked) return $"Win level {from} to unlock it";
        return last == unlocked + 1 ? $"Win levels {from} and {to} to unlock it" : $"Win levels {from} to {to} to unlock it";
    }

    /// <summary>The half-open range of the random bonus a win of level <paramref name="level"/> adds to its base coins;
    /// none outside 0 … 60.</summary>
    public static (int min, int max)? BonusRange(int level) => level switch
    {
        >= 0 and <= 10 => (150, 175),
        >= 11 and <= 20 => (200, 280),
        >= 21 and <= 30 => (300, 350),
        >= 31 and <= 40 => (365, 385),
        >= 41 and <= 50 => (390, 420),
        >= 51 and <= 60 => (450, 480),
        _ => null,
    };

    /// <summary>A fifth of the budget, rounded to the nearest whole number (halves to the even one).</summary>
    public static int ExtraBudgetOf(int levelBudget) => (int)Math.Round(levelBudget * 0.2, MidpointRounding.ToEven);

    /// <summary>The watch-ads button: a rewarded advert, then the level's extra budget. Paid once per load.</summary>
    public void ExtraBudget()
    {
        if (_extraBudgetTaken) return;
        AdsBridge.ShowRewardAds(onCompleted: () =>
        {
            if (_extraBudgetTaken) return;
            _extraBudgetTaken = true;
            MoneyController.instance?.BtnAddMoney(budgetWatchAds);
            if (watchAdsBtn) watchAdsBtn.SetActive(false);
            TorvikBridge.LogEvent(ExtraBudgetEvent);
        }, onFailed: null);
    }

    /// <summary>Makes a spawned unit a still picture: pointer rays pass through it, nothing of it runs or moves.</summary>
    public void StripUnit(GameObject currentUnit)
    {
        if (!currentUnit) return;
        foreach (var c in currentUnit.GetComponentsInChildren<Collider>(true)) c.gameObject.layer = 2;
        foreach (var b in currentUnit.GetComponentsInChildren<Behaviour>(true)) b.enabled = false;
        foreach (var j in currentUnit.GetComponentsInChildren<Joint>(true)) DestroyImmediate(j);
        foreach (var rb in currentUnit.GetComponentsInChildren<Rigidbody>(true)) DestroyImmediate(rb);
    }

    public GameObject LoadUnitByPath(string unitPath)
    {
        if (!ContentFiles.IsContentPath(unitPath)) return null;
        try { return Resources.Load(unitPath); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>A level that cannot be fought: the reason in the log and on the cover over the start control, no enemy
    /// on the field and nothing to spend, so no battle starts and none is reported won.</summary>
    void Refuse(int level, string message)
    {
        Log.Error($"Level {level} cannot be played: {message}");
        if (DrawAndSetUnit.Instance) DrawAndSetUnit.Instance.SetEnemyFormation(new List<UnitTemplate>(), 0);
        budget = budgetWatchAds = enemiesCount = 0;
        coinsReward = 0;
        if (watchAdsBtn) watchAdsBtn.SetActive(false);
        if (levelLockedPanel) levelLockedPanel.SetActive(true);
        if (lockedText) lockedText.text = $"Level {level} cannot be played: {message}";
        SetLevelText(level);
    }

    void SetLevelText(int level)
    {
        if (levelText) levelText.text = "Level: " + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The campaign's level bar (caption, previous and next), the extra-budget button and the locked-level cover,
    /// under <paramref name="screen"/>; the manager itself lives on its own object so that it exists while the screen is hidden.</summary>
    public static LevelManagers Create(Transform screen, Transform bar, UIIngameCanvas hud, float pickerHeight)
    {
        var manager = new GameObject("LevelManagers").AddComponent<LevelManagers>();
        manager.uIIngameCanvas = hud;

        // Drawn under the level bar, over the picker and the start control: a locked level can be looked at, not fought.
        var locked = UIRect.Create("LevelLockedPanel", screen).Stretch();
        locked.gameObject.AddComponent<Image>().color = new Color(0.04f, 0.05f, 0.08f, 0.55f);
        var card = UIStyle.Panel("Card", locked.transform, Anchors.Top, new(0, 300), new(720, 150), UIStyle.DialogColor, 16f);
        var head = UIStyle.Label("Head", card.transform, "LEVEL LOCKED", 46f, UIStyle.Accent, TextAnchor.UpperCenter);
        head.uiRect.Stretch(20, 18, 20, 0);
        head.shadow = true;
        manager.lockedText = UIStyle.Label("Body", card.transform, "", 28f, UIStyle.Muted, TextAnchor.LowerCenter);
        manager.lockedText.uiRect.Stretch(20, 0, 20, 22);
        locked.gameObject.SetActive(false);
        manager.levelLockedPanel = locked.gameObject;
        if (bar.parent == screen) locked.transform.SetSiblingIndex(bar.GetSiblingIndex());

        var levelBar = UIStyle.Panel("LevelBar", bar, Anchors.Top, new(0, 214), new(420, 64), UIStyle.PanelColor, 32f);
        manager.levelText = UIStyle.Label("Level", levelBar.transform, "Level: 1", 34f, Color.white, TextAnchor.MiddleCenter);
        manager.prevLevel = UIStyle.Button("PrevLevel", levelBar.transform, "<", Anchors.Left, new(8, 0), new(56, 48), UIStyle.PanelLight, Color.white);
        manager.nextLevel = UIStyle.Button("NextLevel", levelBar.transform, ">", Anchors.Right, new(-8, 0), new(56, 48), UIStyle.PanelLight, Color.white);
        manager.prevLevel.onClick.AddListener(() => manager.LoadLevel(false));
        manager.nextLevel.onClick.AddListener(() => manager.LoadLevel(true));

        var ads = UIStyle.Button("WatchAdsBtn", screen, "", Anchors.BottomRight, new(-470, -(pickerHeight + 38)), new(250, 60));
        ads.GetComponentInChildren<Text>(true).text = "";
        var caption = UIStyle.Label("Caption2", ads.transform, "Watch ad", 22f, UIStyle.AccentDark, TextAnchor.MiddleLeft);
        caption.uiRect.Stretch(18, 0, 0, 0);
        manager.budgetAdsText = UIStyle.Label("BudgetAds", ads.transform, "+0", 30f, UIStyle.AccentDark, TextAnchor.MiddleRight);
        manager.budgetAdsText.uiRect.Stretch(0, 0, 18, 0);
        ads.onClick.AddListener(manager.ExtraBudget);
        manager.watchAdsBtn = ads.gameObject;
        ads.transform.SetSiblingIndex(locked.transform.GetSiblingIndex());

        manager.SwitchBtn();
        return manager;
    }
}
