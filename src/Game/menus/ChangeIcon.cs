using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The placement screen's own signals: the map shows its placement line while armies are placed and hides it
/// when the battle begins; the hint on removing units shows on the first three placement screens only.</summary>
public class ChangeIcon : Behaviour
{
    public static ChangeIcon instance;

    public GameObject removeUnitText;

    const string CountKey = "Count";

    protected override void Awake()
    {
        instance = this;
        if (!Settings.HasKey(CountKey)) Settings.SetInt(CountKey, 0);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        EventManager.TriggerEvent("Start");
        int count = Settings.GetInt(CountKey);
        if (count <= 2) Settings.SetInt(CountKey, count + 1);
    }

    protected override void OnDisable()
    {
        if (removeUnitText) removeUnitText.SetActive(false);
        EventManager.TriggerEvent("Stop");
    }

    public void ActiveDeleteUnitText()
    {
        if (removeUnitText) removeUnitText.SetActive(Settings.GetInt(CountKey) < 3);
    }
}
