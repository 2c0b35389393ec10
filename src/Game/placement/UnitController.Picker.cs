using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.placement;

/// <summary>The picker side of the catalogue loader: one button per kind in its faction's page, the chosen kind on the brush.</summary>
public partial class UnitController
{
    /// <summary>Every picker button, in creation order.</summary>
    public List<UnitBtn> unitBtns = new();
    /// <summary>The twelve page containers, by page; each is named after its faction's key.</summary>
    [Authored]
    public List<Transform> classTransform = new();
    [Authored]
    public GameObject buttonCellTemplate;
    /// <summary>The caption of the page selector: a page caption until <see cref="SetClass"/> turns it into the subtitle.</summary>
    [Authored]
    public Text classText;
    [Authored]
    public ClassController classController;
    [Authored]
    public PageView magneticScroll;

    [NoClone] UnitThumbnails _thumbnails;

    /// <summary>A kind without a template was pressed; the chosen kind stays chosen.</summary>
    public event Action<UnitBtn> UnavailablePressed;

    public UnitThumbnails Thumbnails => _thumbnails ??= new UnitThumbnails();

    protected override void Start()
    {
        if (unitBtns.Count > 0 || classTransform.Count == 0 || !buttonCellTemplate) return;
        var registry = ResourcesManager.instance;
        if (!registry)
        {
            Log.Error("The unit picker needs the resource registry (ResourcesManager) to list the unit kinds");
            return;
        }
        var factions = registry.catalog.Factions;
        try
        {
            foreach (var faction in factions) LoadUnit(faction.Key, faction.Page);
        }
        catch (ArgumentException e)
        {
            // The factions after a broken one stay empty; what loaded is still usable.
            Log.Error("Unit picker: " + e.Message);
        }
        InitUnit();
        if (magneticScroll)
        {
            magneticScroll.onPageChanged.AddListener(OnPageSettled);
            OnPageSettled(magneticScroll.currentPage);
        }
        else SetClass();
    }

    void OnPageSettled(int page)
    {
        var content = magneticScroll.content;
        if (!content || page < 0 || page >= content.transform.childCount) return;
        if (classText) classText.text = content.transform.GetChild(page).name.ToUpperInvariant();
        SetClass();
    }

    /// <summary>Makes a button per kind of faction <paramref name="nameClass"/> in page container <paramref name="id"/>,
    /// cheapest first. A kind without a template gets a greyed button that cannot be chosen: pressing it leaves the chosen
    /// kind on the brush and raises <see cref="UnavailablePressed"/>.</summary>
    public void LoadUnit(string nameClass, int id)
    {
        if (id < 0 || id >= classTransform.Count)
            throw new ArgumentException($"No page container {id} for faction '{nameClass}'; the picker has {classTransform.Count}");
        var registry = ResourcesManager.instance
            ?? throw new InvalidOperationException("The unit picker needs the resource registry (ResourcesManager)");
        foreach (var (unitInfo, kind) in registry.GetFactionUnits(nameClass))
        {
            var cell = Instantiate(buttonCellTemplate, classTransform[id]);
            cell.name = kind.Key;
            cell.SetActive(true);
            var btn = cell.GetComponent<UnitBtn>();
            btn.AddInfo(unitInfo, kind);
            int picture = Thumbnails.Get(btn.LoadPath);
            btn.available = picture != 0;
            if (btn.available) btn.icon.textureId = picture;
            else ShowPlaceholder(btn);
            btn.ActiveUI(false);
            unitBtns.Add(btn);
            var pressed = btn;
            btn.button.onClick.AddListener(() =>
            {
                if (!pressed.available)
                {
                    UnavailablePressed?.Invoke(pressed);
                    return;
                }
                foreach (var other in unitBtns) other.ActiveUnit(other.unitID == pressed.unitID);
            });
        }
        isInit = true;
    }

    // Greyed but still pressable: a press says the kind is not ready instead of seeming to do nothing.
    static void ShowPlaceholder(UnitBtn btn)
    {
        btn.icon.textureId = 0;
        var letters = UIRect.Create("Placeholder", btn.icon.transform).Stretch();
        var text = letters.gameObject.AddComponent<Text>();
        text.text = btn.displayName.Length > 0 ? btn.displayName[..1] : "?";
        text.fontSize = 54f;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new Color(1f, 1f, 1f, 0.35f);
        text.raycastTarget = false;
        var group = btn.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.55f;
    }

    /// <summary>The first kind that can be painted becomes the chosen one.</summary>
    public void InitUnit()
    {
        var first = unitBtns.Find(b => b && b.available);
        if (!first) return;
        first.SelectUnit();
        first.ActiveUnit(true);
    }

    /// <summary>A page caption in the selector lights its faction's tab and is replaced by the faction's subtitle.</summary>
    public void SetClass()
    {
        if (!classText) return;
        var catalog = ResourcesManager.instance ? ResourcesManager.instance.catalog : null;
        var faction = catalog?.FactionByCaption(classText.text);
        if (faction == null) return;
        if (classController) classController.ActiveClass(faction.Page);
        classText.text = faction.Subtitle;
    }

    /// <summary>The chosen kind goes back onto the brush.</summary>
    public void SetUnit()
    {
        foreach (var btn in unitBtns)
            if (btn && btn.isSelect) btn.SelectUnit();
    }

    public void RefreshChar()
    {
        foreach (var btn in unitBtns)
            if (btn) btn.ActiveUI(btn.isSelect);
    }

    /// <summary>No kind is chosen any more (the player left the brush).</summary>
    public void ClearChoice()
    {
        foreach (var btn in unitBtns)
            if (btn && btn.isSelect) btn.ActiveUI(false);
    }
}
