using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.placement;

/// <summary>One unit kind's button in the picker, sitting in its faction's page container.</summary>
public sealed class UnitBtn : Behaviour
{
    public int unitID;
    /// <summary>Content path of an authored picture; the shown picture is rendered from the template.</summary>
    public string thumbnail = "";
    public string displayName = "";
    public float health = 100f, speed = 60f;
    public float attackSpeed = 0.5f;
    public int cost = 50;
    [Authored]
    public Button button;
    [Authored]
    public Image icon;
    [Authored]
    public GameObject noChoose, choose;
    public bool isSelect;
    [Authored]
    public Text costText;
    [Authored]
    public Text nameText;
    /// <summary>The kind has a template to paint with; without one the button is shown greyed and cannot be chosen.</summary>
    public bool available = true;

    public static readonly Color Highlight = Color.FromHex("#FAB914");

    [NoClone] bool _shownOnce;

    /// <summary>The kind this button paints; null until <see cref="AddInfo"/>.</summary>
    public UnitKind kind;

    public string LoadPath => kind?.LoadPath ?? "";

    public void AddInfo(BaseUnitData unitInfo, UnitKind unitKind)
    {
        ArgumentNullException.ThrowIfNull(unitInfo);
        ArgumentNullException.ThrowIfNull(unitKind);
        kind = unitKind;
        unitID = (int)unitKind.Id;
        thumbnail = unitInfo.thumbnail;
        displayName = unitInfo.DisplayName;
        health = unitInfo.health;
        speed = unitInfo.speed;
        attackSpeed = unitInfo.attackSpeed;
        cost = unitInfo.Cost;
        if (costText) costText.text = cost.ToString(CultureInfo.InvariantCulture);
        if (nameText) nameText.text = displayName;
    }

    public void SelectUnit()
    {
        if (!available || kind == null) return;
        DrawAndSetUnit.Instance?.SetUnit(kind);
    }

    public void ActiveUnit(bool activeUnit)
    {
        ActiveUI(activeUnit);
        if (activeUnit) AudioManager.PlaySfx(AudioManager.SfxButton);
    }

    public void ActiveUI(bool activeUnit)
    {
        if (activeUnit) SelectUnit();
        isSelect = activeUnit;
        if (noChoose) noChoose.SetActive(!activeUnit);
        if (choose) choose.SetActive(activeUnit);
        if (icon) icon.color = activeUnit ? Highlight : available ? Color.white : PickerStyle.Placeholder;
    }

    // Coming back into view (after a battle the brush was emptied): the chosen kind goes back onto the brush.
    protected override void OnEnable()
    {
        if (!_shownOnce) { _shownOnce = true; return; }
        StartCoroutine(Reselect());
    }

    System.Collections.IEnumerator Reselect()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        if (!isSelect) yield break;
        SelectUnit();
        ActiveUnit(true);
    }
}
