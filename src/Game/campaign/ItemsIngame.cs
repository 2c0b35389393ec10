/*
 * Runs the campaign's items from the panel to the battlefield. OnActive lists the items for the
 * current mode; a click leads to SelectBuff or DeselectBuff, which move one use between the stored
 * count and selectedBuffs and put up or take down the signs. When the game manager reports its
 * units spawned, ApplyBuffs turns each choice into an effect on the two teams and empties the list
 * without giving uses back. Update keeps the button, the panel and the signs in step with mode and
 * battle. Wire must have run before clicks, placements or spawns reach this code.
 */
using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.placement;
using Brawlfield.Game.services;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.campaign;

/// <summary>The campaign's one-shot items: five kinds, each with a stored count of uses. Choosing one in the items panel
/// spends a use at once and marks the army; the chosen items act when the next campaign battle spawns its units, and an
/// item out of uses can be refilled to one through a rewarded advert. Every count is written through at once.</summary>
public class ItemsIngame : Behaviour
{
    /// <summary>
    /// The numbers matter: each value is the index of its key in UsesKeys, and OnActive lists the
    /// items in this order, so WatchAdsToGet can cast a slot index straight to an item. Reordering
    /// would pair stored counts with the wrong items.
    /// </summary>
    public enum BuffType { ScaleUp = 0, DoubleDamageMelee = 1, DoubleHealth = 2, SpawnBomb = 3, SpawnGuardians = 4 }

    public static ItemsIngame instance { get => PerHost<ItemsIngame>.Value; set => PerHost<ItemsIngame>.Value = value; }

    /// <summary>
    /// Has to equal both the number of BuffType values and the length of UsesKeys, since StoreUses
    /// and OnActive run from 0 up to it and cast or index with the counter.
    /// </summary>
    public const int Kinds = 5;
    /// <summary>
    /// Given to an item whose key is absent from the settings; a stored 0 stays 0.
    /// </summary>
    public const int FirstUses = 3;
    /// <summary>
    /// Holds 1 once the player has ticked the card away and 0 when it should show.
    /// </summary>
    public const string CardKey = "ActiveItemsCard";
    /// <summary>Stored keys of the use counts, by item; stored files rely on the spelling.</summary>
    public static readonly string[] UsesKeys = ["ScaleUpUses", "DamageMeleeUses", "HealthUses", "BombUses", "SusanoUses"];
    /// <summary>Where the guardian archer's template lives.</summary>
    public const string GuardianPath = "summons/GuardianArcher";
    public const string BombPath = "ammo/ItemBomb";

    public const int BombCount = 40;
    /// <summary>
    /// Seconds between two bombs; with 40 bombs the rain lasts about 40 × 0.05 = 2 seconds.
    /// </summary>
    public const float BombEvery = 0.05f;
    /// <summary>
    /// Added to each axis of the scale, not multiplied: 1 becomes 1.2. Selecting adds it and
    /// deselecting subtracts it, so both must use the same value.
    /// </summary>
    public const float ScaleStep = 0.2f;
    /// <summary>Battle units this close (along the ground) to the marked footprint grow with it.</summary>
    public const float ScaleReach = 1.5f;
    /// <summary>
    /// Both ends can come up; the draw passes MaxArchers + 1 because the upper bound of the integer
    /// range is exclusive.
    /// </summary>
    public const int MinArchers = 3, MaxArchers = 7;
    public static readonly Vector3 BombSignAt = new(12f, 0.3f, -3f);

    public GameManager gameManager;
    public DrawAndSetUnit brush;
    public GameObject bomb, guardian;
    public GameObject heathFx, scaleUpFx, dmgFx, bombFx;
    public GameObject campaignMode, itemsBtn, ticked, panel;
    /// <summary>
    /// Slot i shows displayedBuffs[i]; slots beyond the end of that list stay blank.
    /// </summary>
    public ItemSlot[] slots = [];

    /// <summary>
    /// Raised once the choice has acted on a battle, and OnUnitsSpawned does nothing while it is
    /// up. Update or OnGameEnd lowers it when the fight is over.
    /// </summary>
    [NoClone] public bool hasAppliedBuffs;
    /// <summary>
    /// One flag per item, true from choosing until the item is cancelled or acts; scaleUnit is
    /// raised and lowered together with scaleUpSelected.
    /// </summary>
    [NoClone] public bool scaleUpSelected, x2HealthSelected, x2DmgSelected, bombSelected, guardiansSelected, scaleUnit;
    [NoClone] public bool openUp;
    /// <summary>
    /// What the slots offer, by position; empty outside Campaign, which makes every slot click fall
    /// out of range and do nothing.
    /// </summary>
    [NoClone] public List<BuffType> displayedBuffs = new();
    /// <summary>
    /// The items already paid for and waiting for a battle, in the order chosen, which is also the
    /// order in which ApplyBuffs runs them.
    /// </summary>
    [NoClone] public List<BuffType> selectedBuffs = new();
    [NoClone] public List<GameObject> scaleUpfx = new(), x2DmgFx = new(), x2HealthFx = new();
    [NoClone] public GameObject bombFxSpawn;
    [NoClone] public List<GameObject> waitingGuardians = new();
    [NoClone] public int scaleUpUses, damageMeleeUses, healthUses, bombUses, guardianUses;
    [NoClone] public bool dontShowThisAgain;
    /// <summary>
    /// The placed unit box picked to grow. It is kept so that cancelling shrinks that same box, and
    /// so that ApplyBuffs can find the battle units near its position.
    /// </summary>
    [NoClone] public GameObject scaleUpObj;
    [NoClone] List<GameObject> team1 = new();
    [NoClone] bool _wired;
    // Every sign and waiting archer hangs here, so that they show only in Campaign.
    [NoClone] GameObject _marks;

    /// <summary>The pieces of one slot of the items panel.</summary>
    public sealed class ItemSlot
    {
        public Button button, useBtn, watchAdsBtn;
        public GameObject normalImg, cancelImg, icon;
        public Text name, uses, about, useCaption;
    }

    /// <summary>
    /// True for 0 to 4, the values that can be cast to an item.
    /// </summary>
    public static bool IsBuff(int value) => value is >= 0 and < Kinds;

    /// <summary>What the player reads for an item.</summary>
    public static string GetBuffName(BuffType buff) => buff switch
    {
        BuffType.ScaleUp => "Scale Up",
        BuffType.DoubleDamageMelee => "Double Damage Melee",
        BuffType.DoubleHealth => "Double Health",
        BuffType.SpawnBomb => "Spawn Bomb",
        BuffType.SpawnGuardians => "Guardian Archers",
        _ => "",
    };

    /// <summary>
    /// Differs from the full name only in a line break for the longest caption.
    /// </summary>
    public static string Caption(BuffType buff) => buff == BuffType.DoubleDamageMelee ? "Double\nDamage Melee" : GetBuffName(buff);

    /// <summary>
    /// The bomb and archer numbers come from the constants, so they follow a change there; the 100
    /// and 200 are plain text and have to be edited by hand.
    /// </summary>
    public static string About(BuffType buff) => buff switch
    {
        BuffType.ScaleUp => "One of your units grows, and those beside it",
        BuffType.DoubleDamageMelee => "Every enemy takes 100 more from each hit",
        BuffType.DoubleHealth => "Your units start with 200 more health",
        BuffType.SpawnBomb => $"{BombCount} bombs rain down on the enemy half",
        BuffType.SpawnGuardians => $"{MinArchers} to {MaxArchers} giant archers shoot from behind your line",
        _ => "",
    };

    protected override void Awake()
    {
        // A second copy removes itself before it touches the settings or takes over the instance.
        if (instance && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        if (!Settings.HasKey(CardKey)) dontShowThisAgain = false;
        else dontShowThisAgain = Settings.GetInt(CardKey) == 1;
        bool wrote = false;
        // Only absent keys are filled in, so counts already stored, zero included, survive; the
        // file is saved only if something was added.
        foreach (var key in UsesKeys)
            if (!Settings.HasKey(key)) { Settings.SetInt(key, FirstUses); wrote = true; }
        if (wrote) Settings.Save();
        LoadUses();
    }

    protected override void Start() => Wire();

    protected override void OnDestroy()
    {
        // Undoes the subscriptions made in Wire, so that the manager and the brush do not go on
        // calling a destroyed object.
        if (gameManager) gameManager.UnitsSpawned -= OnUnitsSpawned;
        if (brush)
        {
            brush.UnitPlaced -= OnUnitPlaced;
            brush.Cleared -= Clear;
        }
        // A duplicate that Awake destroyed must not clear the reference to the copy that stays.
        if (instance == this) instance = null;
    }

    /// <summary>Hooks the slots, the battle and the brush; safe to call again.</summary>
    public void Wire()
    {
        // Subscribing twice would make a single click choose an item and cancel it at once. As
        // later calls return here, the slots, gameManager and brush must be set before the first
        // one.
        if (_wired) return;
        _wired = true;
        for (int i = 0; i < slots.Length; i++)
        {
            // A copy per turn is needed because the lambdas capture the variable, not its value;
            // capturing i itself would make every button report slots.Length.
            int index = i;
            if (slots[i].useBtn) slots[i].useBtn.onClick.AddListener(() => OnBuffButtonClicked(index));
            if (slots[i].watchAdsBtn) slots[i].watchAdsBtn.onClick.AddListener(() => OnWatchAdsButtonClicked(index));
        }
        if (gameManager) gameManager.UnitsSpawned += OnUnitsSpawned;
        if (brush)
        {
            brush.UnitPlaced += OnUnitPlaced;
            brush.Cleared += Clear;
        }
    }

    void LoadUses()
    {
        scaleUpUses = Load(0);
        damageMeleeUses = Load(1);
        healthUses = Load(2);
        bombUses = Load(3);
        guardianUses = Load(4);
    }

    /// <summary>
    /// An absent key gives 3, and a negative stored count is read as 0.
    /// </summary>
    static int Load(int i) => Settings.HasKey(UsesKeys[i]) ? Math.Max(0, Settings.GetInt(UsesKeys[i])) : FirstUses;

    /// <summary>The remaining uses of <paramref name="buff"/>; 0 for a value that is no item.</summary>
    public int GetBuffUses(BuffType buff) => buff switch
    {
        BuffType.ScaleUp => scaleUpUses,
        BuffType.DoubleDamageMelee => damageMeleeUses,
        BuffType.DoubleHealth => healthUses,
        BuffType.SpawnBomb => bombUses,
        BuffType.SpawnGuardians => guardianUses,
        _ => 0,
    };

    /// <summary>
    /// Changes only the count in memory, never below 0; callers follow it with StoreUses to keep
    /// it.
    /// </summary>
    void SetUses(BuffType buff, int value)
    {
        value = Math.Max(0, value);
        switch (buff)
        {
            case BuffType.ScaleUp: scaleUpUses = value; break;
            case BuffType.DoubleDamageMelee: damageMeleeUses = value; break;
            case BuffType.DoubleHealth: healthUses = value; break;
            case BuffType.SpawnBomb: bombUses = value; break;
            case BuffType.SpawnGuardians: guardianUses = value; break;
        }
    }

    // Written through at once, as the coins are: a crash loses no count.
    void StoreUses()
    {
        for (int i = 0; i < Kinds; i++) Settings.SetInt(UsesKeys[i], GetBuffUses((BuffType)i));
        Settings.Save();
    }

    /// <summary>
    /// While this is true, OnActive offers no advert.
    /// </summary>
    bool AnySelected => scaleUpSelected || scaleUnit || x2DmgSelected || x2HealthSelected || bombSelected || guardiansSelected;

    static bool InCampaign => Menus.Mode == MenuState.Campaign;

    // ---------- the panel ----------

    /// <summary>Opens or closes the items panel.</summary>
    public void TogglePanel()
    {
        // Only flips visibility and plays the sound; the contents of the slots come from OnActive.
        if (!panel) return;
        panel.SetActive(!panel.activeSelf);
        AudioManager.PlaySfx(AudioManager.SfxPanel);
    }

    /// <summary>The panel opened: fills the slots with what this mode offers.</summary>
    public void OnActive()
    {
        if (itemsBtn) itemsBtn.SetActive(true);
        displayedBuffs.Clear();
        if (InCampaign)
            for (int i = 0; i < Kinds; i++) displayedBuffs.Add((BuffType)i);
        foreach (var s in slots)
        {
            ResetSlot(s);
            ShowButtons(s, ad: false);
        }
        for (int i = 0; i < displayedBuffs.Count && i < slots.Length; i++)
        {
            // An item with uses left keeps its Use button. One at 0 gets the advert button, unless
            // something is chosen: an item whose last use was just spent also stands at 0 and
            // still needs its button for cancelling.
            if (GetBuffUses(displayedBuffs[i]) > 0) continue;
            // The advert is offered only while nothing is chosen.
            ShowButtons(slots[i], ad: !AnySelected);
        }
        UpdateUI();
    }

    static void ResetSlot(ItemSlot s)
    {
        if (s.name) s.name.text = "";
        if (s.uses) s.uses.text = "";
        if (s.about) s.about.text = "";
        if (s.icon) s.icon.SetActive(false);
        if (s.button) s.button.interactable = true;
        if (s.useBtn) s.useBtn.interactable = true;
        if (s.normalImg) s.normalImg.SetActive(true);
        if (s.cancelImg) s.cancelImg.SetActive(false);
    }

    static void ShowButtons(ItemSlot s, bool ad)
    {
        if (s.watchAdsBtn) s.watchAdsBtn.gameObject.SetActive(ad);
        if (s.useBtn) s.useBtn.gameObject.SetActive(!ad);
    }

    /// <summary>
    /// Blanks every slot, then writes the offered items from the counts and selectedBuffs. It does
    /// not decide between the Use and advert buttons; that is left to OnActive and WatchAdsToGet.
    /// </summary>
    public void UpdateUI()
    {
        foreach (var s in slots) ResetSlot(s);
        for (int i = 0; i < displayedBuffs.Count && i < slots.Length; i++)
        {
            var s = slots[i];
            var buff = displayedBuffs[i];
            int uses = GetBuffUses(buff);
            bool chosen = selectedBuffs.Contains(buff);
            if (s.name) s.name.text = Caption(buff);
            if (s.about) s.about.text = About(buff);
            if (s.icon) s.icon.SetActive(true);
            if (s.uses)
            {
                s.uses.text = "x" + uses;
                s.uses.color = uses > 0 ? Color.FromHex("#268E05") : new Color(1f, 0f, 0f, 1f);
            }
            if (s.useCaption) s.useCaption.text = chosen ? "Cancel" : "Use";
            if (s.normalImg) s.normalImg.SetActive(!chosen);
            if (s.cancelImg) s.cancelImg.SetActive(chosen);
        }
        if (ticked) ticked.SetActive(Settings.GetInt(CardKey) == 1);
    }

    // ---------- choosing ----------

    public void OnBuffButtonClicked(int buffIndex)
    {
        // The index is a slot position and is looked up in displayedBuffs. The same button chooses
        // and cancels: from 3 uses, one click leaves 2 and the next brings back 3.
        if (buffIndex < 0 || buffIndex >= displayedBuffs.Count) return;
        var buff = displayedBuffs[buffIndex];
        if (selectedBuffs.Contains(buff)) DeselectBuff(buff, buffIndex);
        else SelectBuff(buff, buffIndex);
    }

    /// <summary>
    /// Both refusals come before anything is spent. After them the use is taken and stored, and
    /// only then are the signs put up.
    /// </summary>
    public void SelectBuff(BuffType buff, int buffIndex)
    {
        if (GetBuffUses(buff) <= 0) return;
        // A use is not spent on archers that cannot come.
        if (buff == BuffType.SpawnGuardians && !GuardianTemplate())
        {
            Log.Warning($"No guardian archer template at {GuardianPath}; the item stays unused");
            return;
        }
        selectedBuffs.Add(buff);
        SetUses(buff, GetBuffUses(buff) - 1);
        StoreUses();
        if (buffIndex >= 0 && buffIndex < slots.Length)
        {
            if (slots[buffIndex].cancelImg) slots[buffIndex].cancelImg.SetActive(true);
            if (slots[buffIndex].normalImg) slots[buffIndex].normalImg.SetActive(false);
        }
        AudioManager.PlaySfx(AudioManager.SfxItem);
        var boxes = PlayerBoxes();
        switch (buff)
        {
            case BuffType.ScaleUp:
                team1 = boxes;
                if (team1.Count > 0)
                {
                    // One box is drawn at random from the player's placed units; with none placed
                    // there is nothing to mark or enlarge.
                    scaleUpObj = team1[Rand.Range(0, team1.Count)];
                    scaleUpSelected = scaleUnit = true;
                    var p = scaleUpObj.transform.position;
                    if (scaleUpFx) scaleUpfx.Add(Instantiate(scaleUpFx, new Vector3(p.X - 0.3f, p.Y - 1f, p.Z), MathX.Euler(-90f, 0f, 0f), Marks));
                    scaleUpObj.transform.localScale += new Vector3(ScaleStep);
                }
                break;
            case BuffType.DoubleDamageMelee:
                x2DmgSelected = true;
                foreach (var box in boxes) AddDamageSign(box);
                break;
            case BuffType.DoubleHealth:
                x2HealthSelected = true;
                foreach (var box in boxes) AddHealthSign(box);
                break;
            case BuffType.SpawnBomb:
                bombSelected = true;
                if (bombFx) bombFxSpawn = Instantiate(bombFx, BombSignAt, Quaternion.Identity, Marks);
                break;
            case BuffType.SpawnGuardians:
                guardiansSelected = true;
                // Clear leaves waiting archers in place, so any still listed are removed before
                // the new group is made.
                DestroyAll(waitingGuardians);
                int n = Rand.Range(MinArchers, MaxArchers + 1);
                for (int i = 0; i < n; i++)
                {
                    // The archers stand in a row at x = -20, 7 apart: z is -10, -3, 4 and so on,
                    // up to 32 for a seventh.
                    var archer = Instantiate(GuardianTemplate(), new Vector3(-20f, 0f, 7f * i - 10f), MathX.Euler(0f, 90f, 0f), Marks);
                    // Switched off straight after it is made; WakeArchers turns it on again when
                    // the battle starts.
                    SetAwake(archer, false);
                    waitingGuardians.Add(archer);
                }
                break;
        }
        UpdateUI();
    }

    public void DeselectBuff(BuffType buff, int buffIndex)
    {
        // The use is returned only if the item was really in the list, so a repeated call cannot
        // add uses.
        if (!selectedBuffs.Remove(buff)) return;
        SetUses(buff, GetBuffUses(buff) + 1);
        StoreUses();
        if (buffIndex >= 0 && buffIndex < slots.Length)
        {
            if (slots[buffIndex].normalImg) slots[buffIndex].normalImg.SetActive(true);
            if (slots[buffIndex].cancelImg) slots[buffIndex].cancelImg.SetActive(false);
        }
        AudioManager.PlaySfx(AudioManager.SfxSwitch);
        switch (buff)
        {
            case BuffType.ScaleUp:
                scaleUpSelected = scaleUnit = false;
                DestroyAll(scaleUpfx);
                // Takes off exactly what SelectBuff added, provided the box still exists: 1.2 goes
                // back to 1.
                if (scaleUpObj) scaleUpObj.transform.localScale -= new Vector3(ScaleStep);
                scaleUpObj = null;
                break;
            case BuffType.DoubleDamageMelee:
                x2DmgSelected = false;
                DestroyAll(x2DmgFx);
                break;
            case BuffType.DoubleHealth:
                x2HealthSelected = false;
                DestroyAll(x2HealthFx);
                break;
            case BuffType.SpawnBomb:
                bombSelected = false;
                if (bombFxSpawn) Destroy(bombFxSpawn);
                bombFxSpawn = null;
                break;
            case BuffType.SpawnGuardians:
                guardiansSelected = false;
                DestroyAll(waitingGuardians);
                break;
        }
        UpdateUI();
    }

    /// <summary>
    /// The shared parent of signs and waiting archers, made on first use and made anew if it was
    /// destroyed. Having one parent lets Update hide them all with one call.
    /// </summary>
    Transform Marks
    {
        get
        {
            if (!_marks) _marks = new GameObject("ItemMarks");
            return _marks.transform;
        }
    }

    /// <summary>
    /// Team 1 is the player's side; without a brush the list is empty, so the loops over it do
    /// nothing.
    /// </summary>
    List<GameObject> PlayerBoxes() => brush ? brush.BoxesOfTeam(1) : new List<GameObject>();

    void AddDamageSign(GameObject box)
    {
        var p = box.transform.position;
        if (dmgFx) x2DmgFx.Add(Instantiate(dmgFx, new Vector3(p.X + 0.3f, p.Y + 2.5f, p.Z), Quaternion.Identity, Marks));
    }

    void AddHealthSign(GameObject box)
    {
        var p = box.transform.position;
        if (heathFx) x2HealthFx.Add(Instantiate(heathFx, new Vector3(p.X - 0.3f, p.Y + 2.5f, p.Z), Quaternion.Identity, Marks));
    }

    // A unit placed after the choice is marked as well.
    void OnUnitPlaced(GameObject box, int team)
    {
        // Only the player's own units carry signs. Scale Up is absent below because it concerns
        // the one box already picked.
        if (team != 1 || !InCampaign || !box) return;
        if (x2DmgSelected) AddDamageSign(box);
        if (x2HealthSelected) AddHealthSign(box);
    }

    /// <summary>
    /// Objects already destroyed elsewhere are skipped, and the list is emptied so that it can be
    /// filled again.
    /// </summary>
    static void DestroyAll(List<GameObject> list)
    {
        foreach (var o in list)
            if (o) Destroy(o);
        list.Clear();
    }

    /// <summary>Removes every item sign; the choice and the waiting archers stay.</summary>
    public void Clear()
    {
        DestroyAll(scaleUpfx);
        DestroyAll(x2DmgFx);
        DestroyAll(x2HealthFx);
        if (bombFxSpawn) Destroy(bombFxSpawn);
        bombFxSpawn = null;
    }

    // ---------- the guardian archers ----------

    GameObject GuardianTemplate()
    {
        if (guardian) return guardian;
        if (!Resources.Exists(GuardianPath)) return null;
        // Only a successful load is remembered. A missing or unreadable template gives null, which
        // makes SelectBuff refuse the item, and the next call tries again.
        try { guardian = Resources.Load(GuardianPath); }
        catch (ContentException e) { Log.Error(e.Message); }
        return guardian;
    }

    // An archer waits with every behaviour off, so it neither rises nor shoots before the battle.
    static void SetAwake(GameObject archer, bool awake)
    {
        foreach (var b in archer.GetComponentsInChildren<Behaviour>(true))
            b.enabled = awake;
    }

    /// <summary>Gives each guardian of the archer its owner and its aim.</summary>
    static void Aim(GameObject archer, CharacterControllers owner, Transform target)
    {
        foreach (var g in archer.GetComponentsInChildren<GuardianArcher>(true))
            (g.handler, g.target) = (owner, target);
    }

    // ---------- the battle ----------

    protected override void Update()
    {
        // Runs before the mode check below, since the marks also have to be hidden after leaving
        // Campaign.
        if (_marks && _marks.activeSelf != InCampaign) _marks.SetActive(InCampaign);
        if (!InCampaign || !gameManager) return;
        if (gameManager.Playing)
        {
            if (itemsBtn && itemsBtn.activeSelf) itemsBtn.SetActive(false);
            if (panel && panel.activeSelf) panel.SetActive(false);
            return;
        }
        // The first frame after a fight that used items: lowers the flag so that the next choice
        // can act, and leaves the items button for the following frame.
        if (hasAppliedBuffs)
        {
            hasAppliedBuffs = false;
            UpdateUI();
            return;
        }
        if (itemsBtn && !itemsBtn.activeSelf) itemsBtn.SetActive(true);
    }

    // Before any unit has run a frame, so double health is in the health each unit sets up from its kind.
    void OnUnitsSpawned()
    {
        // With nothing chosen the flag stays down and the battle starts without any item effect.
        if (!InCampaign || hasAppliedBuffs || selectedBuffs.Count == 0) return;
        ApplyBuffs();
        hasAppliedBuffs = true;
        if (itemsBtn) itemsBtn.SetActive(false);
    }

    public void OnGameEnd()
    {
        hasAppliedBuffs = false;
        UpdateUI();
    }

    void ApplyBuffs()
    {
        // Removes the placement signs but keeps scaleUpObj, whose position is still needed for the
        // growth below.
        Clear();
        var mine = gameManager.P_SpawnedUnitsTeam1;
        var theirs = gameManager.P_SpawnedUnitsTeam2;
        foreach (var buff in selectedBuffs)
        {
            foreach (var s in slots)
            {
                if (s.normalImg) s.normalImg.SetActive(true);
                if (s.cancelImg) s.cancelImg.SetActive(false);
            }
            switch (buff)
            {
                case BuffType.ScaleUp:
                    scaleUpSelected = scaleUnit = false;
                    if (scaleUpObj) GrowAround(scaleUpObj.transform.position, mine);
                    break;
                case BuffType.DoubleDamageMelee:
                    x2DmgSelected = false;
                    // The flag goes on the enemy units, because the item works by making them take
                    // more from each hit, not by changing the player's weapons.
                    foreach (var u in theirs) if (u) u.x2Dmg = true;
                    Flash(dmgFx, theirs, DamageFlash);
                    break;
                case BuffType.DoubleHealth:
                    x2HealthSelected = false;
                    foreach (var u in mine) if (u) u.x2Health = true;
                    Flash(heathFx, mine, HealthFlash);
                    break;
                case BuffType.SpawnBomb:
                    bombSelected = false;
                    // BombRain draws a random member from each side, which needs both arrays to
                    // hold at least one unit.
                    if (mine.Length > 0 && theirs.Length > 0) StartCoroutine(BombRain(mine, theirs));
                    break;
                case BuffType.SpawnGuardians:
                    guardiansSelected = false;
                    WakeArchers(mine, theirs);
                    break;
            }
        }
        // Emptied only after the loop, since changing a list during foreach throws. The uses stay
        // spent, as they were taken at selection.
        selectedBuffs.Clear();
        AudioManager.PlaySfx(AudioManager.SfxItem);
        foreach (var s in slots)
            if (s.button) s.button.interactable = true;
        UpdateUI();
    }

    /// <summary>Names and life of the signs that show, as the fight starts, on whom an item now acts.</summary>
    public const string HealthFlash = "HealthFlash", DamageFlash = "DamageFlash";
    public const float FlashSeconds = 1.5f;

    // The placement signs are gone once the fight starts; for a moment each affected unit carries one over its head, so
    // the effect is seen where it lands: the player's side for health, the enemy for the harder hits.
    void Flash(GameObject sign, CharacterControllers[] units, string name)
    {
        if (!sign) return;
        foreach (var u in units)
        {
            if (!u || u.ownBox == null) continue;
            // Parented to the unit's ownBox so that the sign moves with it, starting 1.4 above it
            // and destroyed after FlashSeconds.
            var s = Instantiate(sign, u.ownBox.position + Vector3.UnitY * 1.4f, Quaternion.Identity, u.ownBox);
            s.name = name;
            Destroy(s, FlashSeconds);
        }
    }

    static void GrowAround(Vector3 at, CharacterControllers[] units)
    {
        foreach (var u in units)
        {
            if (!u) continue;
            var p = u.transform.position;
            // Height is ignored. From a mark at x 0, z 0, a unit at x 1, z 1 is about 1.41 away
            // and grows, while one at x 1.2, z 1.2 is about 1.70 away and does not.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)) > ScaleReach) continue;
            float before = u.transform.localScale.Y;
            u.transform.localScale += new Vector3(ScaleStep);
            // The body stands and strides to its new size.
            if (u.GetComponent<PhysicsController>() is { } legs && before > 0f)
            {
                float k = u.transform.localScale.Y / before;
                legs.torsoToGroundLength *= k;
                legs.torsoToGroundCombat *= k;
                legs.stepSize *= k;
            }
        }
    }

    IEnumerator BombRain(CharacterControllers[] mine, CharacterControllers[] theirs)
    {
        // Loaded on the first rain and kept in the field for later ones.
        var template = bomb ? bomb : bomb = Resources.Load(BombPath);
        for (int i = 0; i < BombCount; i++)
        {
            // Checked before each bomb, so the rain stops when the fight ends early.
            if (!gameManager.Playing) yield break;
            // Each bomb starts 10 up, at a random spot with x from 0 to 15 and z from -15 to 15.
            var at = new Vector3(Rand.Range(0f, 15f), 10f, Rand.Range(-15f, 15f));
            var copy = Instantiate(template, at, MathX.Euler(90f, 0f, 0f));
            var owner = mine[Rand.Range(0, mine.Length)];
            var target = theirs[Rand.Range(0, theirs.Length)];
            if (copy.GetComponent<Weapons>() is { } w) w.thisCharacterController = owner;
            // Aims at the target's ownBox, or at its own transform if it has none; if the target
            // is already gone, the bomb points straight down.
            var aim = target && target.ownBox ? target.ownBox.position : target ? target.transform.position : at - Vector3.UnitY;
            var way = aim - at;
            // Normalising a vector of length zero would give no valid direction, so the starting
            // rotation is kept in that case.
            if (way.LengthSquared() > 1e-6f) copy.transform.rotation = MathX.LookRotation(Vector3.Normalize(way), Vector3.UnitY);
            yield return new WaitForSeconds(BombEvery);
        }
    }

    void WakeArchers(CharacterControllers[] mine, CharacterControllers[] theirs)
    {
        foreach (var archer in waitingGuardians)
        {
            if (!archer) continue;
            // The random picks need a unit on each side. Owner and target are set before SetAwake,
            // so the archer's behaviours already have them when they are enabled.
            if (mine.Length > 0 && theirs.Length > 0)
            {
                var owner = mine[Rand.Range(0, mine.Length)];
                var target = theirs[Rand.Range(0, theirs.Length)];
                Aim(archer, owner, target ? (target.ownBox ? target.ownBox : target.transform) : null);
            }
            // Leaves the marks parent, which Update hides outside Campaign; the second argument
            // keeps the archer where it stands in the world.
            archer.transform.SetParent(null, true);
            SetAwake(archer, true);
        }
        // Awake now, they belong to the battle and go with it.
        waitingGuardians.Clear();
    }

    // ---------- the advert refill ----------

    public void OnWatchAdsButtonClicked(int buffIndex)
    {
        if (buffIndex < 0 || buffIndex >= displayedBuffs.Count) return;
        // Adverts refill an empty item only; with uses left the click does nothing.
        if (GetBuffUses(displayedBuffs[buffIndex]) <= 0) WatchAdsToGet(buffIndex);
    }

    void WatchAdsToGet(int buffIndex)
    {
        if (!IsBuff(buffIndex)) return;
        var buff = (BuffType)buffIndex;
        // The reward sets the count to 1 instead of adding to it, stores it and logs an event
        // named after the item, such as reward_items_ScaleUp. The callback may run after this
        // object is destroyed, hence the check at its start.
        AdsBridge.ShowRewardAds(() =>
        {
            if (!this) return;
            SetUses(buff, 1);
            StoreUses();
            UpdateUI();
            var evt = "reward_items_" + buff;
            TorvikBridge.LogEvent(evt);
            Log.Info(evt);
        }, null);
        // The Use button returns as soon as the advert is requested; while the count is still 0,
        // SelectBuff ignores a click on it.
        if (buffIndex < slots.Length) ShowButtons(slots[buffIndex], ad: false);
    }

    // ---------- the card ----------

    /// <summary>Campaign opened: the items card shows unless the player ticked it away.</summary>
    public void ActiveInCampaignMode()
    {
        if (Settings.GetInt(CardKey) != 0) return;
        if (campaignMode) campaignMode.SetActive(true);
        if (ticked) ticked.SetActive(false);
    }

    /// <summary>
    /// Each call flips the tick and saves it, so a second call makes the card show again in
    /// ActiveInCampaignMode.
    /// </summary>
    public void DontShowThisAgain()
    {
        dontShowThisAgain = !dontShowThisAgain;
        if (ticked) ticked.SetActive(dontShowThisAgain);
        Settings.SetInt(CardKey, dontShowThisAgain ? 1 : 0);
        Settings.Save();
    }
}
