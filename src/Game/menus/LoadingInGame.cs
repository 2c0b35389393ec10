using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The short loading panel of the game scene that covers a change between the main menu and a mode. Nothing
/// loads behind it: the bar runs a random half second or so of real time (a paused game does not stop it), a tip shows,
/// and then the given action runs and the panel hides itself.</summary>
public class LoadingInGame : Behaviour
{
    public static LoadingInGame instance { get => PerHost<LoadingInGame>.Value; set => PerHost<LoadingInGame>.Value = value; }

    [Authored]
    public Text lbLoad;
    [Authored]
    public Text tipsText;
    [Authored]
    public Image progressBar;
    public int tipCount;
    public string[] tips = [];
    public float duration;

    public const float MinDuration = 0.5f, MaxDuration = 0.75f, Step = 0.02f, HoldFull = 0.5f, TipSeconds = 0.5f;

    [NoClone] Coroutine _bar, _tip;
    [NoClone] float _progress;

    /// <summary>Shown fraction, 0..1.</summary>
    public float Progress => _progress;
    public bool Running => _bar != null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Runs a simulated load and then <paramref name="vjpPro"/>, if any; the panel hides itself at the end.</summary>
    public void FakeShow(Action vjpPro = null)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        duration = Rand.Range(MinDuration, MaxDuration);
        if (_bar != null) StopCoroutine(_bar);
        if (_tip != null) StopCoroutine(_tip);
        _bar = StartCoroutine(FakeLoading(duration, vjpPro));
        _tip = StartCoroutine(GenerateTips());
    }

    [NoClone] Action _pending;

    /// <summary>Ends a running load at once: its action runs now and the panel hides (for starts that skip the menus).</summary>
    public void Skip()
    {
        if (_bar == null) return;
        StopCoroutine(_bar);
        _bar = null;
        Show(1f);
        var then = _pending;
        _pending = null;
        then?.Invoke();
        gameObject.SetActive(false);
    }

    System.Collections.IEnumerator FakeLoading(float time, Action vjpPro)
    {
        _pending = vjpPro;
        _progress = 0f;
        Show(0f);
        float step = Step / time;
        do
        {
            _progress += step * Rand.Range(0.5f, 2f);
            Show(_progress);
            yield return new WaitForSecondsRealtime(Step);
        } while (_progress < 1f);
        Show(1f);
        yield return new WaitForSecondsRealtime(HoldFull);
        _bar = null;
        _pending = null;
        vjpPro?.Invoke();
        gameObject.SetActive(false);
    }

    void Show(float progress)
    {
        float fill = Mathf.Clamp01(progress);
        if (progressBar) progressBar.fillAmount = fill;
        if (lbLoad) lbLoad.text = Percent(fill);
    }

    /// <summary>A fraction as the whole percentage shown on the loading screens, "0%" … "100%".</summary>
    public static string Percent(float fraction) =>
        ((int)MathF.Round(Mathf.Clamp01(fraction) * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    System.Collections.IEnumerator GenerateTips()
    {
        if (tips.Length > 0)
        {
            tipCount = Rand.Range(0, tips.Length);
            tipCount = tipCount + 1 >= tips.Length ? 0 : tipCount + 1;
            if (tipsText) tipsText.text = tips[tipCount];
        }
        yield return new WaitForSeconds(TipSeconds);
        _tip = null;
    }

    /// <summary>The panel: a full-screen cover with the bar, its percentage and a tip; inactive until shown.</summary>
    public static LoadingInGame Create(Transform canvas, string[] tips)
    {
        var cover = UIRect.Create("LoadingPanel", canvas).Stretch();
        cover.gameObject.AddComponent<Image>().color = LoadingLook.Backdrop;
        var loading = cover.gameObject.AddComponent<LoadingInGame>();
        var parts = LoadingLook.Build(cover.transform, showTip: true);
        loading.progressBar = parts.bar;
        loading.lbLoad = parts.percent;
        loading.tipsText = parts.tip;
        loading.tips = tips ?? [];
        cover.gameObject.SetActive(false);
        return loading;
    }
}

/// <summary>The gameplay tips of the loading panel, from content/tips.json: <c>{ "tips": ["…", …] }</c>.</summary>
public static class Tips
{
    public const string FileName = "tips.json";

    /// <summary>The tips of the content folder; a missing or broken file is logged by name and gives none.</summary>
    public static string[] Load()
    {
        if (Resources.ContentRoot == null) return [];
        try { return Parse(ContentReader.ReadJson(ContentFiles.PathOf(FileName), FileName)); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return [];
        }
    }

    public static string[] Parse(string json, string source) => Parse(ContentReader.ParseJson(json, source));

    /// <summary>Tips longer than this do not fit the panel.</summary>
    public const int MaxLength = 300;

    public static string[] Parse(ContentDocument doc) =>
        doc.Root.Object("tips")["tips"].Items().Select(t =>
        {
            var tip = t.String().Trim();
            return tip.Length <= MaxLength ? tip : throw t.Fail($"a tip of {tip.Length} characters; at most {MaxLength} fit the panel");
        }).ToArray();
}

/// <summary>How both loading screens look: the name, a wide rounded bar with its percentage, a tip below.</summary>
public static class LoadingLook
{
    public static readonly Color Backdrop = Color.FromHex("#121824");

    public static (Image bar, Text percent, Text tip) Build(Transform parent, bool showTip)
    {
        var title = UIStyle.Label("Title", parent, "BRAWLFIELD", 110f, Color.white, TextAnchor.MiddleCenter);
        title.uiRect.Place(Anchors.Center, new(0, -150), new(1400, 140));
        title.shadow = true;
        title.shadowOffset = new(0f, 6f);
        var stripe = UIStyle.Panel("Stripe", parent, Anchors.Center, new(0, -72), new(260, 8), UIStyle.Accent, 4f);
        stripe.GetComponent<Image>().raycastTarget = false;

        var bar = UIStyle.ProgressBar("Bar", parent, Anchors.Center, new(0, 40), new(900, 34));
        var percent = UIStyle.Label("Percent", parent, "0%", 40f, Color.white, TextAnchor.MiddleCenter);
        percent.uiRect.Place(Anchors.Center, new(0, 110), new(400, 60));

        Text tip = null;
        if (showTip)
        {
            var tipBox = UIStyle.Panel("TipBox", parent, Anchors.Bottom, new(0, -90), new(1200, 120), UIStyle.PanelColor);
            tipBox.GetComponent<Image>().raycastTarget = false;
            var head = UIStyle.Label("TipHead", tipBox.transform, "TIP", 26f, UIStyle.Accent, TextAnchor.UpperCenter);
            head.uiRect.Stretch(20, 12, 20, 0);
            tip = UIStyle.Label("TipText", tipBox.transform, "", 32f, Color.white, TextAnchor.MiddleCenter);
            tip.uiRect.Stretch(40, 40, 40, 12);
            tip.wrap = true;
        }
        return (bar, percent, tip);
    }
}
